using KorvetGM;
using KorvetGM.Models;

namespace KorvetAnalytics;

/// <summary>
/// Starts the social platform's client once per run: initializes it, tells it whether advertiser tracking
/// is allowed (waiting for a pending tracking-authorization answer) and marks the app activated. While the
/// client shows a screen of its own the game's time stands still.
/// </summary>
public static class KorFacebookController
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private static readonly KorLog _log = new("KorFacebookController", DebugLevels.Debug);
    private static readonly Action _onInitialized = InitCallback;
    private static readonly Action<bool> _onHideUnity = OnHideUnity;
    private static readonly Action<IDFAAuthorizationStatus> _onStatusChanged = OnAuthorizationStatusChanged;

    /// <summary>Run once at application start, after the first scene has loaded.</summary>
    public static void Initialize()
    {
        if (SocialService.IsInitialized)
        {
            OnInitialized();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }

        SocialService.Init(_onInitialized, _onHideUnity);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    private static void InitCallback()
    {
        var initialized = SocialService.IsInitialized;
        _log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"));
        if (initialized)
        {
            OnInitialized();
        }
        else
        {
            _log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    private static void OnInitialized()
    {
        if (KorGmIDFAController.IsAuthorizationNeeded())
        {
            var status = KorGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                _log.Debug("Wait for authorization!");
                if (!Statics.WaitsForAuthorization)
                {
                    KorGmIDFAController.AuthorizationStatusChanged += _onStatusChanged;
                    Statics.WaitsForAuthorization = true;
                }

                return;
            }

            var authorized = status == IDFAAuthorizationStatus.Authorized;
            _log.Debug("AdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
            SocialService.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            SocialService.SetAdvertiserTrackingEnabled(true);
        }

        SocialService.ActivateApp();
        _log.Info("Facebook activated");
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        KorGmIDFAController.AuthorizationStatusChanged -= _onStatusChanged;
        Statics.WaitsForAuthorization = false;
        var authorized = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
        SocialService.SetAdvertiserTrackingEnabled(authorized);
        SocialService.ActivateApp();
        _log.Info("Facebook activated");
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool WaitsForAuthorization;
    }
}
