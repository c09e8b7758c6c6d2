using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Game.Content.Screens;

/// <summary>Small builders for the widgets of the game's screens, in the canvas's reference units.</summary>
public static class ScreenWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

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

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Sprite? sprite, Color color, bool raycastTarget = false, Vector2? pivot = null)
    {
        var rect = Rect(parent, name, anchor, size, position, pivot);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Image StretchedImage(Transform parent, string name, Sprite? sprite, Color color, bool raycastTarget = false)
    {
        var rect = Stretched(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A bold single-line label.</summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Rect(parent, name, anchor, size, position);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = true;
        text.WrapText = false;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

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
}
