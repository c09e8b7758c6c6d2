/*
 * Tunes rendering quality through feedback between measured frame rates and applied levels. Once
 * the backend is initialized, Start schedules LoadConfig, which takes a stored level, then the
 * tracker's, and falls back to QuickTune. After that the caller drives the loop: TakeSnapshot
 * measures, ApplyResult compares the measurement with the one before and either changes the level
 * or settles on it. IsWaitingForApply makes the two alternate, and _previousSamples ends the
 * search when it returns to a level already measured. SetFinalQualitySetting stores the result, so
 * the next start finds it and skips tuning.
 */
using System.Collections;
using System.Globalization;

namespace KorvetGM;

/// <summary>
/// Picks a graphics quality level from 1 to 10 from measured frame rates: a level stored by an earlier
/// completed tuning, the tracker's level, or a quick measurement at start. Applying a level sets the
/// frame-rate target and raises <see cref="QualitySettingsApplied"/>; snapshots and results refine it.
/// </summary>
public partial class KorGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";
    public const int MinimumInitialFrameRate = 20;

    private readonly KorLog _log = new("KorGmLiveTune", DebugLevels.Debug);
    private readonly KorGmFpsSampler _sampler = new();
    /// <summary>
    /// First average measured at each level. SetQualitySetting treats a level found here as a sign
    /// that the search is going in circles.
    /// </summary>
    private readonly Dictionary<int, float> _previousSamples = new();
    /// <summary>
    /// -1 means the preference has not been read yet; afterwards it holds 0 or 1.
    /// </summary>
    private int _enabledCache = -1;
    /// <summary>
    /// Stays false until Start copies the game settings, so CanBeTuned refuses every measurement
    /// before then.
    /// </summary>
    private bool _enabledByGameSettings;
    /// <summary>
    /// Level taken from the preferences or the tracker. It starts at 0, which no clamped level
    /// equals, so a result reached without a received level is marked Runtime.
    /// </summary>
    private int _receivedLevel;
    private int _initialFrameRate = -1;

    public KorGmLiveTune()
    {
        KorGm.DoAfterInitialized((_, settings) => Start(settings));
    }

    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised with the final level, the frame rate reached and where the level came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public bool IsTuningCompleted { get; private set; }

    public LiveTuneSource Source { get; private set; }

    public int InitialWidth { get; private set; }

    public int InitialHeight { get; private set; }

    public int TargetFrameRate { get; internal set; } = 60;

    public int PreviousQualitySetting { get; internal set; } = 10;

    public int CurrentQualitySetting { get; internal set; } = 10;

    public int InitialFrameRate => _initialFrameRate;

    public float LastSnapshotFps { get; internal set; } = -1f;

    public float PreviousSnapshotFps { get; internal set; } = -1f;

    public bool IsWaitingForApply { get; internal set; }

    public bool IsConfigApplied { get; internal set; }

    public IReadOnlyDictionary<int, float> PreviousSamples => _previousSamples;

    /// <summary>
    /// True only when both the stored preference and the game settings allow tuning. A missing
    /// preference counts as on. The setter changes the preference alone, so the getter can still
    /// return false after it is set to true.
    /// </summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_enabledCache == -1)
            {
                _enabledCache = BackendPrefs.HasKey(LiveTuneEnabledKey) ? BackendPrefs.GetInt(LiveTuneEnabledKey, 1) : 1;
            }

            return _enabledCache == 1 && _enabledByGameSettings;
        }

        set
        {
            _enabledCache = value ? 1 : 0;
            BackendPrefs.SetInt(LiveTuneEnabledKey, _enabledCache);
        }
    }

    /// <summary>clamp(round(average × 9 / target + 1), 1, 10), rounding halves to even.</summary>
    public static int CalculateQualitySetting(float averageFps, float targetFps)
    {
        // For a target of 60, an average of 40 gives 7, and 30 gives 5.5, which rounds to the even
        // 6. The clamp holds anything at or above the target at 10.
        var value = (float)Math.Round(averageFps * 9f / targetFps + 1f, MidpointRounding.ToEven);
        return (int)Math.Clamp(value, 1f, 10f);
    }

    /// <summary>
    /// Returns true only when a stored level was used. False does not mean that nothing will be
    /// applied: the tracker's level is handled in the callback, which sets IsConfigApplied itself.
    /// </summary>
    public bool LoadConfig()
    {
        IsConfigApplied = ApplyLocalConfig();
        if (IsConfigApplied)
        {
            return true;
        }

        // Without a connection there is no waiting for the tracker; the level is measured at once.
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return false;
        }

        KorGm.DoAfterInitialized((parameters, _) =>
        {
            IsConfigApplied = ApplyRemoteConfig(parameters);
            if (!IsConfigApplied)
            {
                QuickTune();
            }
        });
        return false;
    }

    /// <summary>
    /// False means the level was missing or not an integer, which sends LoadConfig to QuickTune;
    /// ApplyConfig itself returns true for any number.
    /// </summary>
    public bool ApplyRemoteConfig(IReadOnlyDictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            _log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        if (!int.TryParse(JsonValues.Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            _log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        Source = LiveTuneSource.Remote;
        _receivedLevel = level;
        _log.Debug("Received QualitySetting from Server. QualitySetting: " + level);
        return ApplyConfig(level);
    }

    /// <summary>
    /// A stored level is the outcome of a finished tuning, so it marks tuning completed before it
    /// is applied and later snapshots are refused. The default of -1 stands for nothing stored.
    /// </summary>
    public bool ApplyLocalConfig()
    {
        var stored = BackendPrefs.GetInt(QualitySettingKey, -1);
        if (stored < 0)
        {
            return false;
        }

        IsTuningCompleted = true;
        _receivedLevel = stored;
        _log.Debug("Local Config will be applied. QualitySetting: " + stored);
        ApplyConfig(stored);
        return true;
    }

    public bool ApplyConfig(int qualitySetting)
    {
        _log.Info("Config will be applied. QualitySetting: " + qualitySetting);
        SetQualitySetting(qualitySetting);
        return true;
    }

    public bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            _log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            _log.Debug("Tuning is already completed");
            return false;
        }

        // Another snapshot now would push the unjudged average into PreviousSnapshotFps, and
        // ApplyResult would lose the value it has to compare against.
        if (IsWaitingForApply)
        {
            _log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        _log.Debug("QuickTune is started. Taking sample");
        _sampler.TakeSample(30, 15, OnQuickTuneSample);
    }

    /// <summary>What a quick tune does with its measured average.</summary>
    public void OnQuickTuneSample(float average)
    {
        RecordSample(CurrentQualitySetting, average);
        // With a target of 60, an average above 45 keeps the current level. Exactly 45 does not
        // pass and leads to level 8 (7.75 rounded).
        if (average / TargetFrameRate > 0.75f)
        {
            _log.Debug("Average FPS: " + Text(average) + ", No need to QuickTune!");
            return;
        }

        _initialFrameRate = (int)average;
        var level = CalculateQualitySetting(average, TargetFrameRate);
        _log.Debug("QuickTune is finished. Average FPS: " + Text(average) + ", QualitySetting: " + level);
        SetQualitySetting(level);
    }

    public void TakeSnapshot(float duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        _log.Debug("Taking Snapshot");
        // The product is cut to a whole number, so a duration of 2.55 passes 25.
        _sampler.TakeSample((int)(duration * SampleRate), SampleRate, OnSnapshotSample);
    }

    /// <summary>What a snapshot does with its measured average.</summary>
    public void OnSnapshotSample(float average)
    {
        _log.Debug("## Average FPS: " + Text(average));
        RecordSample(CurrentQualitySetting, average);
        // Only the first snapshot can set the initial frame rate, and only when no quick tune has
        // already set it from its own average.
        if (LastSnapshotFps < float.Epsilon && _initialFrameRate == -1)
        {
            _initialFrameRate = (int)average;
            _log.Debug("Initial FPS: " + _initialFrameRate);
        }

        IsWaitingForApply = true;
        // The old value must be moved before LastSnapshotFps is overwritten, since ApplyResult
        // works on the difference between the two.
        PreviousSnapshotFps = LastSnapshotFps;
        LastSnapshotFps = average;
    }

    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            _log.Debug("Tuning is already completed");
            return;
        }

        if (!IsWaitingForApply)
        {
            _log.Debug("No Snapshot to Apply");
            return;
        }

        var last = LastSnapshotFps;
        var previous = PreviousSnapshotFps;
        // The first snapshot after the tracker's level has nothing to be compared with. Clearing
        // the flag lets TakeSnapshot run again, and this average then becomes the previous one.
        if (IsConfigApplied && previous < 0)
        {
            _log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            IsWaitingForApply = false;
            return;
        }

        IsWaitingForApply = false;
        // Settles for 30 when 60 looks out of reach. At level 5 with 38 fps the target drops to
        // 30, the ratio becomes about 1.27 and the target counts as reached. Nothing in this class
        // raises it again.
        if (last <= MinimumInitialFrameRate || (CurrentQualitySetting <= 5 && last <= 40))
        {
            TargetFrameRate = 30;
        }

        var ratio = last / TargetFrameRate;
        // Change since the last snapshot as a share of the target. With no earlier snapshot
        // previous is -1, so 40 fps against 60 gives about 0.68 and reads as an improvement.
        var increase = (last - previous) / TargetFrameRate;
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}", ratio, increase, previous, CurrentQualitySetting));
        if (ratio > 0.9f)
        {
            // A big jump suggests the level was lowered too far: from level 10 at 30 fps to level
            // 4 at 60 fps, the next try is 7. The check on previous keeps a first snapshot, whose
            // increase is inflated by the -1, out of this branch.
            if (ratio > 0.95 && increase > 0.3 && previous >= 0)
            {
                _log.Debug("Target FPS is reached. But There was too big difference try higher value");
                var middle = Middle();
                SetQualitySetting(middle == CurrentQualitySetting ? CurrentQualitySetting + 1 : middle);
                return;
            }

            _log.Debug("Target FPS is reached");
            SetFinalQualitySetting(CurrentQualitySetting);
            return;
        }

        if (Math.Abs(increase) < 0.05)
        {
            _log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(CurrentQualitySetting);
            return;
        }

        if (increase < -0.2)
        {
            _log.Debug("Gone too bad, try lower value");
            var middle = Middle();
            // Middle can round back to the current level, as with 5 and 4, which give 4; stepping
            // down by one then keeps the search moving.
            SetQualitySetting(middle == CurrentQualitySetting ? CurrentQualitySetting - 1 : middle);
            return;
        }

        if (increase < -0.05)
        {
            _log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(PreviousQualitySetting);
            // The level is read back after the call because SetQualitySetting may have picked the
            // best recorded sample instead of the level it was given.
            SetFinalQualitySetting(CurrentQualitySetting);
            return;
        }

        _log.Debug("Got better");
        var calculated = CalculateQualitySetting(last, TargetFrameRate);
        // Always moves down. At 40 fps against 60 the formula gives 7: from level 10 that is used,
        // but from level 6 it is not lower, so the next level is 5.
        SetQualitySetting(calculated < CurrentQualitySetting ? calculated : CurrentQualitySetting - 1);
    }

    public virtual void SetQualitySetting(int qualitySetting)
    {
        // Callers may pass one step beyond either end, such as 0 from level 1; the clamp turns
        // that into the current level, which is only applied again.
        var level = Math.Clamp(qualitySetting, 1, 10);
        if (level == CurrentQualitySetting)
        {
            ApplyQualitySetting(CurrentQualitySetting);
            return;
        }

        if (_previousSamples.ContainsKey(level))
        {
            _log.Debug("We are in a loop, choose best sample and continue");
            var bestLevel = 0;
            var bestFps = float.MinValue;
            foreach (var pair in _previousSamples)
            {
                // The strict comparison keeps the first level met when two share the same average.
                if (pair.Value > bestFps)
                {
                    bestLevel = pair.Key;
                    bestFps = pair.Value;
                }
            }

            _log.Debug("## BEST SAMPLE: QualitySetting: " + bestLevel + ", FPS: " + Text(bestFps));
            // SetFinalQualitySetting takes the frame-rate cap and the reported figure from
            // LastSnapshotFps, so it must match the chosen level, not the latest measurement.
            LastSnapshotFps = bestFps;
            PreviousQualitySetting = CurrentQualitySetting;
            CurrentQualitySetting = bestLevel;
            ApplyQualitySetting(bestLevel);
            SetFinalQualitySetting(bestLevel);
            return;
        }

        _log.Debug("Set QualitySetting: " + level);
        PreviousQualitySetting = CurrentQualitySetting;
        CurrentQualitySetting = level;
        ApplyQualitySetting(level);
    }

    public void ApplyQualitySetting(int qualitySetting)
    {
        PlatformServices.Display.TargetFrameRate = TargetFrameRate;
        PlatformServices.Display.VSyncCount = 0;
        QualitySettingsApplied?.Invoke(qualitySetting);
    }

    public void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        _log.Info("Best value for Quality Setting is: " + qualitySetting + ", best FPS available: " + Text(LastSnapshotFps));
        BackendPrefs.SetInt(QualitySettingKey, qualitySetting);
        // Replaces the target set by ApplyQualitySetting with the rate actually reached, cut to a
        // whole number: 47.8 becomes 47.
        PlatformServices.Display.TargetFrameRate = (int)LastSnapshotFps;
        if (_receivedLevel != qualitySetting)
        {
            Source = LiveTuneSource.Runtime;
        }

        ReportPerformance(qualitySetting, _initialFrameRate, (int)LastSnapshotFps);
        TuningCompleted?.Invoke(qualitySetting, (int)LastSnapshotFps, Source);
    }

    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, initialFps, finalFps));

    /// <summary>
    /// Keeps the first average for a level and drops later ones, so a snapshot at the level a quick
    /// tune already measured does not change the stored sample.
    /// </summary>
    public void RecordSample(int qualitySetting, float averageFps)
    {
        if (_previousSamples.ContainsKey(qualitySetting))
        {
            _log.Warning("Sample is ALREADY recorded");
            return;
        }

        _previousSamples.Add(qualitySetting, averageFps);
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Halves round to the even number: 10 and 5 give 8, while 5 and 4 give 4. The result can equal
    /// the current level, which callers must handle.
    /// </summary>
    private int Middle() => (int)Math.Round((PreviousQualitySetting + CurrentQualitySetting) * 0.5, MidpointRounding.ToEven);

    private void Start(KorGmGameSettings settings)
    {
        // Must be set before IsLiveTuneEnabled is read below, which would otherwise return false.
        _enabledByGameSettings = settings.liveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        InitialWidth = Screen.Width;
        InitialHeight = Screen.Height;
        Source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(() => LoadConfig(), null, true);
    }

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        // The report is dropped here, not queued; the level itself is already stored by then.
        if (!KorGm.IsInitialized)
        {
            _log.Error("KorGm is NOT Initialized yet!");
            yield break;
        }

        var config = KorGm.Config!;
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}", KorGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = KorGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting);
        form.AddField("initialFps", initialFps);
        form.AddField("finalFps", finalFps);
        var request = KorGm.CreatePost("performance", form, 0);
        yield return request.Send();
        if (request.StatusCode != 200)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
        }
        else if (KorGmHelper.GetServerResult(request.Text, out _))
        {
            // There is no branch for a refused report because GetServerResult logs that error
            // itself.
            _log.Info("Performance report is sent!");
        }
    }
}
