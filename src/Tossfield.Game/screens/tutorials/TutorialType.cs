namespace CpiTemplate;

/// <summary>The hints the tutorial controller can play.</summary>
public enum TutorialType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
    Swipe = 3,
}
