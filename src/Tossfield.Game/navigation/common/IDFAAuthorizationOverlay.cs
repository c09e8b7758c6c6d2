/*
 * Shows the explanation, takes one decision and reports it. Open loads the texts, raises the
 * stored show count, subscribes to the tracking status and starts the glow; Close undoes the
 * subscription and the glow. Allow and Later both disable the buttons and report first. Allow then
 * requests authorization and leaves closing to the status event, while Later closes at once and
 * runs the controller's callback. The parameters of the latest Open supply the two flags used in
 * the request and the report.
 */
using System.Globalization;
using KorvetAnalytics;
using KorvetGM;
using KorvetGM.Models;
using KorvetGM.RemoteSettings;

namespace KorvetNavigation;

/// <summary>
/// The app's own explanation before the platform's tracking prompt. "Later" closes it and lets the flow go
/// on without a prompt; "Allow" asks for the prompt and stays open until the tracking status changes. Each
/// decision is reported with how often the overlay has been shown on this install.
/// </summary>
public class IDFAAuthorizationOverlay : OverlayView
{
    /// <summary>
    /// The show count is stored under this key, so renaming it would restart the count at zero on
    /// existing installs.
    /// </summary>
    public const string TotalShowCountKey = "attOverlayTotalShowCountKey";
    public const string HeaderKey = "idfaAuthorizationHeader";
    public const string DescriptionKey = "idfaAuthorizationDesc";
    public const string DefaultHeader = "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!";
    public const string DefaultDescription = "97% of users want to see tailored ads.";
    public const float GlowDuration = 0.6f;

    public static readonly KorLog Log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    private readonly string _totalShowCountKey = TotalShowCountKey;
    /// <summary>
    /// The handlers are kept as fields so that adding and removing a listener use the same
    /// delegate.
    /// </summary>
    private readonly Action _laterClicked;
    private readonly Action _allowClicked;
    private readonly Action<IDFAAuthorizationStatus> _statusChanged;
    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    private IDFAAuthorizationOverlayParams? _params;
    private Tween _glowTween;
    private Color _initialGlowColor = Color.White;
    /// <summary>
    /// True while the status event holds this overlay's handler; it keeps repeated opens from
    /// subscribing twice.
    /// </summary>
    private bool _listening;
    private Image? _glowImage;

    public IDFAAuthorizationOverlay()
    {
        _laterClicked = LaterClicked;
        _allowClicked = AllowClicked;
        _statusChanged = OnAuthorizationStatusChanged;
    }

    public Text? HeaderText { get; set; }

    public Text? DescriptionText { get; set; }

    public Button? LaterButton { get; set; }

    public Button? AllowButton { get; set; }

    /// <summary>The picture that pulses while the overlay waits; its colour when assigned is the colour it returns to.</summary>
    public Image? GlowImage
    {
        get => _glowImage;
        set
        {
            _glowImage = value;
            if (value != null)
            {
                // Assigning null keeps the colour recorded earlier, and a later change to the
                // image's own colour is not picked up.
                _initialGlowColor = value.Color;
            }
        }
    }

    /// <summary>How often the overlay has opened on this install.</summary>
    public int TotalShowCount
    {
        get => Preferences.GetInt(_totalShowCountKey, 0);
        private set => Preferences.SetInt(_totalShowCountKey, value);
    }

    public IDFAAuthorizationOverlayParams? CurrentParams => _params;

    public override void Open(OverlayParams overlayParams)
    {
        EnsureRemoteStrings();
        // Parameters of another type become null here, and both flags then count as false.
        _params = overlayParams as IDFAAuthorizationOverlayParams;
        // Raised before any decision can be made, so the count in a report includes the current
        // showing: the first one reports 1.
        TotalShowCount++;
        if (!_listening)
        {
            KorGmIDFAController.AuthorizationStatusChanged += _statusChanged;
            _listening = true;
        }

        base.Open(overlayParams);
        if (LaterButton != null)
        {
            // Close leaves the listeners attached, so a reopened overlay would run each handler
            // twice without this removal.
            LaterButton.OnClick.RemoveListener(_laterClicked);
            LaterButton.OnClick.AddListener(_laterClicked);
        }

        if (AllowButton != null)
        {
            AllowButton.OnClick.RemoveListener(_allowClicked);
            AllowButton.OnClick.AddListener(_allowClicked);
        }

        // The previous decision left both buttons disabled, so they must be enabled again for this
        // showing.
        ToggleDecisionButtonSet(true);
        if (HeaderText != null)
        {
            HeaderText.Value = _headerString!.TypedValue;
        }

        if (DescriptionText != null)
        {
            DescriptionText.Value = _descriptionString!.TypedValue;
        }

        if (GlowImage != null)
        {
            // Ends the tween of an earlier open, so that two never drive the same colour. The new
            // one fades to transparent in 0.6 seconds and back in another 0.6, without end.
            _glowTween.Kill();
            _glowTween = GlowImage.ColorTo(_initialGlowColor.WithAlpha(0f), GlowDuration).SetLoops(-1, LoopMode.BackAndForth);
        }
    }

    public override void Close()
    {
        StopListening();
        base.Close();
        StopGlow();
    }

    public void AllowClicked()
    {
        // The glow stops and the buttons lock while the platform's prompt is pending, so a second
        // decision can't be sent.
        StopGlow();
        ToggleDecisionButtonSet(false);
        ReportDecision("Allow");
        KorGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
    }

    public void LaterClicked()
    {
        ToggleDecisionButtonSet(false);
        ReportDecision("Later");
        // The overlay is told to close before the callback runs, so whatever the callback starts
        // comes after that.
        CloseOverlay();
        KorGmIDFAController.ExecuteCallback();
    }

    /// <summary>
    /// The status value is not looked at: any change, granted or denied, closes the overlay.
    /// </summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => CloseOverlay();

    public void ToggleDecisionButtonSet(bool isEnabled)
    {
        if (LaterButton != null)
        {
            LaterButton.Interactable = isEnabled;
        }

        if (AllowButton != null)
        {
            AllowButton.Interactable = isEnabled;
        }
    }

    /// <summary>Reports the decision to analytics and to the attribution service once the backend is initialized.</summary>
    public void ReportDecision(string decision)
    {
        // Copied to locals because sending may wait for the backend, and another Open could
        // replace the parameters or raise the count by then.
        var atStart = _params?.OpenedAtStart ?? false;
        var isInitial = _params?.IsInitial ?? false;
        var showCount = TotalShowCount;
        KorGm.DoAfterInitialized(() => SendDecision(decision, atStart, isInitial, showCount));
    }

    protected override void OnCreated() => EnsureRemoteStrings();

    protected override void OnDestroyed() => StopListening();

    private static string Flag(bool value) => value ? "True" : "False";

    private static void SendDecision(string decision, bool atStart, bool isInitial, int showCount)
    {
        var config = KorGm.Config;
        // Without a config both test numbers are reported as 0.
        var abTestId = config?.AbTestId ?? 0;
        var abTestGroup = config?.AbTestGroup ?? 0;
        const string Text = "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}";
        Log.Debug(string.Format(CultureInfo.InvariantCulture, Text, abTestId, abTestGroup, decision, Flag(atStart), Flag(isInitial), showCount));
        KorAnalyticsController.Report(KorGMAppsFlyerController.CustomOverlayEvent, null, new Dictionary<string, object?>
        {
            ["AbTestId"] = abTestId,
            ["AbTestGroup"] = abTestGroup,
            ["Result"] = decision,
            ["AtStart"] = Flag(atStart),
            ["IsInitial"] = Flag(isInitial),
            ["Count"] = showCount,
        });
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "AppsFlyer - " + Text, abTestId, abTestGroup, decision, Flag(atStart), Flag(isInitial), showCount));
        // Takes the same values as the analytics report but as strings, so a count of 3 goes there
        // as a number and here as "3". The invariant culture keeps the digits the same on every
        // device. Without an instance this report is skipped.
        KorGMAppsFlyerController.Instance?.Report(KorGMAppsFlyerController.CustomOverlayEvent, new Dictionary<string, string>
        {
            ["AbTestId"] = abTestId.ToString(CultureInfo.InvariantCulture),
            ["AbTestGroup"] = abTestGroup.ToString(CultureInfo.InvariantCulture),
            ["Result"] = decision,
            ["AtStart"] = Flag(atStart),
            ["IsInitial"] = Flag(isInitial),
            ["Count"] = showCount.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// Called on creation and again by Open, which reads both strings without a null check; each is
    /// created only once.
    /// </summary>
    private void EnsureRemoteStrings()
    {
        _headerString ??= new RemoteString(HeaderKey, DefaultHeader);
        _descriptionString ??= new RemoteString(DescriptionKey, DefaultDescription);
    }

    private void StopGlow()
    {
        _glowTween.Kill();
        if (GlowImage != null)
        {
            // Full alpha is set whatever the assigned one was, so a glow assigned at 0.55 ends at
            // 1.
            GlowImage.Color = _initialGlowColor.WithAlpha(1f);
        }
    }

    /// <summary>
    /// Called from both Close and OnDestroyed; the flag makes the second call harmless. A handler
    /// left on the event would keep a destroyed overlay referenced and still called.
    /// </summary>
    private void StopListening()
    {
        if (_listening)
        {
            KorGmIDFAController.AuthorizationStatusChanged -= _statusChanged;
            _listening = false;
        }
    }
}
