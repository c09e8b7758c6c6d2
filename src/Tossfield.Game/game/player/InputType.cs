namespace Game.Scripts;

/// <summary>The convention in which drag directions are reported.</summary>
public enum InputType
{
    /// <summary>Current position minus the press position, in screen pixels.</summary>
    LocalJoystick = 0,

    /// <summary>Current position minus the screen centre, in screen pixels.</summary>
    ScreenSpace = 1,

    /// <summary>Current position divided by the screen size, so each axis runs from 0 to 1.</summary>
    ScaledScreenSpace = 2,
}
