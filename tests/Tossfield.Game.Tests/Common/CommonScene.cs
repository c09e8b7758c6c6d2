/*
 * Builds the navigation layers and common screens for UI tests and drives them with a simulated
 * pointer. Down, Move and Up change the pointer state and then step a frame, in which the world
 * receives that state as input. The backend harness owns the world and is disposed with the scene.
 */
using System.Numerics;
using CpiTemplate;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Tossfield.Game.Tests.Backend;

namespace Tossfield.Game.Tests.Common;

/// <summary>
/// The navigation layers with the common screens as the game lays them out, two plain popups with close
/// buttons ("PopupA", "PopupB"), the player's stats loaded, inside a backend harness's world (540×1170).
/// Pointer presses go through the event system at screen points.
/// </summary>
internal sealed class CommonScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public CommonScene(PreferenceStore? preferences = null, string? dataFolder = null, bool online = true)
    {
        // Has to come first: the stats, layers and screens created below rely on the environment
        // it sets up.
        Harness = new BackendHarness(preferences, dataFolder, online);
        PlayerStats.Initialize(PlayerData.Stats);
        Layers = NavigationLayers.Create();
        foreach (var type in new[] { "PopupA", "PopupB" })
        {
            var popup = Layers.AddPopup<PopupView>(type);
            popup.CloseButton = RectTransform.Create("Close", popup.Transform).SceneObject.AddComponent<Button>();
        }

        var panel = Layers.AddPanel<PanelView>("GamePanel");
        Screens = CommonScreens.Build(Layers, panel.Transform, new SceneObject("Root").Transform);
        Step();
        Layers.Panels.Open("GamePanel");
        Step();
    }

    public BackendHarness Harness { get; }

    public World World => Harness.World;

    public NavigationLayers Layers { get; }

    public CommonScreenSet Screens { get; }

    public Vector2 Pointer { get; private set; }

    public bool PointerHeld { get; private set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Input is handed over before the step, so the frame being simulated already sees the
            // current pointer.
            World.Input.BeginFrame(Pointer, PointerHeld);
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error, so that 0.5 s gives 30
    /// frames and not 31 when the division lands just above 30.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    public static Vector2 CentreOf(Component component) => RectTransform.Of(component.SceneObject).ScreenBounds.Center;

    public void Down(Vector2 at)
    {
        Pointer = at;
        PointerHeld = true;
        Step();
    }

    public void Move(Vector2 to)
    {
        Pointer = to;
        Step();
    }

    public void Up()
    {
        // The pointer stays where it was, so the release happens at the last position given to
        // Down or Move.
        PointerHeld = false;
        Step();
    }

    public void Tap(Vector2 at)
    {
        // Takes two frames, one pressed and one released, so the press and the release are seen
        // separately.
        Down(at);
        Up();
    }

    public void Dispose() => Harness.Dispose();
}
