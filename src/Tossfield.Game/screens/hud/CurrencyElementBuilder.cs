using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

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
        var holder = ScreenWidgets.Rect(parent, "CurrencyElement", anchor, Size, position);
        var element = holder.SceneObject.AddComponent<CurrencyElement>();

        var pill = ScreenWidgets.Image(holder.Transform, "CoinBar", ScreenWidgets.Centre, Size, Vector2.Zero, HudSprites.Pill(50f, ScreenPalette.Plate, ScreenPalette.Plate * 0.8f, ScreenPalette.PlateBorder), Color.White);
        var icon = ScreenWidgets.Image(pill.Transform, "CoinIcon", ScreenWidgets.Left, new Vector2(112f, 112f), new Vector2(18f, 3f), Sprites.Coin(), Color.White);
        var amount = ScreenWidgets.ShadowedLabel(pill.Transform, "Amount", ScreenWidgets.Centre, new Vector2(190f, 96f), new Vector2(34f, 0f), "0", 56f, Color.White);

        var left = ScreenWidgets.Rect(holder.Transform, "LeftAnchor", ScreenWidgets.Centre, Vector2.One, new Vector2(-CurrencyElement.SlideDistance, 0f));
        var right = ScreenWidgets.Rect(holder.Transform, "RightAnchor", ScreenWidgets.Centre, Vector2.One, new Vector2(CurrencyElement.SlideDistance, 0f));

        element.CurrencyText = amount;
        element.CoinContainer = pill.Transform;
        element.TweenLeftParent = left.Transform;
        element.TweenRightParent = right.Transform;
        coinIcon = icon.RectTransform;
        return element;
    }
}
