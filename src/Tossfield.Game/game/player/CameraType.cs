namespace Game.Scripts;

/// <summary>The virtual cameras the camera manager switches between.</summary>
public enum CameraType
{
    Player = 0,
    GameEnd = 1,
}
