/*
 * Computes what one pooled tween or sequence shows at a given time and writes it to its target.
 * Advance adds frame time and calls Render, which on first use runs Begin to capture start values,
 * then turns the position into a pass and a fraction. A plain tween passes that fraction to Apply,
 * which eases it and writes the result. A sequence goes through RenderSequence and RenderChildren,
 * which call Render on each child at its own local time. User callbacks fire along the way and may
 * kill the tween, so Alive is checked again after them before more state is touched.
 */
namespace Tossfield.Engine;

/// <summary>
/// The pooled state of one tween or sequence. Callers only see it through the <see cref="Tween"/> and
/// <see cref="TweenSequence"/> handles, which carry the version they were made for, so a handle kept after
/// its tween finished (and the object was reused) does nothing.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Compared with the version a handle was made with; once the two differ, that handle is
    /// inactive.
    /// </summary>
    internal int Version;
    internal bool Alive;
    internal bool Paused;
    /// <summary>
    /// The sequence that holds this tween, or null at top level. Tween.Kill does nothing on an
    /// owned tween, and speed-based timing is not applied to one.
    /// </summary>
    internal TweenCore? Owner;

    internal TweenKind Kind;
    internal TweenValueKind ValueKind;
    internal object? Target;
    internal Transform? Transform;
    internal IValueAccess? Access;
    internal Delegate? Getter;
    internal Delegate? Setter;

    /// <summary>
    /// Seconds of one pass. With SpeedBased on a top-level tween it holds the speed until Begin
    /// turns it into seconds; for a sequence it follows SequenceLength.
    /// </summary>
    internal float Duration;
    internal float Delay;
    /// <summary>
    /// Out of date while InlineSlot is 0 or more, because the time is then kept by Home. Read
    /// CurrentElapsed, or call LeaveSlot first.
    /// </summary>
    internal float Elapsed;
    internal int Loops = 1;
    internal LoopMode LoopMode;
    internal Ease Ease;
    internal bool Unscaled;
    internal bool Snap;
    internal bool Relative;
    internal bool SpeedBased;
    /// <summary>
    /// When set, Begin keeps the given From or FromInt of a value tween instead of calling the
    /// getter. The transform kinds read their start from the transform either way.
    /// </summary>
    internal bool HasFrom;

    /// <summary>
    /// Holds every value kind except Int in one shape: unused components stay zero, and a
    /// quaternion is stored as its raw X, Y, Z, W.
    /// </summary>
    internal Vector4 From;
    internal Vector4 To;
    internal long FromInt;
    internal long ToInt;
    internal Quaternion FromRotation = Quaternion.Identity;
    internal Quaternion ToRotation = Quaternion.Identity;
    internal Vector3 Amount;
    internal float Height;
    internal int Count;
    internal float Elasticity;
    internal float Randomness;
    internal bool FadeOut;
    internal int Seed;
    internal Vector3[]? Path;
    internal float PathLength;
    internal int AxisMask;

    /// <summary>
    /// Set once Begin has run. Rewind leaves it set, so replays reuse the first captured start
    /// values and a relative end is not added twice.
    /// </summary>
    internal bool Started;
    /// <summary>
    /// Set when the start moment has passed, even if it was rendered without callbacks; OnStart is
    /// then not fired later.
    /// </summary>
    internal bool StartFired;
    internal bool Completed;

    internal readonly List<TweenCore> Children = new();
    /// <summary>
    /// Parallel to Children: entry i is the second at which child i starts. Both lists must grow
    /// and clear together.
    /// </summary>
    internal readonly List<float> ChildStarts = new();
    internal float SequenceLength;
    internal float LastAppendStart;
    /// <summary>
    /// The pass RenderSequence showed last; a different pass index there triggers the end-of-pass
    /// work.
    /// </summary>
    internal int SequenceLoop;
    /// <summary>
    /// The time inside the pass that was last shown. RenderChildren compares with it to decide
    /// whether it is moving forwards or backwards.
    /// </summary>
    internal float SequencePrevious;
    /// <summary>
    /// The local time last shown by the owning sequence, or -1 when this child has not been shown
    /// in the current pass.
    /// </summary>
    internal float LocalInSequence = -1f;

    internal TweenCallback OnStart;
    internal TweenCallback OnUpdate;
    internal TweenCallback OnComplete;

    /// <summary>The running-tween list this core is in (set when it starts; a core stays in one world).</summary>
    internal ActiveTweens? Home;

    /// <summary>Its slot in <see cref="Home"/> while it runs from there (a plain float tween under way), else -1.</summary>
    internal int InlineSlot = -1;

    /// <summary>Seconds played, the delay included, wherever the tween runs from.</summary>
    internal float CurrentElapsed => InlineSlot >= 0 ? Home!.ElapsedOf(this) : Elapsed;

    /// <summary>
    /// True when nothing but time moves this tween from now on, so it can run from its slot: a started,
    /// top-level float value tween of one pass, not paused, not snapping, with no per-frame callback.
    /// </summary>
    internal bool CanRunInline =>
        Kind == TweenKind.Value && ValueKind == TweenValueKind.Float && Owner == null && !Paused && StartFired && !Completed
        && Loops == 1 && !Snap && Duration > 0f && !OnUpdate.IsSet;

    internal bool Endless => Loops < 0;

    /// <summary>Delay plus all passes; an endless tween counts one pass (only used inside sequences).</summary>
    internal float SpanInSequence => Delay + Duration * (Loops < 1 ? 1 : Loops);

    /// <summary>
    /// A transform counts as gone when its scene object is destroyed. A null target, or one that is
    /// not an engine object, is never gone.
    /// </summary>
    internal bool TargetGone => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        EngineObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Brings an inline tween's state back into this core before anything outside the frame reads or changes it.</summary>
    internal void LeaveSlot()
    {
        if (InlineSlot >= 0)
        {
            Home!.TakeBack(this);
        }
    }

    /// <summary>
    /// Returns every per-tween setting to its default so that nothing leaks into the next use.
    /// Version is left untouched, since old handles recognise reuse by it. A new field on this
    /// class needs a line here too.
    /// </summary>
    internal void ResetForPool()
    {
        // Must come first: it brings slot state back into this core, which the lines below then
        // clear.
        LeaveSlot();
        Alive = false;
        Paused = false;
        Owner = null;
        Kind = TweenKind.Callback;
        ValueKind = TweenValueKind.Float;
        Target = null;
        Transform = null;
        Access = null;
        Getter = null;
        Setter = null;
        Duration = 0f;
        Delay = 0f;
        Elapsed = 0f;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        Ease = Ease.Linear;
        Unscaled = false;
        Snap = false;
        Relative = false;
        SpeedBased = false;
        HasFrom = false;
        From = default;
        To = default;
        FromInt = 0;
        ToInt = 0;
        FromRotation = Quaternion.Identity;
        ToRotation = Quaternion.Identity;
        Amount = default;
        Height = 0f;
        Count = 0;
        Elasticity = 0f;
        Randomness = 0f;
        FadeOut = false;
        Seed = 0;
        Path = null;
        PathLength = 0f;
        AxisMask = 0;
        Started = false;
        StartFired = false;
        Completed = false;
        Children.Clear();
        ChildStarts.Clear();
        SequenceLength = 0f;
        LastAppendStart = 0f;
        SequenceLoop = 0;
        SequencePrevious = 0f;
        LocalInSequence = -1f;
        OnStart.Clear();
        OnUpdate.Clear();
        OnComplete.Clear();
    }

    /// <summary>Advances a top-level tween by a frame's time.</summary>
    internal void Advance(float dt)
    {
        Elapsed += dt;
        // At exactly Elapsed == Delay the tween already renders, at position 0.
        if (Elapsed < Delay)
        {
            return;
        }

        Render(Elapsed - Delay, true);
    }

    /// <summary>Renders a tween held by a sequence at its own local time (its delay included).</summary>
    internal void RenderInSequence(float local, bool callbacks)
    {
        if (local < Delay)
        {
            // A child that has begun and is moved back into its delay shows its start state,
            // silently. One that has not begun is left alone, so its start values are still read
            // when its delay is really over.
            if (Started)
            {
                Render(0f, false);
            }

            return;
        }

        Render(local - Delay, callbacks);
    }

    /// <summary>Shows the state at <paramref name="position"/> seconds after the delay.</summary>
    internal void Render(float position, bool callbacks)
    {
        if (!Started)
        {
            Begin();
        }

        if (!StartFired)
        {
            // Set before the callback runs, so rendering again from inside it cannot fire OnStart
            // twice.
            StartFired = true;
            if (callbacks)
            {
                Fire(ref OnStart);
                // The callback may have killed this tween, and its fields may already be reset, so
                // nothing more may be read or drawn.
                if (!Alive)
                {
                    return;
                }
            }
        }

        int loop;
        float local;
        var done = false;
        if (Duration <= 0f)
        {
            // With no duration every pass is over at once, even for an endless tween. The index of
            // the last pass still matters: two back-and-forth passes give loop 1, which runs
            // backwards and so ends at the start value.
            loop = Loops > 1 ? Loops - 1 : 0;
            local = 0f;
            done = true;
        }
        else if (!Endless && position >= Duration * Loops)
        {
            // The end belongs to the last pass at its full length, not to a new pass at 0. With
            // Duration 2 and Loops 3, position 6 gives loop 2 and local 2.
            loop = Loops - 1;
            local = Duration;
            done = true;
        }
        else
        {
            // With Duration 2, position 5 gives loop 2 and local 1.
            loop = position <= 0f ? 0 : (int)(position / Duration);
            local = position - loop * Duration;
        }

        // Odd passes run backwards. With Duration 2, position 2.5 is loop 1 at local 0.5, so t is
        // 0.25 and Apply gets 0.75. Easing comes after the flip, so the way back retraces the same
        // curve.
        var backwards = LoopMode == LoopMode.BackAndForth && (loop & 1) == 1;
        if (Kind == TweenKind.Sequence)
        {
            var at = Duration <= 0f ? 0f : backwards ? Duration - local : local;
            RenderSequence(loop, at, callbacks);
            if (!Alive)
            {
                return;
            }
        }
        else
        {
            var t = Duration <= 0f ? 1f : local / Duration;
            Apply(backwards ? 1f - t : t);
        }

        if (callbacks)
        {
            Fire(ref OnUpdate);
            if (!Alive)
            {
                return;
            }
        }

        if (done)
        {
            if (!Completed)
            {
                // Set before firing, so a tween held at its end reports completion once rather
                // than on each render.
                Completed = true;
                if (callbacks)
                {
                    Fire(ref OnComplete);
                }
            }
        }
        else
        {
            // Moving back before the end arms OnComplete again for the next time the end is
            // reached.
            Completed = false;
        }
    }

    /// <summary>Jumps to the end state: the last pass's end, or the end of one forward pass for endless tweens.</summary>
    internal void CompleteNow()
    {
        // Must happen before Duration is used below, because Begin can change it for a speed-based
        // tween.
        if (!Started)
        {
            Begin();
        }

        // Completing early skips OnStart, and the jump itself is rendered without callbacks, those
        // of children included. Only this tween's own OnComplete fires, at the bottom.
        StartFired = true;
        if (Endless)
        {
            if (Kind == TweenKind.Sequence)
            {
                RenderChildren(Duration, false);
            }
            else
            {
                Apply(1f);
            }
        }
        else
        {
            Render(Duration * Loops, false);
        }

        Completed = true;
        Fire(ref OnComplete);
    }

    internal void Insert(float at, TweenCore child)
    {
        child.Owner = this;
        if (child.Home != null)
        {
            // It now runs inside this sequence; the running list drops it.
            child.Home.NeedsCompact = true;
        }

        Children.Add(child);
        ChildStarts.Add(at);
        // The child's span is read here, so its delay, duration and loops should be set before it
        // is inserted. A child at 1 with delay 0.5, duration 2 and two passes ends at 5.5.
        var end = at + child.SpanInSequence;
        if (end > SequenceLength)
        {
            SequenceLength = end;
        }

        Duration = SequenceLength;
    }

    internal void AppendInterval(float seconds)
    {
        // Taken before the length grows: adding 2 seconds to a length of 3 gives LastAppendStart 3
        // and length 5. A negative interval adds nothing.
        LastAppendStart = SequenceLength;
        SequenceLength += MathF.Max(0f, seconds);
        Duration = SequenceLength;
    }

    /// <summary>
    /// Runs at the first render, after the delay, so start values are those of that moment and not
    /// of creation. The order matters: capture the start, make a relative end absolute, measure the
    /// path, and only then work out a speed-based duration.
    /// </summary>
    private void Begin()
    {
        Started = true;
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Value:
                if (ValueKind == TweenValueKind.Int)
                {
                    if (!HasFrom)
                    {
                        FromInt = Access!.GetInt(Getter!, Target);
                    }

                    if (Relative)
                    {
                        ToInt += FromInt;
                    }
                }
                else
                {
                    if (!HasFrom)
                    {
                        From = Access!.Get(ValueKind, Getter!, Target);
                    }

                    if (Relative)
                    {
                        // Rotations are offset by multiplying, with the offset applied in the
                        // start's own frame; adding components would not give a rotation.
                        To = ValueKind == TweenValueKind.Quaternion ? QuaternionToVector(VectorToQuaternion(From) * VectorToQuaternion(To)) : From + To;
                    }
                }

                break;
            case TweenKind.Position:
            case TweenKind.Jump:
            case TweenKind.Path:
                From = new Vector4(tr!.Position, 0f);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                From = new Vector4(tr!.LocalPosition, 0f);
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                From = new Vector4(tr!.LocalScale, 0f);
                break;
            case TweenKind.Rotation:
                FromRotation = tr!.Rotation;
                break;
            case TweenKind.LocalRotation:
            case TweenKind.RotateBy:
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                FromRotation = tr!.LocalRotation;
                break;
            case TweenKind.Sequence:
                if (SequenceLength > Duration)
                {
                    Duration = SequenceLength;
                }

                break;
        }

        if (Relative)
        {
            switch (Kind)
            {
                case TweenKind.Position:
                case TweenKind.LocalPosition:
                case TweenKind.Scale:
                case TweenKind.Jump:
                    To += From;
                    break;
                case TweenKind.Rotation:
                case TweenKind.LocalRotation:
                    ToRotation = FromRotation * ToRotation;
                    break;
            }
        }

        if (Kind == TweenKind.Path)
        {
            PathLength = MeasurePath();
        }

        // A distance of 10 at speed 5 lasts 2 seconds; a speed of zero or less finishes at once.
        // Owned tweens are left out because their sequence has already used Duration as seconds to
        // measure its length.
        if (SpeedBased && Owner == null && Kind != TweenKind.Sequence)
        {
            var speed = Duration;
            var distance = Distance();
            Duration = speed > 0f ? distance / speed : 0f;
        }
    }

    /// <summary>
    /// The length covered between start and end, in units or degrees. Needs the final From, To and
    /// PathLength, so Begin calls it last. A jump counts its straight line, not its arcs.
    /// </summary>
    private float Distance()
    {
        switch (Kind)
        {
            case TweenKind.Value:
                return ValueKind switch
                {
                    TweenValueKind.Int => MathF.Abs(ToInt - FromInt),
                    TweenValueKind.Quaternion => Rotations.Angle(VectorToQuaternion(From), VectorToQuaternion(To)),
                    _ => (To - From).Length(),
                };
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                return Rotations.Angle(FromRotation, ToRotation);
            case TweenKind.RotateBy:
                return Amount.Length();
            case TweenKind.Path:
                return PathLength;
            default:
                return (To - From).Length();
        }
    }

    private void Apply(float t)
    {
        // A destroyed target is not written to, but Render carries on, so time, OnUpdate and
        // OnComplete still run.
        if (TargetGone)
        {
            return;
        }

        // The end is exact; on the way, eases such as back and elastic may overshoot past 1.
        var e = t >= 1f ? 1f : Easing.Evaluate(Ease, t);
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Callback:
            case TweenKind.Sequence:
                return;
            case TweenKind.Value:
                ApplyValue(e);
                return;
            case TweenKind.Position:
                tr!.Position = Masked(tr.Position, Lerp(e));
                return;
            case TweenKind.LocalPosition:
                tr!.LocalPosition = Masked(tr.LocalPosition, Lerp(e));
                return;
            case TweenKind.Scale:
                tr!.LocalScale = Masked(tr.LocalScale, Lerp(e));
                return;
            case TweenKind.Rotation:
                // Tests t and not e, because an overshooting ease can pass 1 before the end; only
                // the real end takes the exact ToRotation.
                tr!.Rotation = t >= 1f ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                return;
            case TweenKind.LocalRotation:
                tr!.LocalRotation = t >= 1f ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                return;
            case TweenKind.RotateBy:
                tr!.LocalRotation = FromRotation * Rotations.Euler(Amount * e);
                return;
            case TweenKind.Jump:
                tr!.Position = JumpAt(e);
                return;
            case TweenKind.Path:
                tr!.Position = PathAt(e);
                return;
            case TweenKind.PunchPosition:
                tr!.LocalPosition = Start3 + Amount * PunchWave(e);
                return;
            case TweenKind.PunchScale:
                tr!.LocalScale = Start3 + Amount * PunchWave(e);
                return;
            case TweenKind.PunchRotation:
                tr!.LocalRotation = FromRotation * Rotations.Euler(Amount * PunchWave(e));
                return;
            case TweenKind.ShakePosition:
                tr!.LocalPosition = Start3 + ShakeOffset(e);
                return;
            case TweenKind.ShakeScale:
                tr!.LocalScale = Start3 + ShakeOffset(e);
                return;
            case TweenKind.ShakeRotation:
                tr!.LocalRotation = FromRotation * Rotations.Euler(ShakeOffset(e));
                return;
        }
    }

    private Vector3 Start3 => new(From.X, From.Y, From.Z);

    private void ApplyValue(float e)
    {
        switch (ValueKind)
        {
            case TweenValueKind.Int:
                // The double keeps large integers accurate where a float would lose digits. Halves
                // round away from zero: from 0 to 5 at e 0.5 is 2.5, written as 3.
                var v = e >= 1f ? ToInt : FromInt + (long)Math.Round((ToInt - FromInt) * (double)e, MidpointRounding.AwayFromZero);
                Access!.SetInt(Setter!, Target, v);
                return;
            case TweenValueKind.Quaternion:
                var q = e >= 1f ? VectorToQuaternion(To) : Quaternion.Slerp(VectorToQuaternion(From), VectorToQuaternion(To), e);
                Access!.Set(ValueKind, Setter!, Target, QuaternionToVector(q));
                return;
            default:
                // Takes To itself at 1, since adding the difference to From can miss it by a
                // rounding error. Values of e beyond 1 still overshoot.
                var value = e == 1f ? To : From + (To - From) * e;
                if (Snap)
                {
                    value = new Vector4(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z), MathF.Round(value.W));
                }

                Access!.Set(ValueKind, Setter!, Target, value);
                return;
        }
    }

    private Vector3 Lerp(float e)
    {
        var v = e == 1f ? To : From + (To - From) * e;
        var r = new Vector3(v.X, v.Y, v.Z);
        return Snap ? new Vector3(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Z)) : r;
    }

    /// <summary>
    /// Bits 1, 2 and 4 choose X, Y and Z, and 0 means all three. Mask 5 writes X and Z and keeps
    /// the current Y, so something else can drive Y at the same time.
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector3 value)
    {
        if (AxisMask == 0)
        {
            return value;
        }

        return new Vector3(
            (AxisMask & 1) != 0 ? value.X : current.X,
            (AxisMask & 2) != 0 ? value.Y : current.Y,
            (AxisMask & 4) != 0 ? value.Z : current.Z);
    }

    private Vector3 JumpAt(float e)
    {
        var end = new Vector3(To.X, To.Y, To.Z);
        if (e >= 1f)
        {
            return end;
        }

        var p = Start3 + (end - Start3) * e;
        var arcs = Count < 1 ? 1 : Count;
        var f = e * arcs;
        f -= MathF.Floor(f);
        // The parabola 4f(1 - f) is 0 at both ends of an arc and 1 in its middle. With two arcs, e
        // 0.25 gives f 0.5 and the full Height, while e 0.5 touches the straight line again.
        p.Y += Height * 4f * f * (1f - f);
        return p;
    }

    private float MeasurePath()
    {
        if (Path == null || Path.Length == 0)
        {
            return 0f;
        }

        // Path does not contain the start, so the leg to its first point is added here. Starting
        // at the origin with points (3,0,0) and (3,4,0), the length is 3 + 4 = 7.
        var length = Vector3.Distance(Start3, Path[0]);
        for (var i = 1; i < Path.Length; i++)
        {
            length += Vector3.Distance(Path[i - 1], Path[i]);
        }

        return length;
    }

    private Vector3 PathAt(float e)
    {
        if (Path == null || Path.Length == 0)
        {
            return Start3;
        }

        if (e >= 1f || PathLength <= 0f)
        {
            // A path whose points all lie on the start has no length to walk: it stays at the
            // start until the end.
            return e >= 1f ? Path[^1] : Start3;
        }

        // Walks by distance rather than by point index, so long and short legs are covered at the
        // same speed. On a path with legs of 3 and 4, a distance of 5 uses up the first leg and
        // lands 2/4 along the second.
        var remaining = e * PathLength;
        var from = Start3;
        for (var i = 0; i < Path.Length; i++)
        {
            var to = Path[i];
            var segment = Vector3.Distance(from, to);
            // The segment > 0 test skips repeated points, which would otherwise divide by zero.
            if (remaining <= segment && segment > 0f)
            {
                return from + (to - from) * (remaining / segment);
            }

            remaining -= segment;
            from = to;
        }

        // Reached only when rounding leaves a little distance over after the last leg.
        return Path[^1];
    }

    /// <summary>
    /// The punch curve: 2 × vibrations half-waves, the first reaching the full punch, each later one
    /// smaller, and the swings back scaled by the elasticity. Zero at both ends.
    /// </summary>
    private float PunchWave(float e)
    {
        if (e >= 1f || e <= 0f)
        {
            return 0f;
        }

        // Count 2 gives 4 half-waves with amplitudes 1, 0.75, 0.5 and 0.25. At e 0.375 the index
        // is 1 and the sine is -1, so the result is -0.75 times Elasticity.
        var halfWaves = 2 * (Count < 1 ? 1 : Count);
        var i = Math.Min((int)(e * halfWaves), halfWaves - 1);
        var amplitude = 1f - (float)i / halfWaves;
        if ((i & 1) == 1)
        {
            amplitude *= Elasticity;
        }

        return MathF.Sin(MathF.PI * halfWaves * e) * amplitude;
    }

    /// <summary>
    /// The shake: a walk through vibration-count random points around the start (alternating sides,
    /// spread by the randomness, shrinking when fading out), starting and ending at no offset.
    /// </summary>
    private Vector3 ShakeOffset(float e)
    {
        if (e >= 1f || e <= 0f)
        {
            return Vector3.Zero;
        }

        var points = Count < 1 ? 1 : Count;
        // One more segment than points, because the walk also goes out from zero and back to it.
        // With Count 3, e 0.375 gives s 1.5: halfway between points 1 and 2.
        var segments = points + 1;
        var s = e * segments;
        var index = Math.Min((int)s, segments - 1);
        var f = s - index;
        return Vector3.Lerp(ShakePoint(index, points), ShakePoint(index + 1, points), f);
    }

    private Vector3 ShakePoint(int index, int points)
    {
        // Index 0 and index points + 1 are the two rest positions; the real points are 1 to
        // points.
        if (index <= 0 || index > points)
        {
            return Vector3.Zero;
        }

        var side = (index & 1) == 1 ? 1f : -1f;
        // Randomness 0 alternates strictly between plus and minus Amount, 180 or more is pure
        // noise, and 90 mixes the two equally.
        var spread = MathUtil.Clamp01(Randomness / 180f);
        // With 3 points the fade is 1, then 2/3, then 1/3.
        var fade = FadeOut ? 1f - (index - 1f) / points : 1f;
        var x = side * (1f - spread) + spread * Noise(index, 0);
        var y = side * (1f - spread) + spread * Noise(index, 1);
        var z = side * (1f - spread) + spread * Noise(index, 2);
        return new Vector3(Amount.X * x, Amount.Y * y, Amount.Z * z) * fade;
    }

    /// <summary>A repeatable value in [-1, 1] for a point and axis of this shake.</summary>
    private float Noise(int index, int axis)
    {
        // Points are not stored but worked out again on each render, so the value must depend only
        // on Seed, index and axis; otherwise the shake would jump between frames.
        var h = (uint)Seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)axis * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    private void RenderSequence(int loop, float at, bool callbacks)
    {
        if (loop != SequenceLoop)
        {
            if (loop > SequenceLoop)
            {
                var wasBackwards = LoopMode == LoopMode.BackAndForth && (SequenceLoop & 1) == 1;
                // Plays out the pass being left before starting the new one, so children near its
                // end reach their final state and fire their callbacks even when a frame steps
                // over the boundary.
                RenderChildren(wasBackwards ? 0f : Duration, callbacks);
                if (!Alive)
                {
                    return;
                }

                // Only Restart rewinds. In the back-and-forth mode the next pass sets off from
                // where this one stopped.
                if (LoopMode == LoopMode.Restart)
                {
                    Rewind();
                }
            }
            else
            {
                // An earlier pass is asked for when an outer sequence moves this one back; the
                // children return to the start silently.
                RenderChildren(0f, false);
                Rewind();
            }

            SequenceLoop = loop;
        }

        RenderChildren(at, callbacks);
    }

    /// <summary>Puts every child back to its start state and forgets what it has shown, so the next pass replays it.</summary>
    private void Rewind()
    {
        // Goes last to first, so when several children drive the same property, the earliest
        // child's start value is written last and stays.
        for (var i = Children.Count - 1; i >= 0; i--)
        {
            var child = Children[i];
            if (child.LocalInSequence >= 0f)
            {
                child.RenderInSequence(0f, false);
                if (child.Kind == TweenKind.Sequence)
                {
                    // Drawing a nested sequence at 0 can mark its own children as shown, so they
                    // need rewinding as well.
                    child.Rewind();
                    child.SequenceLoop = 0;
                }
            }

            child.LocalInSequence = -1f;
            // Lets OnComplete fire again in the next pass. StartFired is kept, so OnStart does not
            // repeat.
            child.Completed = false;
        }

        SequencePrevious = 0f;
    }

    private void RenderChildren(float target, bool callbacks)
    {
        var previous = SequencePrevious;
        SequencePrevious = target;
        // Moving forwards visits children in insertion order, which need not be the order of their
        // start times. An equal time counts as forwards, so children starting at 0 are shown on
        // the first render at 0.
        if (target >= previous)
        {
            for (var i = 0; i < Children.Count; i++)
            {
                var start = ChildStarts[i];
                if (target < start)
                {
                    continue;
                }

                var child = Children[i];
                // Capping at the span gives a finished child its exact end, even if the frame went
                // past it. Later frames pass the same capped value, and RenderChildAt skips it.
                if (!RenderChildAt(child, MathF.Min(target - start, child.SpanInSequence), callbacks))
                {
                    return;
                }
            }
        }
        else
        {
            // Moving backwards undoes children in reverse order and leaves out those not yet
            // shown. A child starting at 2 is clamped to local 0 when the target is 1, which puts
            // back its start state.
            for (var i = Children.Count - 1; i >= 0; i--)
            {
                var child = Children[i];
                if (child.LocalInSequence < 0f)
                {
                    continue;
                }

                if (!RenderChildAt(child, MathUtil.Clamp(target - ChildStarts[i], 0f, child.SpanInSequence), callbacks))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Moves one child to its local time; false once this sequence has been killed by a callback.</summary>
    private bool RenderChildAt(TweenCore child, float local, bool callbacks)
    {
        if (local == child.LocalInSequence)
        {
            return true;
        }

        child.LocalInSequence = local;
        // A child with a destroyed target is passed over, callbacks included, while the rest of
        // the sequence plays on.
        if (!child.TargetGone)
        {
            child.RenderInSequence(local, callbacks);
        }

        // This is the sequence's own Alive, not the child's; false tells RenderChildren to stop
        // walking lists that may already be cleared.
        return Alive;
    }

    /// <summary>
    /// An exception from user code is reported and swallowed here, so one failing callback does not
    /// break off the render that fired it.
    /// </summary>
    private static void Fire(ref TweenCallback callback)
    {
        if (!callback.IsSet)
        {
            return;
        }

        try
        {
            callback.Invoke();
        }
        catch (Exception e)
        {
            Tweens.ReportCallbackFailure(e);
        }
    }

    /// <summary>
    /// Value access carries everything but Int as a Vector4, so these two copy quaternion
    /// components across unchanged; they are not angles.
    /// </summary>
    private static Quaternion VectorToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 QuaternionToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
