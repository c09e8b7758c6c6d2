namespace Tossfield.Engine;

/// <summary>How a <see cref="BodyRig"/> moves its body parts.</summary>
public enum RigMode
{
    /// <summary>Pure animation: the parts are not simulated and follow the animator.</summary>
    Disabled = 0,

    /// <summary>The parts follow the animation as kinematic bodies (they stay in place for ray casts and contacts).</summary>
    Kinematic = 1,

    /// <summary>The parts are simulated: alive they are pulled back to their pose after a push; dead they go limp.</summary>
    Active = 2,
}
