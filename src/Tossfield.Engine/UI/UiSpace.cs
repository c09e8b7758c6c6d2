namespace Tossfield.Engine;

/// <summary>
/// The conversions between the UI's screen pixels (bottom-left origin, y up, which is also the world
/// position of an element on a screen canvas), the viewport (0 to 1) and the 3D world seen by the main
/// camera. Everything that maps between UI and the 3D scene goes through here.
/// </summary>
public static class UiSpace
{
    /// <summary>A screen point as a fraction of the screen.</summary>
    public static Vector2 ScreenToViewport(Vector2 screen)
    {
        var s = World.Current.Screen;
        return new Vector2(screen.X / s.Width, screen.Y / s.Height);
    }

    public static Vector2 ViewportToScreen(Vector2 viewport)
    {
        var s = World.Current.Screen;
        return new Vector2(viewport.X * s.Width, viewport.Y * s.Height);
    }

    /// <summary>Where a 3D world point appears on screen through the main camera (z is its distance); the point itself without a camera.</summary>
    public static Vector3 WorldToScreen(Vector3 world) => Camera.Main?.WorldToScreenPoint(world) ?? world;

    /// <summary>The 3D world point <paramref name="depth"/> units in front of the main camera under a screen point.</summary>
    public static Vector3 ScreenToWorld(Vector2 screen, float depth) =>
        Camera.Main?.ScreenToWorldPoint(new Vector3(screen, depth)) ?? new Vector3(screen, depth);

    /// <summary>The 3D world point <paramref name="depth"/> units in front of the main camera under a UI element's pivot.</summary>
    public static Vector3 ElementToWorld(RectTransform element, float depth)
    {
        var p = element.Position;
        return ScreenToWorld(new Vector2(p.X, p.Y), depth);
    }

    /// <summary>Places a UI element's pivot over a 3D world point.</summary>
    public static void PlaceOverWorldPoint(RectTransform element, Vector3 world)
    {
        var s = WorldToScreen(world);
        element.Position = new Vector3(s.X, s.Y, 0f);
    }

    /// <summary>A screen point in a UI element's local units; false when the element is flattened to nothing.</summary>
    public static bool ScreenToLocal(RectTransform element, Vector2 screen, out Vector2 local) => element.TryScreenToLocal(screen, out local);
}
