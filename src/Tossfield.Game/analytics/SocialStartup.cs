namespace KorvetAnalytics;

/// <summary>Starts the social client once, when the first scene has loaded and started.</summary>
public sealed class SocialStartup : Behaviour
{
    protected override void OnStarted() => KorFacebookController.Initialize();
}
