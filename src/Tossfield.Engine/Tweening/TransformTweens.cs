namespace Tossfield.Engine;

/// <summary>
/// Tweens of a transform; each one's target is the transform, so <see cref="KillTweens"/> and
/// <see cref="Tweens.Kill(object, bool)"/> find it. Names: <c>Move*To</c> (world position),
/// <c>MoveLocal*To</c> (local position), <c>RotateTo</c> / <c>RotateLocalTo</c> (to a rotation, the
/// shortest way), <c>RotateBy</c> (Euler angles added about the object's own axes, any amount, e.g. 360),
/// <c>ScaleTo</c>, <c>JumpTo</c>, <c>MoveAlongPath</c>, <c>Punch*</c> and <c>Shake*</c> (oscillations
/// around the current local value that end where they began). Start values are read when the tween
/// first plays (after its delay).
/// </summary>
public static class TransformTweens
{
    private const int AxisX = 1;
    private const int AxisY = 2;
    private const int AxisZ = 4;

    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Vector(TweenKind.Position, transform, position, duration, 0);

    public static Tween MoveXTo(this Transform transform, float x, float duration) =>
        Vector(TweenKind.Position, transform, new Vector3(x, 0f, 0f), duration, AxisX);

    public static Tween MoveYTo(this Transform transform, float y, float duration) =>
        Vector(TweenKind.Position, transform, new Vector3(0f, y, 0f), duration, AxisY);

    public static Tween MoveZTo(this Transform transform, float z, float duration) =>
        Vector(TweenKind.Position, transform, new Vector3(0f, 0f, z), duration, AxisZ);

    public static Tween MoveLocalTo(this Transform transform, Vector3 localPosition, float duration) =>
        Vector(TweenKind.LocalPosition, transform, localPosition, duration, 0);

    public static Tween MoveLocalXTo(this Transform transform, float x, float duration) =>
        Vector(TweenKind.LocalPosition, transform, new Vector3(x, 0f, 0f), duration, AxisX);

    public static Tween MoveLocalYTo(this Transform transform, float y, float duration) =>
        Vector(TweenKind.LocalPosition, transform, new Vector3(0f, y, 0f), duration, AxisY);

    public static Tween MoveLocalZTo(this Transform transform, float z, float duration) =>
        Vector(TweenKind.LocalPosition, transform, new Vector3(0f, 0f, z), duration, AxisZ);

    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Vector(TweenKind.Scale, transform, scale, duration, 0);

    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration) =>
        Vector(TweenKind.Scale, transform, new Vector3(uniformScale), duration, 0);

    /// <summary>Turns the world rotation to <paramref name="eulerDegrees"/> the shortest way.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(TweenKind.Rotation, transform, Rotations.Euler(eulerDegrees), duration);

    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Rotation(TweenKind.Rotation, transform, rotation, duration);

    /// <summary>Turns the local rotation to <paramref name="eulerDegrees"/> the shortest way.</summary>
    public static Tween RotateLocalTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(TweenKind.LocalRotation, transform, Rotations.Euler(eulerDegrees), duration);

    public static Tween RotateLocalTo(this Transform transform, Quaternion localRotation, float duration) =>
        Rotation(TweenKind.LocalRotation, transform, localRotation, duration);

    /// <summary>Adds <paramref name="eulerDegrees"/> about the object's own axes; whole turns are kept (360 spins once).</summary>
    public static Tween RotateBy(this Transform transform, Vector3 eulerDegrees, float duration)
    {
        var tween = Tweens.TransformTween(TweenKind.RotateBy, transform, duration);
        tween.Core!.Amount = eulerDegrees;
        return tween;
    }

    /// <summary>
    /// Jumps to the world point <paramref name="end"/> in <paramref name="arcs"/> equal arcs of
    /// <paramref name="height"/> above the straight line; lands exactly on the point.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 end, float height, int arcs, float duration)
    {
        var tween = Tweens.TransformTween(TweenKind.Jump, transform, duration);
        var c = tween.Core!;
        c.To = new Vector4(end, 0f);
        c.Height = height;
        c.Count = Math.Max(1, arcs);
        return tween;
    }

    /// <summary>
    /// Moves through the world points in order along straight segments at an even speed. The array is
    /// read while the tween plays, so it must stay unchanged.
    /// </summary>
    public static Tween MoveAlongPath(this Transform transform, Vector3[] worldPoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(worldPoints);
        var tween = Tweens.TransformTween(TweenKind.Path, transform, duration);
        tween.Core!.Path = worldPoints;
        return tween;
    }

    /// <summary>Pushes the local position out by <paramref name="punch"/> and springs back.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrations = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, transform, punch, duration, vibrations, elasticity);

    /// <summary>
    /// Grows the scale by <paramref name="punch"/> and springs back: <paramref name="vibrations"/>
    /// swings out, each followed by a swing back of <paramref name="elasticity"/> (0 to 1) times its size.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrations = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, transform, punch, duration, vibrations, elasticity);

    /// <summary>Turns by <paramref name="punchDegrees"/> about the object's own axes and springs back.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrations = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, transform, punchDegrees, duration, vibrations, elasticity);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrations"/> offsets of up to <paramref name="strength"/>
    /// on alternating sides, spread by <paramref name="randomness"/> degrees (0 to 180), shrinking when
    /// <paramref name="fadeOut"/>; ends at the start position.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrations = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakePosition, transform, duration, strength, vibrations, randomness, fadeOut);

    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrations = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeScale, transform, duration, strength, vibrations, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strengthDegrees"/> about the object's own axes.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strengthDegrees, int vibrations = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeRotation, transform, duration, strengthDegrees, vibrations, randomness, fadeOut);

    /// <summary>Ends every tween on this transform (and sequences holding one); see <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    public static bool IsTweening(this Transform transform) => Tweens.IsTweening(transform);

    private static Tween Vector(TweenKind kind, Transform transform, Vector3 end, float duration, int axes)
    {
        var tween = Tweens.TransformTween(kind, transform, duration);
        var c = tween.Core!;
        c.To = new Vector4(end, 0f);
        c.AxisMask = axes;
        return tween;
    }

    private static Tween Rotation(TweenKind kind, Transform transform, Quaternion end, float duration)
    {
        var tween = Tweens.TransformTween(kind, transform, duration);
        tween.Core!.ToRotation = Quaternion.Normalize(end);
        return tween;
    }

    private static Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrations, float elasticity)
    {
        var tween = Tweens.TransformTween(kind, transform, duration);
        var c = tween.Core!;
        c.Amount = punch;
        c.Count = Math.Max(1, vibrations);
        c.Elasticity = MathUtil.Clamp01(elasticity);
        return tween;
    }

    private static Tween Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrations, float randomness, bool fadeOut)
    {
        var tween = Tweens.TransformTween(kind, transform, duration);
        var c = tween.Core!;
        c.Amount = strength;
        c.Count = Math.Max(1, vibrations);
        c.Randomness = randomness;
        c.FadeOut = fadeOut;
        c.Seed = EngineRandom.Range(int.MinValue, int.MaxValue);
        return tween;
    }
}
