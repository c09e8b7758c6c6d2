using System.Numerics;
using CpiTemplate;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Tests.Screens;

/// <summary>
/// A portrait screen with the player's stats in a fresh in-memory preference store, a screen canvas with the event
/// system, and helpers to build the game's screens into it. Frames are 1/60 s.
/// </summary>
internal sealed class ScreenScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public ScreenScene(int width = 540, int height = 1170, int seed = 7)
    {
        World = World.Create(new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = seed });
        Preferences.Use(PreferenceStore.InMemory());
        PlayerStats.Initialize(PlayerData.Stats);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = NewCanvas("Screens", 10);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public PlayerData Player => PlayerData.Instance;

    public Canvas NewCanvas(string name, int order)
    {
        var obj = new SceneObject(name);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 2340f);
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>An upgrade manager with a Power and a Fire rate upgrade of fixed prices (no growth per level).</summary>
    public PlayerUpgradeManager Upgrades(float powerCost = 100f, float fireRateCost = 200f, int powerMax = 5, int fireRateMax = 5)
    {
        World.BeginDeferred();
        var manager = new SceneObject("Upgrades").AddComponent<PlayerUpgradeManager>();
        manager.upgrades.Add(UpgradeKeys.PowerUpgrade, Container(powerMax, powerCost));
        manager.upgrades.Add(UpgradeKeys.FireRateUpgrade, Container(fireRateMax, fireRateCost));
        World.EndDeferred();
        Step();
        return manager;
    }

    /// <summary>A panel manager and a popup manager on their own canvases, as the game lays them out.</summary>
    public (PanelManager Panels, PopupManager Popups) Navigation()
    {
        var panels = Canvas.SceneObject.AddComponent<PanelManager>();
        var popupCanvas = NewCanvas("Popups", 20);
        var popups = popupCanvas.SceneObject.AddComponent<PopupManager>();
        return (panels, popups);
    }

    public void Step(int frames = 1, Vector2? pointer = null, bool held = false)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Input.BeginFrame(pointer ?? Vector2.Zero, held);
            World.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Presses and releases the pointer at a screen point (pixels, origin bottom-left).</summary>
    public void Tap(Vector2 screenPoint)
    {
        Step(1, screenPoint, true);
        Step(1, screenPoint, false);
    }

    public void Dispose() => Preferences.Store.Dispose();

    private static UpgradeContainer Container(int maxLevel, float cost) =>
        new(maxLevel, 1f, cost, new List<ValueModifier> { new(1f, ValueModifierType.Sum) }, new List<ValueModifier>(), true);
}
