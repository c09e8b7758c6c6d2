namespace Tossfield.Game.Content;

/// <summary>A group of enemies centred on (<see cref="X"/>, <see cref="Z"/>); <see cref="Health"/> 0 takes their kind's own.</summary>
public sealed record EnemyGroupData(float X, float Z, int Count, EnemyFormation Formation, float Spacing, string Kind, int Health = 0);
