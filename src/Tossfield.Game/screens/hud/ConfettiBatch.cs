namespace CpiTemplate;

/// <summary>A group of confetti emitters fired together, <see cref="Delay"/> seconds after the group before it.</summary>
public readonly record struct ConfettiBatch(ParticleEffect[] Confettis, float Delay);
