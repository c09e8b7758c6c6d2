namespace Tossfield.Engine;

/// <summary>A parameter of a state machine, addressed by <see cref="Animator.StringToHash"/> of its name.</summary>
public readonly record struct AnimatorParameter(string Name, int Hash, AnimatorParameterKind Kind, float DefaultValue);
