namespace Tossfield.Game.Content;

/// <summary>One enemy kind: its authored health (shown doubled), the coins it pays, its size and colour, and whether it paces.</summary>
public sealed record EnemyKind(string Name, int Health, int Coins, float Scale, Color Color, bool WalkIdle);
