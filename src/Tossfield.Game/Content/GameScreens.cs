/*
 * Builds the tutorial hints in code: a controller on a stretched root, with a tap hint and a drag
 * hint under it. Tutorials fills in each hint's hand and caption, hides the hint, then enters it
 * in the controller's dictionary under its type. Both hands come from Hand and share one sprite.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>The layouts of the game's own screens and of the tutorial hints. Every screen starts hidden.</summary>
public static class GameScreens
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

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
        // The path runs from x -300 to 300 and back to -300, so it ends where it began, which is
        // also where the hand is placed.
        drag.PathTransforms = new[] { left.Transform, right.Transform, left.Transform };
        // At 700 wide against a path of 600, the bar reaches 50 past each end point.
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
        // The pivot is the middle of the top edge, so the position marks the picture's top and its
        // height hangs below.
        rect.Place(Centre, new Vector2(230f, 300f), position, new Vector2(0.5f, 1f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        // Keeps the picture from catching presses meant for what lies beneath it.
        image.RaycastTarget = false;
        return rect;
    }
}
