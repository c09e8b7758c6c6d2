/*
 * Builds the tap and drag hints under one stretched root and registers each with a
 * TutorialController by its TutorialType. Each hint gets its own inactive root holding a hand, a
 * caption and the tutorial component that drives them. The Caption and Hand helpers keep both
 * hints alike, and the vertical constants keep them lined up.
 */
using CpiTemplate;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Content;

/// <summary>The layouts of the game's own screens and of the tutorial hints. Every screen starts hidden.</summary>
public static class GameScreens
{
    /// <summary>Where the hints sit, from the screen's centre in canvas units: under the running character.</summary>
    private const float CaptionY = -830f;

    /// <summary>
    /// Height of the fingertip, not of the hand's middle: Hand pivots its image at the top centre,
    /// so the 235 unit tall picture hangs below this line.
    /// </summary>
    private const float HandTop = -905f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color HintOutline = new(0.1f, 0.14f, 0.32f);

    /// <summary>The tutorial controller with its tap and drag hints.</summary>
    public static TutorialController Tutorials(Transform canvas)
    {
        var root = ScreenWidgets.Stretched(canvas, "Tutorials");
        var controller = root.SceneObject.AddComponent<TutorialController>();
        // One sprite serves both hints.
        var hand = HandSprite.Create();

        var tapRoot = ScreenWidgets.Stretched(root.Transform, "TapTutorial");
        var tap = tapRoot.SceneObject.AddComponent<TapTutorial>();
        tap.HandImage = Hand(tapRoot.Transform, hand, new Vector2(30f, HandTop));
        tap.Text = Caption(tapRoot.Transform, "TAP TO START");
        tapRoot.SceneObject.SetActive(false);

        var dragRoot = ScreenWidgets.Stretched(root.Transform, "DragTutorial");
        var drag = dragRoot.SceneObject.AddComponent<DragTutorial>();
        var left = RectTransform.Create("PathLeft", dragRoot.Transform);
        left.Place(Centre, new Vector2(10f, 10f), new Vector2(-300f, HandTop));
        var right = RectTransform.Create("PathRight", dragRoot.Transform);
        right.Place(Centre, new Vector2(10f, 10f), new Vector2(300f, HandTop));
        // The left point is listed twice so that the path ends where it starts; with only left and
        // right, the hand would jump back at each restart. Three points make two legs, so a
        // one-second loop gives each direction half a second.
        drag.PathTransforms = new[] { left.Transform, right.Transform, left.Transform };
        // The shadow is 12 units larger than the track both ways and sits 6 lower, so it shows 6
        // units at each side and 12 below, with none above.
        ScreenWidgets.Image(dragRoot.Transform, "TrackShadow", anchor: Centre, size: new Vector2(712f, 38f), position: new Vector2(0f, HandTop - 46f), sprite: Sprites.RoundedRect(19f), color: new Color(0.1f, 0.12f, 0.25f, 0.45f));
        // The track reaches 350 units each way while the hand turns at 300, leaving 50 beyond each
        // turning point. A radius of 13, half the height, rounds the ends fully.
        ScreenWidgets.Image(dragRoot.Transform, "Track", anchor: Centre, size: new Vector2(700f, 26f), position: new Vector2(0f, HandTop - 40f), sprite: Sprites.RoundedRect(13f), color: new Color(1f, 1f, 1f, 0.85f));
        // Starts on the path's left point, where DragTutorial also puts it whenever the hint
        // begins.
        drag.HandImage = Hand(dragRoot.Transform, hand, new Vector2(-300f, HandTop));
        drag.Text = Caption(dragRoot.Transform, "DRAG TO STEER");
        dragRoot.SceneObject.SetActive(false);

        controller.TutorialDictionary[TutorialType.Tap] = tap;
        controller.TutorialDictionary[TutorialType.Drag] = drag;
        return controller;
    }

    /// <summary>A hint's caption: white with a dark outline, below the character.</summary>
    private static Text Caption(Transform parent, string value) =>
        CaptionOutline.Build(parent, "Caption", Centre, new Vector2(1000f, 140f), new Vector2(0f, CaptionY), value, 80f, Color.White, HintOutline, 6f);

    private static RectTransform Hand(Transform parent, Sprite sprite, Vector2 position)
    {
        var rect = RectTransform.Create("Hand", parent);
        rect.Place(Centre, new Vector2(180f, 235f), position, new Vector2(0.5f, 1f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        // The hand must not catch the very press or drag it is asking for.
        image.RaycastTarget = false;
        return rect;
    }
}
