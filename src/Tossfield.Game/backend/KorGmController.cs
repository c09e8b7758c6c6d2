using KorvetGM;

namespace KorvetGames;

/// <summary>The backend controller placed in the scene; it behaves as its base.</summary>
public sealed class KorGmController : KorGmControllerBase
{
    /// <summary>
    /// Puts the backend controller into the scene with its settings in place before it wakes up. It
    /// survives scene loads; the handshake starts at its first frame.
    /// </summary>
    public static KorGmController Create(BackendSettings settings, GameSettings? gameSettings = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var world = World.Current;
        world.BeginDeferred();
        try
        {
            var root = new SceneObject("KorGmController");
            var controller = root.AddComponent<KorGmController>();
            controller.Settings = settings;
            controller.GameSettings = gameSettings ?? new GameSettings();
            return controller;
        }
        finally
        {
            world.EndDeferred();
        }
    }

    public override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);

    protected override void OnAwake() => base.OnAwake();

    protected override void OnAppPause(bool paused) => base.OnAppPause(paused);

    protected override void OnAppFocus(bool focused) => base.OnAppFocus(focused);
}
