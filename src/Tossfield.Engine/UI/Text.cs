namespace Tossfield.Engine;

/// <summary>
/// A text element: a string (with rich-text markup when <see cref="RichText"/> is on), a font and size in
/// canvas units, alignment and wrapping inside the element's rectangle. The layout is rebuilt only when
/// something that affects it changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string _value = string.Empty;
    private UiFont? _font;
    private float _fontSize = 40f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _wrap = true;
    private bool _richText = true;
    private bool _bold;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private Vector2 _laidOutSize;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The text, markup included.</summary>
    public string Value
    {
        get => _value;
        set => Set(ref _value, value ?? string.Empty);
    }

    /// <summary>The font; the shipped default when not set.</summary>
    public UiFont Font
    {
        get => _font ??= UiFont.Default;
        set
        {
            _font = value;
            _dirty = true;
        }
    }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool WrapText
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Draw every character with the bold face.</summary>
    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    /// <summary>Line height multiplier.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>A soft drop shadow drawn under the glyphs; clear (the default) for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow in canvas units (y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>The current layout, rebuilt if the text, its style or the rectangle's size changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform.Rect;
            if (_dirty || rect.Size != _laidOutSize)
            {
                _layout.Build(_value, Font, _fontSize, rect, _alignment, _wrap, _richText, _bold, _lineSpacing);
                _laidOutSize = rect.Size;
                _dirty = false;
            }

            return _layout;
        }
    }

    /// <summary>The size the text needs without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var probe = new TextLayout();
            probe.Build(_value, Font, _fontSize, new UiRect(0f, 0f, float.PositiveInfinity, 0f), TextAnchor.UpperLeft, false, _richText, _bold, _lineSpacing);
            return new Vector2(probe.Width, probe.Height);
        }
    }

    /// <summary>The index of the link under a screen point, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint)
    {
        if (!RectTransform.TryScreenToLocal(screenPoint, out var local))
        {
            return -1;
        }

        return Layout.FindLinkAt(local);
    }

    /// <summary>The id of the link under a screen point, or null when there is none.</summary>
    public string? FindLinkId(Vector2 screenPoint)
    {
        var index = FindIntersectingLink(screenPoint);
        return index >= 0 ? Layout.LinkIds[index] : null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }
}
