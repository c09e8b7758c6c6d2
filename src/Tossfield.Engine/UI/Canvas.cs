namespace Tossfield.Engine;

/// <summary>
/// A drawing surface for UI elements. A root canvas covers the screen: its rect transform is sized to the
/// screen divided by the scale factor and scaled by it, so its children are laid out in reference units and
/// land in screen pixels. Canvases draw in <see cref="SortingOrder"/> (lower first); a canvas nested in
/// another draws inside its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly WorldSlot<Registry> Slot = new(static () => new Registry());

    private int _sortingOrder;
    private int _sequence;
    private Vector2 _referenceResolution = new(1080f, 2340f);
    private float _matchWidthOrHeight = 0.5f;
    private bool _matchByAspect = true;
    private bool _scaleWithScreen = true;
    private ScreenInfo? _screen;

    /// <summary>The current world's enabled canvases in drawing order, root and overriding ones only.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => Slot.Current.Active;

    private List<Canvas> Active => Slot.In(SceneObject.World).Active;

    /// <summary>Drawing order among canvases; higher draws on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (Active.Contains(this))
            {
                Active.Remove(this);
                Insert(this);
            }
        }
    }

    /// <summary>For a canvas nested in another: draw as its own layer at its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Scale the reference layout to the screen (otherwise one unit is one pixel).</summary>
    public bool ScaleWithScreen
    {
        get => _scaleWithScreen;
        set
        {
            _scaleWithScreen = value;
            UpdateLayout();
        }
    }

    /// <summary>The resolution the layout is authored for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            UpdateLayout();
        }
    }

    /// <summary>0 follows the screen's width, 1 its height, values between blend the two. Setting it turns <see cref="MatchByAspect"/> off.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = MathUtil.Clamp01(value);
            _matchByAspect = false;
            UpdateLayout();
        }
    }

    /// <summary>
    /// Follows the screen's width when it is narrower than the reference shape and its height when it is
    /// wider, so the whole reference layout always fits on the screen (the spare room goes to the sides in a
    /// landscape window, to the top and bottom in a tall one). On by default.
    /// </summary>
    public bool MatchByAspect
    {
        get => _matchByAspect;
        set
        {
            _matchByAspect = value;
            UpdateLayout();
        }
    }

    /// <summary>The width-or-height match used for a screen of <paramref name="screen"/> pixels.</summary>
    public float MatchFor(Vector2 screen)
    {
        if (!_matchByAspect || _referenceResolution.X <= 0f || _referenceResolution.Y <= 0f || screen.Y <= 0f)
        {
            return _matchWidthOrHeight;
        }

        return screen.X / screen.Y > _referenceResolution.X / _referenceResolution.Y ? 1f : 0f;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no enclosing canvas exists.</summary>
    public bool IsRoot => ParentCanvas == null;

    /// <summary>True when this canvas is drawn as a layer of its own.</summary>
    public bool IsLayer => IsRoot || OverrideSorting;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The scale factor for a screen size: a blend, in log space, of the width and height ratios.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * MathUtil.Clamp01(match));
    }

    /// <summary>Fits a root canvas to the current screen.</summary>
    public void UpdateLayout()
    {
        if (IsDestroyed || !IsRoot)
        {
            return;
        }

        var screen = SceneObject.World.Screen;
        var size = new Vector2(screen.Width, screen.Height);
        ScaleFactor = _scaleWithScreen ? ComputeScaleFactor(size, _referenceResolution, MatchFor(size)) : 1f;
        var rect = RectTransform;
        Transform.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        Transform.LocalPosition = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size / ScaleFactor;
    }

    /// <summary>
    /// Collects the graphics of this canvas in drawing order (parents before children, siblings in order)
    /// with the clip rectangle of their masks. Nested canvases that draw as their own layer are skipped.
    /// </summary>
    public void CollectGraphics(List<UiDrawItem> items)
    {
        items.Clear();
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Collect(SceneObject, items, UiRect.Unbounded, false, true);
    }

    protected internal override void OnEnabled()
    {
        if (IsLayer)
        {
            _sequence = ++Slot.In(SceneObject.World).EnableSequence;
            Insert(this);
        }

        if (IsRoot)
        {
            _screen = SceneObject.World.Screen;
            _screen.Resized += UpdateLayout;
            UpdateLayout();
        }
    }

    protected internal override void OnDisabled()
    {
        Active.Remove(this);
        if (_screen != null)
        {
            _screen.Resized -= UpdateLayout;
            _screen = null;
        }
    }

    private void Collect(SceneObject obj, List<UiDrawItem> items, UiRect clip, bool clipped, bool isSelf)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.ComponentList;
        if (!isSelf)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas nested && nested.Enabled && nested.OverrideSorting)
                {
                    return;
                }
            }
        }

        Mask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask m && m.IsActiveAndEnabled)
            {
                mask = m;
                break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                items.Add(new UiDrawItem(g, clip, clipped && g.Maskable, mask != null && !mask.ShowMaskGraphic));
            }
        }

        var childClip = clip;
        var childClipped = clipped;
        if (mask != null)
        {
            var bounds = mask.RectTransform.ScreenBounds;
            childClip = childClipped ? childClip.Intersect(bounds) : bounds;
            childClipped = true;
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, items, childClip, childClipped, false);
        }
    }

    private static void Insert(Canvas canvas)
    {
        var active = canvas.Active;
        var i = active.Count;
        while (i > 0 && Compare(active[i - 1], canvas) > 0)
        {
            i--;
        }

        active.Insert(i, canvas);
    }

    private static int Compare(Canvas a, Canvas b) =>
        a._sortingOrder != b._sortingOrder ? a._sortingOrder.CompareTo(b._sortingOrder) : a._sequence.CompareTo(b._sequence);

    private sealed class Registry
    {
        public readonly List<Canvas> Active = new();
        public int EnableSequence;
    }
}
