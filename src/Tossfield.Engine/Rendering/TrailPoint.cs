namespace Tossfield.Engine;

/// <summary>A point a trail passed through and the game time it was there.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);
