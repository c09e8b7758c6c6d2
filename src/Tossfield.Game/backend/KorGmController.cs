using KorvetGM;

namespace KorvetGames;

/// <summary>The backend controller placed in the scene; it behaves as its base.</summary>
public sealed class KorGmController : KorGmControllerBase
{
    public override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);

    protected override void OnAwake() => base.OnAwake();

    protected override void OnAppPause(bool paused) => base.OnAppPause(paused);

    protected override void OnAppFocus(bool focused) => base.OnAppFocus(focused);
}
