namespace Tossfield.Engine;

/// <summary>
/// Tweens of UI elements. Rect transform tweens take the element's transform as their target, so killing
/// the transform's tweens stops them together with its move, scale and rotation tweens; graphic tweens
/// take the graphic. Start values are read when the tween first plays. None of them allocates once warm.
/// </summary>
public static class UiTweens
{
    public static Tween AnchorPosTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        Tweens.Vector2To(rect.Transform, static t => Rect(t).AnchoredPosition, static (t, v) => Rect(t).AnchoredPosition = v, anchoredPosition, duration);

    public static Tween AnchorPosXTo(this RectTransform rect, float x, float duration) =>
        Tweens.FloatTo(rect.Transform, static t => Rect(t).AnchoredPosition.X, static (t, v) => Rect(t).AnchoredPosition = new Vector2(v, Rect(t).AnchoredPosition.Y), x, duration);

    public static Tween AnchorPosYTo(this RectTransform rect, float y, float duration) =>
        Tweens.FloatTo(rect.Transform, static t => Rect(t).AnchoredPosition.Y, static (t, v) => Rect(t).AnchoredPosition = new Vector2(Rect(t).AnchoredPosition.X, v), y, duration);

    public static Tween SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        Tweens.Vector2To(rect.Transform, static t => Rect(t).SizeDelta, static (t, v) => Rect(t).SizeDelta = v, sizeDelta, duration);

    public static Tween ScaleTo(this RectTransform rect, float uniformScale, float duration) => rect.Transform.ScaleTo(uniformScale, duration);

    public static Tween ScaleTo(this RectTransform rect, Vector3 scale, float duration) => rect.Transform.ScaleTo(scale, duration);

    /// <summary>Stops every tween of the element's transform (anchored position, size, move, scale, rotation).</summary>
    public static int KillTweens(this RectTransform rect, bool complete = false) => Tweens.Kill(rect.Transform, complete);

    public static Tween ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.ColorTo(graphic, static g => g.Color, static (g, c) => g.Color = c, color, duration);

    /// <summary>Tweens only the alpha, keeping the colour's other channels as they are at each step.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.FloatTo(graphic, static g => g.Color.A, static (g, a) => g.Color = g.Color.WithAlpha(a), alpha, duration);

    public static Tween FillTo(this Image image, float fillAmount, float duration) =>
        Tweens.FloatTo(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, fillAmount, duration);

    /// <summary>Stops every tween of the graphic (colour, alpha, fill).</summary>
    public static int KillTweens(this Graphic graphic, bool complete = false) => Tweens.Kill(graphic, complete);

    private static RectTransform Rect(Transform transform) => RectTransform.Of(transform.SceneObject);
}
