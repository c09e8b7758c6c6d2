namespace Tossfield.Game.Content;

/// <summary>One enemy standing on the track; <see cref="Health"/> 0 takes its kind's own.</summary>
public sealed record EnemyData(float X, float Z, string Kind, int Health = 0);
