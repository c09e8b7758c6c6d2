namespace Tossfield.Game.Content;

/// <summary>One enemy standing on the track.</summary>
public sealed record EnemyData(float X, float Z, string Kind);
