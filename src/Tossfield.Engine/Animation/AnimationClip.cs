namespace Tossfield.Engine;

/// <summary>
/// A procedural animation: key poses of transforms below the animated object over <see cref="Length"/>
/// seconds, plus named events at clip times. Clips are shared definitions; animators play them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (length < 0f || float.IsNaN(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip cannot be shorter than 0 seconds.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    /// <summary>Whether the clip repeats while its state is current; otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<TransformTrack> Tracks => _tracks;

    /// <summary>Whether every track holds one value (bit for bit) at all times: the clip shows one pose however long it plays.</summary>
    public bool HoldsOnePose
    {
        get
        {
            foreach (var t in _tracks)
            {
                if (!t.HoldsOneValue)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The track of the transform at <paramref name="path"/> ("" for the animated object), made on first use.</summary>
    public TransformTrack Track(string path = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var t in _tracks)
        {
            if (t.Path == path)
            {
                return t;
            }
        }

        var track = new TransformTrack(path);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Adds a named event at <paramref name="time"/> seconds into the clip (clamped to the clip).</summary>
    public AnimationClip AddEvent(float time, string name, float floatArgument = 0f, int intArgument = 0, string? stringArgument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        time = MathUtil.Clamp(time, 0f, Length);
        var e = new AnimationEvent(time, name, floatArgument, intArgument, stringArgument);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time)
        {
            i--;
        }

        _events.Insert(i, e);
        return this;
    }
}
