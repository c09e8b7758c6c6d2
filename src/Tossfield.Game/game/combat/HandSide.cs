namespace Game.Scripts;

/// <summary>Which of the character's hands.</summary>
public enum HandSide
{
    Right = 0,
    Left = 1,
}
