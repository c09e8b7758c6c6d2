/*
 * Builds the celebration's objects once and hands them to a PromotionCelebration component, which
 * does the moving, timing and hiding. Build creates a root stretched over the given canvas, fills
 * it with confetti and then a ribbon, and returns the component. Nothing is hidden here: the
 * component does that when it starts, and its Play method later shows the same objects for each
 * promotion.
 */
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// Lays out the promotion celebration on its own canvas over the panels: the confetti pieces (bright
/// ribbons and squares) and the gold "PROMOTED!" ribbon with the league line under it. Nothing takes presses.
/// </summary>
public static class PromotionCelebrationBuilder
{
    private const int PieceCount = 70;

    private static readonly Color[] Colours =
    {
        new(1f, 0.82f, 0.2f), new(0.3f, 0.8f, 1f), new(1f, 0.36f, 0.5f), new(0.5f, 0.95f, 0.45f), new(0.75f, 0.5f, 1f), Color.White,
    };

    public static PromotionCelebration Build(Transform canvas)
    {
        var root = ScreenWidgets.Stretched(canvas, "PromotionCelebration");
        var celebration = root.SceneObject.AddComponent<PromotionCelebration>();

        var pieces = new Image[PieceCount];
        var square = Sprites.RoundedRect(4f);
        for (var i = 0; i < PieceCount; i++)
        {
            // Sizes repeat every three pieces and the six colours every six, so the two cycles
            // stay in step: colours 0 and 3 only ever appear on 26 by 40 pieces, the other four on
            // 18 by 46.
            var size = i % 3 == 0 ? new Vector2(26f, 40f) : new Vector2(18f, 46f);
            // The centre position is only a placeholder, since Play moves each piece before it
            // falls. Each frame rewrites a piece's alpha but keeps the red, green and blue chosen
            // here.
            pieces[i] = ScreenWidgets.Image(root.Transform, "Confetti", anchor: ScreenWidgets.Centre, size: size, position: Vector2.Zero, sprite: square, color: Colours[i % Colours.Length]);
        }

        celebration.Pieces = pieces;

        var ribbon = ScreenWidgets.Image(root.Transform, "PromotedRibbon", anchor: ScreenWidgets.Top, size: new Vector2(760f, 220f), position: new Vector2(0f, -400f), sprite: Sprites.Card(70f, new Color(1f, 0.86f, 0.3f), new Color(1f, 0.6f, 0.1f), Color.White));
        // Both labels are children of the ribbon, so its scaling and hiding carry them along.
        ScreenWidgets.ShadowedLabel(ribbon.Transform, "Title", anchor: ScreenWidgets.Centre, size: new Vector2(740f, 120f), position: new Vector2(0f, 38f), value: "PROMOTED!", fontSize: 96f, color: Color.White);
        celebration.LeagueLine = ScreenWidgets.ShadowedLabel(ribbon.Transform, "League", anchor: ScreenWidgets.Centre, size: new Vector2(740f, 80f), position: new Vector2(0f, -58f), value: string.Empty, fontSize: 58f, color: new Color(0.3f, 0.12f, 0.02f));
        celebration.Ribbon = ribbon.RectTransform;
        return celebration;
    }
}
