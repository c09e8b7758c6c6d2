namespace Tossfield.Engine;

public enum AnimatorParameterKind
{
    Bool = 0,
    Float = 1,

    /// <summary>A flag that stays set until a transition that tests it is taken, or it is reset.</summary>
    Trigger = 2,
}
