using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The in-game panel: along the top edge the knife badge (left), the level label (centre) and the coin
/// counter (right). Each group sits on its own holder that shrinks around its corner on windows narrower than the layout.
/// The panel starts hidden; the panel manager shows it.
/// </summary>
public static class InGamePanelBuilder
{
    /// <summary>The largest screen-ratio factor of the HUD groups.</summary>
    public const float MaxScale = 1f;

    private const float TopMargin = 170f;

    public static InGamePanel Build(Transform canvas)
    {
        var root = ScreenWidgets.Stretched(canvas, "InGamePanel");
        root.SceneObject.SetActive(false);
        var panel = root.SceneObject.AddComponent<InGamePanel>();
        panel.ContentType = GameContentTypes.InGamePanel;

        var knifeHolder = ScaledHolder(root.Transform, "KnifeCorner", ScreenWidgets.TopLeft, new Vector2(0f, 1f));
        panel.KnifeElement = KnifeBadgeBuilder.Build(knifeHolder, ScreenWidgets.TopLeft, new Vector2(30f + KnifeBadgeBuilder.Size.X * 0.5f, -TopMargin + 10f));

        var levelHolder = ScaledHolder(root.Transform, "LevelCorner", ScreenWidgets.Top, new Vector2(0.5f, 1f));
        var levelPill = ScreenWidgets.Image(levelHolder, "LevelPill", anchor: ScreenWidgets.Top, size: new Vector2(290f, 100f), position: new Vector2(0f, -TopMargin + 45f), sprite: HudSprites.Pill(52f, ScreenPalette.LevelTop, ScreenPalette.LevelBottom, new Color(1f, 1f, 1f, 0.45f)));
        panel.LevelText = ScreenWidgets.ShadowedLabel(levelPill.Transform, "LevelText", anchor: ScreenWidgets.Centre, size: new Vector2(280f, 96f), position: new Vector2(0f, 2f), value: "LEVEL 1", fontSize: 52f, color: Color.White);

        var coinHolder = ScaledHolder(root.Transform, "CoinCorner", ScreenWidgets.TopRight, new Vector2(1f, 1f));
        panel.CurrencyElement = CurrencyElementBuilder.Build(coinHolder, ScreenWidgets.TopRight, new Vector2(-30f - CurrencyElementBuilder.Size.X * 0.5f, -TopMargin + 45f), out var coinIcon);
        panel.CoinIconTransform = coinIcon;

        return panel;
    }

    // A zero-size holder pinned to a corner and scaled around it by the screen-ratio rule. The canvas
    // already widens its layout on wide windows, so the holders only ever shrink (on windows narrower
    // than the layout), which keeps the three groups from running into each other.
    private static Transform ScaledHolder(Transform parent, string name, Vector2 anchor, Vector2 pivot)
    {
        var holder = ScreenWidgets.Rect(parent, name, anchor: anchor, size: Vector2.Zero, position: Vector2.Zero, pivot: pivot);
        holder.SceneObject.AddComponent<UIScaleUtility>().ClampScale = MaxScale;
        return holder.Transform;
    }
}
