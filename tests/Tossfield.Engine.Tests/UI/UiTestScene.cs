using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Engine.Tests.UI;

/// <summary>Builds small UI scenes for tests: a root canvas at the reference resolution and an event system.</summary>
internal static class UiTestScene
{
    public static Canvas Canvas(int order = 0, string name = "Canvas")
    {
        var obj = new SceneObject(name);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 2340f);
        canvas.SortingOrder = order;
        return canvas;
    }

    public static Image Box(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent).Place(new Vector2(0.5f, 0.5f), size, anchoredPosition);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>Steps one frame with the pointer at a position, held or not.</summary>
    public static void Frame(World world, Vector2 pointer, bool held)
    {
        world.Input.BeginFrame(pointer, held);
        world.Step(1f / 60f);
    }
}
