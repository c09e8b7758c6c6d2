namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The builders of every screen's widgets, laid out in the canvases' reference units. A widget is placed by
/// <c>anchor</c>, <c>size</c> and <c>position</c> from its parent; everything else (sprite, colour, whether it
/// takes the pointer) is passed by name, so a layout reads as a list of named parts:
/// <code>ScreenWidgets.Image(card, "Plate", anchor: ScreenWidgets.Top, size: new Vector2(900f, 200f), position: new Vector2(0f, -120f), sprite: plate)</code>
/// </summary>
public static class ScreenWidgets
{
    /// <summary>The canvas size every layout is written for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 2340f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A canvas of the reference size, drawn in <paramref name="sortingOrder"/>.</summary>
    public static Canvas Canvas(Transform parent, string name, int sortingOrder)
    {
        var obj = new SceneObject(name, parent);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element placed by one anchor point.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, position, pivot);
        return rect;
    }

    /// <summary>An empty element stretched over its parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        return rect;
    }

    /// <summary>A picture, or a plain block of <paramref name="color"/> without a sprite; white unless a colour is given.</summary>
    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite? sprite = null, Color? color = null, bool raycastTarget = false, Vector2? pivot = null) =>
        AddImage(Rect(parent, name, anchor, size, position, pivot), sprite, color, raycastTarget);

    /// <summary>A picture stretched over its parent, such as a backdrop or a click catcher.</summary>
    public static Image StretchedImage(Transform parent, string name, Sprite? sprite = null, Color? color = null, bool raycastTarget = false) =>
        AddImage(Stretched(parent, name), sprite, color, raycastTarget);

    /// <summary>Gives an element that is already placed its picture.</summary>
    public static Image AddImage(RectTransform rect, Sprite? sprite = null, Color? color = null, bool raycastTarget = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A text that never takes the pointer. It wraps and reads rich-text tags unless told otherwise.</summary>
    public static Text Text(
        Transform parent,
        string name,
        Vector2 anchor,
        Vector2 size,
        Vector2 position,
        string value,
        float fontSize,
        Color color,
        bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter,
        bool wrap = true,
        bool richText = true)
    {
        var rect = Rect(parent, name, anchor, size, position);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.WrapText = wrap;
        text.RichText = richText;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A bold single-line label.</summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text(parent, name, anchor, size, position, value, fontSize, color, bold: true, alignment: alignment, wrap: false);

    /// <summary>
    /// A bold label with a soft drop shadow under it. The shadow follows the label's text whenever it
    /// changes, so callers write only the returned label.
    /// </summary>
    public static Text ShadowedLabel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var holder = Rect(parent, name, anchor, size, position);
        var shadow = Label(holder.Transform, "Shadow", Centre, size, new Vector2(0f, -fontSize * 0.07f), value, fontSize, ScreenPalette.TextShadow, alignment);
        var label = Label(holder.Transform, "Text", Centre, size, Vector2.Zero, value, fontSize, color, alignment);
        var follower = shadow.SceneObject.AddComponent<TextShadow>();
        follower.Source = label;
        return label;
    }

    /// <summary>A glossy button running from <paramref name="top"/> to <paramref name="bottom"/>, with its bold white label across it.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string label, Color top, Color bottom, float fontSize = 64f, bool richText = true)
    {
        var image = Image(parent, name, anchor, size, position, sprite: Sprites.Button(Math.Min(size.Y * 0.4f, 36f), top, bottom), raycastTarget: true);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Text(image.Transform, "Label", Centre, size, Vector2.Zero, label, fontSize, Color.White, bold: true, richText: richText);
        return button;
    }
}
