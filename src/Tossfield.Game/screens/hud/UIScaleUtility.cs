namespace CpiTemplate;

/// <summary>
/// Scales a UI root by how much wider the screen is, relative to its height, than the layout's reference
/// resolution: clamp((screen w / h) / (reference w / h), 0.5, <see cref="ClampScale"/>). The scale found when
/// it was enabled comes back when it is disabled.
/// </summary>
public sealed class UIScaleUtility : Behaviour
{
    private const float MinimumScale = 0.5f;

    private Vector3 _initScale = Vector3.One;
    private Transform? _target;

    public Vector2 ReferenceResolution { get; set; } = new(1125f, 2436f);

    /// <summary>The largest factor the UI is scaled by.</summary>
    public float ClampScale { get; set; } = 1.7f;

    /// <summary>Scale <see cref="Content"/> (or the first child) instead of this object.</summary>
    public bool ScaleContent { get; set; }

    public Transform? Content { get; set; }

    /// <summary>The local scale the target had when this was enabled.</summary>
    public Vector3 InitScale => _initScale;

    /// <summary>The factor for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static float ScaleFactor(float width, float height, Vector2 referenceResolution, float clampScale)
    {
        if (height <= 0f || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return 1f;
        }

        var ratio = (width / height) / (referenceResolution.X / referenceResolution.Y);

        // The lower edge wins over the upper one when a scene sets a clamp below it, rather than failing.
        if (ratio < MinimumScale)
        {
            return MinimumScale;
        }

        return ratio > clampScale ? clampScale : ratio;
    }

    /// <summary>Multiplies the target's local scale by the factor for the current screen.</summary>
    public void ScaleUI()
    {
        var target = ResolveTarget();
        var screen = SceneObject.World.Screen;
        var factor = ScaleFactor(screen.Width, screen.Height, ReferenceResolution, ClampScale);
        target.LocalScale *= factor;
    }

    protected override void OnEnabled()
    {
        _target = null;
        var target = ResolveTarget();
        _initScale = target.LocalScale;
        ScaleUI();
    }

    protected override void OnDisabled()
    {
        if (_target != null && !_target.SceneObject.IsDestroyed)
        {
            _target.LocalScale = _initScale;
        }
    }

    private Transform ResolveTarget()
    {
        if (_target != null)
        {
            return _target;
        }

        if (ScaleContent)
        {
            if (Content == null && Transform.ChildCount > 0)
            {
                Content = Transform.GetChild(0);
            }

            _target = Content ?? Transform;
        }
        else
        {
            _target = Transform;
        }

        return _target;
    }
}
