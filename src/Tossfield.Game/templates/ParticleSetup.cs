namespace Tossfield.Game.Content;

/// <summary>Builders for the game's particle effects, so each effect reads as its own settings.</summary>
internal static class ParticleSetup
{
    /// <summary>
    /// A one-shot burst under <paramref name="parent"/>: <paramref name="count"/> particles thrown at once when
    /// the effect is played, never on its own.
    /// </summary>
    public static ParticleEffect Burst(Transform parent, string name, float duration, int count, Vector3 localPosition = default)
    {
        var effect = new SceneObject(name, parent).AddComponent<ParticleEffect>();
        effect.Transform.LocalPosition = localPosition;
        effect.PlayOnEnable = false;
        effect.Looping = false;
        effect.Duration = duration;
        effect.EmissionRate = 0f;
        effect.AddBurst(0f, count);
        return effect;
    }

    /// <summary>How long each new particle lives, how fast it starts and how large, each between a low and a high end.</summary>
    public static ParticleEffect Starting(this ParticleEffect effect, (float Min, float Max) lifetime, (float Min, float Max)? speed, (float Min, float Max) size)
    {
        effect.StartLifetimeMin = lifetime.Min;
        effect.StartLifetimeMax = lifetime.Max;
        if (speed is { } s)
        {
            effect.StartSpeedMin = s.Min;
            effect.StartSpeedMax = s.Max;
        }

        effect.StartSizeMin = size.Min;
        effect.StartSizeMax = size.Max;
        return effect;
    }

    /// <summary>A soft cloud: particles of one colour that slow down and shrink away to nothing.</summary>
    public static ParticleEffect Cloud(this ParticleEffect effect, Color color, int maxParticles)
    {
        effect.StartColor = color;
        effect.SizeOverLifetimeEnd = 0f;
        effect.Drag = 2f;
        effect.MaxParticles = maxParticles;
        return effect;
    }
}
