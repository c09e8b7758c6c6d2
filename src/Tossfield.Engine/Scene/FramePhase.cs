namespace Tossfield.Engine;

/// <summary>Points of the frame where engine systems (UI events, physics, tweens, cameras, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>After behaviours are started, before fixed steps: input and UI pointer events.</summary>
    Input = 0,

    /// <summary>Inside each fixed step, after fixed updates: physics and trigger contacts.</summary>
    FixedStep = 1,

    /// <summary>After routines resume: tweens.</summary>
    Tweens = 2,

    /// <summary>After late update: choosing the live camera.</summary>
    Cameras = 3,

    /// <summary>After cameras: drawing (the host), before end-of-frame routines.</summary>
    Render = 4,
}
