namespace CpiTemplate;

/// <summary>
/// Where a level first shows a mechanic: the point the hint's arrow marks, and the track distance at which
/// the hint is due (a little before the point itself for a hole, so the warning comes before the wall or pad
/// that crosses it).
/// </summary>
public readonly record struct HintPoint(MechanicKind Kind, Vector3 Position, float DueZ);
