namespace Tossfield.Engine;

/// <summary>
/// A particle emitter: continuous emission per second and timed bursts over a cycle of
/// <see cref="Duration"/> seconds (repeated when <see cref="Looping"/>), start values picked between a
/// minimum and a maximum, gravity and drag, and colour and size over each particle's lifetime. Particles
/// live in a fixed array of <see cref="MaxParticles"/>, so playing allocates nothing once set up.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRegistryEntry
{
    private int _registrySlot = -1;

    int IRegistryEntry.RegistrySlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }

    private static readonly WorldSlot<SeedCounter> Seeds = new(static () => new SeedCounter());

    private readonly List<ParticleBurst> _bursts = new();
    private Particle[] _particles = new Particle[64];
    private int _count;

    // Size and colour over lifetime are worked out when the particles are read (drawn), not every frame they age.
    private bool _appearanceStale;
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;
    private bool _playing;
    private bool _emitting;
    private uint _random;

    public ParticleEffect()
    {
        _random = (uint)(0x9E3779B9u * (uint)++Seeds.Current.Last) | 1u;
    }

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when it is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public float StartLifetimeMin { get; set; } = 1f;

    public float StartLifetimeMax { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 2f;

    public float StartSpeedMax { get; set; } = 2f;

    public float StartSizeMin { get; set; } = 0.2f;

    public float StartSizeMax { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt { get; set; }

    /// <summary>Largest spin speed in degrees per second, either way.</summary>
    public float StartSpinMax { get; set; }

    /// <summary>Multiple of the usual 9.81 m/s² pull down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone shape in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Multiplies the start colour over each particle's life; null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier at birth; blends linearly to <see cref="SizeOverLifetimeEnd"/> at death.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;

    public float SizeOverLifetimeEnd { get; set; } = 1f;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.SoftDisc;

    /// <summary>Glow: drawn adding light instead of covering.</summary>
    public bool Additive { get; set; }

    /// <summary>Run on real time, untouched by the game's time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The most particles alive at once. Changing it clears the effect.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (FixedBuffer.Reallocate(ref _particles, Math.Max(1, value)))
            {
                _count = 0;
            }
        }
    }

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing; their size and colour are those of their age now.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (_appearanceStale)
            {
                RefreshAppearance();
            }

            return new(_particles, 0, _count);
        }
    }

    public void AddBurst(float time, int count) => _bursts.Add(new ParticleBurst(time, count));

    public void ClearBursts() => _bursts.Clear();

    /// <summary>Starts a new cycle of emission; live particles stay.</summary>
    public void Play()
    {
        Wake();
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        Wake();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(origin, rotation);
        }
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds (the frame does this itself).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        Age(deltaTime);
        if (!_playing)
        {
            return;
        }

        _cycleTime += deltaTime;
        if (_emitting && EmissionRate > 0f)
        {
            _emitDebt += EmissionRate * deltaTime;
            var whole = (int)_emitDebt;
            if (whole > 0)
            {
                _emitDebt -= whole;
                Emit(whole);
            }
        }

        EmitDueBursts();
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
                EmitDueBursts();
            }
            else
            {
                _emitting = false;
                _playing = false;
            }
        }
    }

    protected internal override void OnEnabled()
    {
        RenderRegistry.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
        else if (IsAlive)
        {
            Wake();
        }
    }

    protected internal override void OnDisabled()
    {
        RenderRegistry.Remove(this);
        Stop(clear: true);
        ParticleSimulation.Of(SceneObject.World).Sleep(this);
    }

    /// <summary>Where this effect sits in its world's list of effects being advanced, or -1 when idle.</summary>
    internal int SimulationSlot { get; set; } = -1;

    /// <summary>Puts the effect on its world's list of effects advanced each frame (while enabled).</summary>
    private void Wake()
    {
        if (SimulationSlot < 0 && IsActiveAndEnabled)
        {
            ParticleSimulation.Of(SceneObject.World).Wake(this);
        }
    }

    private void EmitDueBursts()
    {
        while (_nextBurst < _bursts.Count && _bursts[_nextBurst].Time <= _cycleTime)
        {
            if (_emitting)
            {
                Emit(_bursts[_nextBurst].Count);
            }

            _nextBurst++;
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        var keep = MathF.Max(0f, 1f - Drag * dt);

        // The live particles as a local span and count, so the loop does not reload the fields each round.
        var particles = _particles.AsSpan();
        var count = Math.Min(_count, particles.Length);
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        _count = count;
        _appearanceStale = count > 0;
    }

    private void RefreshAppearance()
    {
        _appearanceStale = false;
        var colorOverLife = ColorOverLifetime;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * life);
            p.Color = colorOverLife != null ? p.StartColor * colorOverLife.Evaluate(life) : p.StartColor;
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        Vector3 offset;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.SphereVolume:
                direction = RandomDirection();
                offset = direction * ShapeRadius * MathF.Cbrt(Next01());
                break;
            case ParticleShape.Hemisphere:
                direction = RandomDirection();
                direction.Y = MathF.Abs(direction.Y);
                direction = Vector3.Transform(direction, rotation);
                offset = direction * ShapeRadius * Next01();
                break;
            case ParticleShape.Cone:
                {
                    var angle = ShapeAngle * MathUtil.Deg2Rad * MathF.Sqrt(Next01());
                    var around = Next01() * 2f * MathF.PI;
                    var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
                    direction = Vector3.Transform(local, rotation);
                    var disc = new Vector3(MathF.Cos(around), MathF.Sin(around), 0f) * ShapeRadius * MathF.Sqrt(Next01());
                    offset = Vector3.Transform(disc, rotation);
                    break;
                }

            case ParticleShape.Box:
                {
                    var local = new Vector3((Next01() - 0.5f) * ShapeBoxSize.X, (Next01() - 0.5f) * ShapeBoxSize.Y, (Next01() - 0.5f) * ShapeBoxSize.Z);
                    offset = Vector3.Transform(local, rotation);
                    direction = Vector3.Transform(Vector3.UnitY, rotation);
                    break;
                }

            default:
                direction = RandomDirection();
                offset = direction * ShapeRadius;
                break;
        }

        ref var p = ref _particles[_count++];
        p.Position = origin + offset;
        p.Velocity = direction * Range(StartSpeedMin, StartSpeedMax);
        p.Lifetime = MathF.Max(0.01f, Range(StartLifetimeMin, StartLifetimeMax));
        p.Age = 0f;
        p.StartSize = Range(StartSizeMin, StartSizeMax);
        p.Size = p.StartSize * SizeOverLifetimeStart;
        p.StartColor = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, Next01()) : StartColor;
        p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(0f) : p.StartColor;
        p.Rotation = Next01() * 360f;
        p.AngularVelocity = (Next01() * 2f - 1f) * StartSpinMax;
    }

    private Vector3 RandomDirection()
    {
        var z = Next01() * 2f - 1f;
        var a = Next01() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Range(float min, float max) => min + (max - min) * Next01();

    // Each effect has its own small generator, so particles never shift the game's random sequence.
    private float Next01()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private sealed class SeedCounter
    {
        public int Last;
    }
}
