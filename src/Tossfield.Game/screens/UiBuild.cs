/*
 * Builds scene objects for screens in code: each builder creates an element under the given
 * parent, places it, adds its component and returns that component for the caller to keep. Button
 * and ShadowedText are composed from the simpler Image and Text builders. A shadowed caption also
 * gets a TextShadowFollower, which carries later text changes to its dark copy.
 */
using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>Small builders of the screens' widgets, laid out in the canvases' reference units.</summary>
public static class UiBuild
{
    /// <summary>
    /// Sizes and positions passed to the builders are in these units, so a width of 540 spans half
    /// the canvas.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 2340f);

    public static Canvas Canvas(Transform parent, string name, int sortingOrder)
    {
        var obj = new SceneObject(name, parent);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element stretched over its parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// Pointer input is off unless requested, so decoration does not block the controls beneath it.
    /// </summary>
    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, position);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>
    /// Has no default for raycastTarget: the caller must decide whether this full-size layer
    /// catches presses.
    /// </summary>
    public static Image FullScreenImage(Transform parent, string name, Color color, bool raycastTarget)
    {
        var rect = Stretched(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color, bool bold = false)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, position);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A caption with a soft dark copy behind it, readable over the bright track.</summary>
    public static Text ShadowedText(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color)
    {
        // Created before the caption so that it lies behind it, 5 units right and 6 down: a
        // caption at (0, 100) has its shadow at (5, 94). Both are children of the same parent, so
        // moving the returned caption later leaves the shadow where it was.
        var shadow = Text(parent, name + "Shadow", anchor, size, position + new Vector2(5f, -6f), value, fontSize, new Color(0f, 0f, 0f, 0.45f), bold: true);
        var text = Text(parent, name, anchor, size, position, value, fontSize, color, bold: true);
        // The follower sits on the caption and pushes text to the shadow, so callers write only
        // the returned Text.
        text.SceneObject.AddComponent<TextShadowFollower>().Shadow = shadow;
        return text;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string label, Color top, Color bottom)
    {
        // White leaves the sprite's own top and bottom colours untinted, and the image must be a
        // raycast target because the label over it never is.
        var image = Image(parent, name, anchor, size, position, Color.White, Sprites.Button(36f, top, bottom), raycastTarget: true);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Text(image.Transform, "Label", new Vector2(0.5f, 0.5f), size, Vector2.Zero, label, 64f, Color.White, bold: true);
        return button;
    }
}
