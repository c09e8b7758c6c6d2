using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>The coin counter: a dark glossy pill with a gold coin at its left end and the amount beside it.</summary>
public static class CurrencyElementBuilder
{
    public static readonly Vector2 Size = new(280f, 100f);

    /// <summary>
    /// Builds the counter under <paramref name="parent"/>. The coin icon is returned through
    /// <paramref name="coinIcon"/>: flying coins aim at it.
    /// </summary>
    public static CurrencyElement Build(Transform parent, Vector2 anchor, Vector2 position, out RectTransform coinIcon)
    {
        var holder = ScreenWidgets.Rect(parent, "CurrencyElement", anchor: anchor, size: Size, position: position);
        var element = holder.SceneObject.AddComponent<CurrencyElement>();

        var pill = ScreenWidgets.Image(holder.Transform, "CoinBar", anchor: ScreenWidgets.Centre, size: Size, position: Vector2.Zero, sprite: HudSprites.Pill(50f, ScreenPalette.Plate, ScreenPalette.Plate * 0.8f, ScreenPalette.PlateBorder));
        var icon = ScreenWidgets.Image(pill.Transform, "CoinIcon", anchor: ScreenWidgets.Left, size: new Vector2(112f, 112f), position: new Vector2(18f, 3f), sprite: Sprites.Coin());
        var amount = ScreenWidgets.ShadowedLabel(pill.Transform, "Amount", anchor: ScreenWidgets.Centre, size: new Vector2(190f, 96f), position: new Vector2(34f, 0f), value: "0", fontSize: 56f, color: Color.White);

        var left = ScreenWidgets.Rect(holder.Transform, "LeftAnchor", anchor: ScreenWidgets.Centre, size: Vector2.One, position: new Vector2(-CurrencyElement.SlideDistance, 0f));
        var right = ScreenWidgets.Rect(holder.Transform, "RightAnchor", anchor: ScreenWidgets.Centre, size: Vector2.One, position: new Vector2(CurrencyElement.SlideDistance, 0f));

        element.CurrencyText = amount;
        element.CoinContainer = pill.Transform;
        element.TweenLeftParent = left.Transform;
        element.TweenRightParent = right.Transform;
        coinIcon = icon.RectTransform;
        return element;
    }
}
