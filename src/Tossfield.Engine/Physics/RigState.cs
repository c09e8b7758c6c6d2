namespace Tossfield.Engine;

public enum RigState
{
    Alive = 0,

    /// <summary>Limp: gravity on, no pull back to the pose, parts only kept together.</summary>
    Dead = 1,
}
