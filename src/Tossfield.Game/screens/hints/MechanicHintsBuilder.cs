using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// Lays out the one-time hint banner: a rounded card under the top bar with a warning badge and one line,
/// and the arrow that marks the thing on the track. Nothing of it takes presses.
/// </summary>
public static class MechanicHintsBuilder
{
    private const float CardTop = -440f;

    public static MechanicHints Build(Transform canvas, Canvas layer, TutorialController tutorials)
    {
        var root = ScreenWidgets.Stretched(canvas, "MechanicHints");
        var hints = root.SceneObject.AddComponent<MechanicHints>();
        hints.Canvas = layer;
        hints.Tutorials = tutorials;

        var cardImage = ScreenWidgets.Image(
            root.Transform,
            "HintCard",
            anchor: ScreenWidgets.Top,
            size: new Vector2(940f, 150f),
            position: new Vector2(0f, CardTop),
            sprite: Sprites.Card(60f, HintSprites.CardTop, HintSprites.CardBottom, new Color(1f, 1f, 1f, 0.9f)));
        var card = cardImage.RectTransform;
        ScreenWidgets.Image(card.Transform, "Badge", anchor: ScreenWidgets.Left, size: new Vector2(104f, 104f), position: new Vector2(78f, 0f), sprite: HintSprites.Badge());
        hints.Line = ScreenWidgets.ShadowedLabel(card.Transform, "Line", anchor: ScreenWidgets.Centre, size: new Vector2(780f, 130f), position: new Vector2(62f, 2f), value: string.Empty, fontSize: 54f, color: Color.White);
        hints.Card = card;

        var arrow = ScreenWidgets.Image(root.Transform, "HintArrow", anchor: ScreenWidgets.Centre, size: new Vector2(96f, 120f), position: Vector2.Zero, sprite: HintSprites.Arrow(), pivot: new Vector2(0.5f, 0f));
        hints.Arrow = arrow.RectTransform;
        return hints;
    }
}
