namespace Tossfield.Game.Content;

/// <summary>Which side of the track a wall stands on.</summary>
public enum WallSide
{
    Left = 0,
    Right = 1,
}
