namespace Tossfield.Engine;

/// <summary>
/// Base of every drawn UI element: a colour, whether it takes pointer hits, and whether masks above it clip
/// it. A button tints its target graphic through <see cref="Tint"/>, so the element's own colour stays
/// what the game set.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; set by the button that targets this graphic.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>1 draws colours as they are, 0 in grey; a disabled button lowers it on its target graphic.</summary>
    public float Saturation { get; set; } = 1f;

    /// <summary>The colour the element is drawn with.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Applies the saturation to a colour about to be drawn.</summary>
    public Color Finish(Color color)
    {
        if (Saturation >= 1f)
        {
            return color;
        }

        var grey = color.R * 0.3f + color.G * 0.59f + color.B * 0.11f;
        var s = MathUtil.Clamp01(Saturation);
        return new Color(grey + (color.R - grey) * s, grey + (color.G - grey) * s, grey + (color.B - grey) * s, color.A);
    }

    /// <summary>Whether the element takes pointer hits (also when fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether masks above the element clip it.</summary>
    public bool Maskable { get; set; } = true;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point hits the element.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Sets the colour's alpha, keeping its other channels.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);
}
