using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>The layouts of the game's own screens and of the tutorial hints. Every screen starts hidden.</summary>
public static class GameScreens
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.2f);

    public static GameOverPanel GameOverPanel(Transform canvas)
    {
        var rect = UiBuild.Stretched(canvas, "GameOverPanel");
        var dim = rect.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        dim.RaycastTarget = true;
        var panel = rect.SceneObject.AddComponent<GameOverPanel>();
        panel.ContentType = GameContentTypes.GameOverPanel;
        var card = UiBuild.Image(rect.Transform, "Card", Centre, new Vector2(900f, 1000f), new Vector2(0f, 80f), Color.White, Sprites.Card(60f, new Color(1f, 1f, 1f), new Color(0.9f, 0.93f, 1f), new Color(0.7f, 0.75f, 0.9f)));
        panel.MessageText = UiBuild.Text(card.Transform, "Message", Top, new Vector2(840f, 200f), new Vector2(0f, -170f), "LEVEL COMPLETED!", 90f, Ink, bold: true);
        UiBuild.Image(card.Transform, "Coin", Centre, new Vector2(150f, 150f), new Vector2(-140f, 20f), Color.White, Sprites.Coin());
        panel.EarnedAmountText = UiBuild.Text(card.Transform, "Earned", Centre, new Vector2(360f, 160f), new Vector2(110f, 20f), "+100", 110f, new Color(0.95f, 0.6f, 0.05f), bold: true);
        panel.ClaimButton = UiBuild.Button(card.Transform, "Claim", Bottom, new Vector2(600f, 170f), new Vector2(0f, 170f), "CLAIM", new Color(0.35f, 0.85f, 0.35f), new Color(0.15f, 0.65f, 0.2f));
        rect.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The tutorial controller with its tap and drag hints.</summary>
    public static TutorialController Tutorials(Transform canvas)
    {
        var root = UiBuild.Stretched(canvas, "Tutorials");
        var controller = root.SceneObject.AddComponent<TutorialController>();
        var hand = HandSprite.Create();

        var tapRoot = UiBuild.Stretched(root.Transform, "TapTutorial");
        var tap = tapRoot.SceneObject.AddComponent<TapTutorial>();
        tap.HandImage = Hand(tapRoot.Transform, hand, new Vector2(40f, -800f));
        tap.Text = UiBuild.ShadowedText(tapRoot.Transform, "Caption", Centre, new Vector2(900f, 140f), new Vector2(0f, -700f), "TAP TO START", 84f, Color.White);
        tapRoot.SceneObject.SetActive(false);

        var dragRoot = UiBuild.Stretched(root.Transform, "DragTutorial");
        var drag = dragRoot.SceneObject.AddComponent<DragTutorial>();
        var left = RectTransform.Create("PathLeft", dragRoot.Transform);
        left.Place(Centre, new Vector2(10f, 10f), new Vector2(-300f, -800f));
        var right = RectTransform.Create("PathRight", dragRoot.Transform);
        right.Place(Centre, new Vector2(10f, 10f), new Vector2(300f, -800f));
        drag.PathTransforms = new[] { left.Transform, right.Transform, left.Transform };
        UiBuild.Image(dragRoot.Transform, "Track", Centre, new Vector2(700f, 26f), new Vector2(0f, -840f), new Color(1f, 1f, 1f, 0.55f), Sprites.RoundedRect(13f));
        drag.HandImage = Hand(dragRoot.Transform, hand, new Vector2(-300f, -800f));
        drag.Text = UiBuild.ShadowedText(dragRoot.Transform, "Caption", Centre, new Vector2(900f, 140f), new Vector2(0f, -700f), "DRAG TO STEER", 84f, Color.White);
        dragRoot.SceneObject.SetActive(false);

        controller.TutorialDictionary[TutorialType.Tap] = tap;
        controller.TutorialDictionary[TutorialType.Drag] = drag;
        return controller;
    }

    private static RectTransform Hand(Transform parent, Sprite sprite, Vector2 position)
    {
        var rect = RectTransform.Create("Hand", parent);
        rect.Place(Centre, new Vector2(230f, 300f), position, new Vector2(0.5f, 1f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return rect;
    }
}
