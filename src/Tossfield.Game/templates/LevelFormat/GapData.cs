namespace Tossfield.Game.Content;

/// <summary>A hole in the track from <see cref="StartZ"/> to <see cref="EndZ"/>; falling in ends at <see cref="FallPoint"/>.</summary>
public sealed record GapData(float StartZ, float EndZ, Vector3 FallPoint);
