namespace Tossfield.Engine;

/// <summary>
/// The layout of a UI element inside its parent's rectangle: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own rectangle), a size delta and an anchored position, all in canvas units.
/// The element's transform carries the result, so its world position is where it sits on screen in
/// pixels (bottom-left origin, y up) and transform tweens move it as expected. The anchored position is
/// the local position measured from the anchor reference point, so moving the transform moves it too.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchorReference;
    private Transform? _referenceParent;
    private bool _hasReference;

    /// <summary>Creates a UI object with a rect transform under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Relayout();
        return rect;
    }

    /// <summary>The rect transform of an object, added when missing.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Relayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Relayout();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Relayout();
        }
    }

    /// <summary>Size minus the part the anchors give; with equal anchors it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureReference();
            var p = Transform.LocalPosition;
            return new Vector2(p.X - _anchorReference.X, p.Y - _anchorReference.Y);
        }
        set
        {
            EnsureReference();
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(_anchorReference.X + value.X, _anchorReference.Y + value.Y, z);
        }
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        }
    }

    /// <summary>The element's rectangle in its local space (the pivot is the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rect transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>World position of the pivot; on a screen canvas this is in screen pixels.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Stretches the element over its parent: anchors 0 to 1 and no size delta.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2f * inset, -2f * inset);
        Relayout();
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Places the element with one anchor point, a size and an anchored position.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        Relayout();
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>The axis-aligned bounds of the element on screen, in pixels.</summary>
    public UiRect ScreenBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new UiRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when a screen point lies inside the element's rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        TryScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Turns a screen point into the element's local units; false when the element is flattened to nothing.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }

        var p = Vector3.Transform(new Vector3(screenPoint.X, screenPoint.Y, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// Recomputes the anchor reference point after the parent's rectangle or this element's anchors changed,
    /// keeping the anchored position, and passes the change on to the children.
    /// </summary>
    public void Relayout()
    {
        var anchored = AnchoredPosition;
        ComputeReference();
        AnchoredPosition = anchored;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.GetComponent<RectTransform>()?.Relayout();
        }
    }

    /// <summary>Re-parents the element and lays it out in the new parent, keeping its anchored position.</summary>
    public void SetParent(Transform? parent)
    {
        var anchored = AnchoredPosition;
        Transform.SetParent(parent, false);
        Relayout();
        AnchoredPosition = anchored;
    }

    // A move under another parent through the plain transform keeps the local position; the anchored
    // position is then measured from the new parent's anchor point.
    private void EnsureReference()
    {
        if (!_hasReference || !ReferenceEquals(_referenceParent, Transform.Parent))
        {
            ComputeReference();
        }
    }

    private void ComputeReference()
    {
        _hasReference = true;
        _referenceParent = Transform.Parent;
        var parent = ParentRect;
        if (parent == null)
        {
            _anchorReference = Vector2.Zero;
            return;
        }

        var pr = parent.Rect;
        var min = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
        var max = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
        _anchorReference = min + (max - min) * _pivot;
    }
}
