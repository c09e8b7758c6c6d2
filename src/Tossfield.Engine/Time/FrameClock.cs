namespace Tossfield.Engine;

/// <summary>
/// Frame time of one world: real (unscaled) and scaled time, the time scale, the fixed step and the frame
/// counter. Scaled time is real time multiplied by the time scale. A frame's real time is capped so a
/// stalled frame does not teleport anything.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>The longest real time one frame may account for.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            }

            _timeScale = value;
        }
    }

    /// <summary>
    /// While true, game (scaled) time stands still whatever the time scale: no scaled seconds pass, no fixed
    /// steps run, and only real-time work (UI animations on unscaled time) moves. The time scale is left alone.
    /// </summary>
    public bool GameTimeHeld { get; set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled seconds of this frame; the fixed step while fixed updates run.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside fixed steps.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started (frame-capped real time).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time of the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }

        if (realDelta > MaxFrameTime)
        {
            realDelta = MaxFrameTime;
        }

        UnscaledDeltaTime = realDelta;
        FrameDeltaTime = GameTimeHeld ? 0f : realDelta * _timeScale;
        UnscaledTime += realDelta;
        Time += FrameDeltaTime;
        FrameCount++;
    }
}
