namespace Tossfield.Game.Content;

/// <summary>
/// A wall beside the track from <see cref="StartZ"/> to <see cref="EndZ"/>. Running into its start carries
/// the character up to <see cref="OnPoint"/>, tilted by <see cref="Tilt"/> degrees; its end drops it back to
/// <see cref="OffPoint"/> on the track.
/// </summary>
public sealed record WallData(WallSide Side, float StartZ, float EndZ, Vector3 OnPoint, Vector3 OffPoint, float Tilt);
