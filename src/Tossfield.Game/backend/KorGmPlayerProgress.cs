using System.Collections;
using System.Globalization;

namespace KorvetGM;

/// <summary>
/// Times each step of the game (a first "GameStart" step, then one per level), aggregates finished steps
/// by name and outcome, keeps them in the preference store until the tracker takes them, and sends them
/// one batch at a time. Batches carry no id: a batch whose reply is lost after the tracker stored it is
/// counted again when it is sent again.
/// <para>
/// A finished step is on disk before any request carrying it goes out, and stays there until the tracker
/// has answered for good (taken the batch, or refused it for good); steps that finish while a batch is
/// out are stored with it. So a kill at any moment loses no finished step: the next start sends them.
/// </para>
/// </summary>
public sealed class KorGmPlayerProgress : IDisposable
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string SendKey = "gmSendProgress";
    public const string RetryKey = "gmRetrySendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const string GameStartStep = "GameStart";
    public const float RetryInterval = 10.0f;
    public const int SendTimeoutSeconds = 30;

    private readonly Dictionary<string, PlayerProgress> _nonFinalized = new();
    private readonly Dictionary<string, PlayerProgress> _finalized = new();
    private readonly List<PlayerProgress> _waiting = new();
    private readonly bool _persistent;
    private readonly PlayerProgressCollection _collection = new();
    private readonly KorLog _log = new("KorGm", DebugLevels.Debug);
    private bool _trackProgress;
    private bool _sendWaitsForBackend;
    private bool _disposed;

    public KorGmPlayerProgress(bool persistentProgressEnabled)
    {
        _persistent = persistentProgressEnabled;
        KorGm.DoAfterInitialized((_, settings) => _trackProgress = settings.trackProgress);
        KorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        KorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        if (!BackendPrefs.GetFlag(GameStartKey))
        {
            StartProgress(GameStartStep);
        }

        if (BackendPrefs.HasKey(PlayerProgressKey))
        {
            if (LoadTable(PlayerProgressKey, _finalized))
            {
                SendProgress();
            }
        }

        if (_persistent && BackendPrefs.HasKey(NonFinalizedPlayerProgressKey))
        {
            LoadTable(NonFinalizedPlayerProgressKey, _nonFinalized);
        }
    }

    /// <summary>The level whose step <see cref="StartProgress()"/> starts.</summary>
    public int StoredProgressLevel
    {
        get => BackendPrefs.GetInt(ProgressLevel, 1);
        set => BackendPrefs.SetInt(ProgressLevel, value);
    }

    public bool IsTrackingEnabled => _trackProgress;

    public IReadOnlyDictionary<string, PlayerProgress> Finalized => _finalized;

    public IReadOnlyList<PlayerProgress> Waiting => _waiting;

    public static string StepNameOf(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>The "progress" field: a JSON array of steps, cut out of the collection's JSON.</summary>
    public static string ToProgressText(string collectionJson)
    {
        var text = collectionJson.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        return text.Length >= 2 ? text.Substring(1, text.Length - 2) : text;
    }

    public void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        _log.Debug("Progress Started: " + stepName);
        AddProgressToNonFinalizedDictionary(progress);
    }

    public void StartProgress(int level)
    {
        if (level <= 0)
        {
            _log.Error("Level can NOT be lower than 1!");
            return;
        }

        if (!BackendPrefs.GetFlag(GameStartKey))
        {
            // The flag is persisted together with the finished GameStart step (stopping it stores the
            // step), so a kill can never leave the flag set and the step lost.
            BackendPrefs.StageFlag(GameStartKey, true);
            StopProgress(GameStartStep, 1);
        }

        StartProgress(StepNameOf(level));
    }

    public void StartProgress() => StartProgress(StoredProgressLevel);

    public void PauseProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress == null)
        {
            _log.Error("Player progress with key " + stepName + " does NOT exist!", "PauseProgress");
            return;
        }

        progress.Pause();
    }

    public void PauseProgress(int level)
    {
        if (level <= 0)
        {
            _log.Error("Level can NOT be lower than 1!");
            return;
        }

        PauseProgress(StepNameOf(level));
    }

    public void PauseProgress() => PauseProgress(StoredProgressLevel);

    public void ResumeProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress == null)
        {
            _log.Error("Player progress with key " + stepName + " does NOT exist!", "ResumeProgress");
            return;
        }

        progress.Resume();
    }

    public void ResumeProgress(int level)
    {
        if (level <= 0)
        {
            _log.Error("Level can NOT be lower than 1!");
            return;
        }

        ResumeProgress(StepNameOf(level));
    }

    public void ResumeProgress() => ResumeProgress(StoredProgressLevel);

    public void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress == null)
        {
            _log.Error("Player progress with key " + stepName + " does NOT exist!", "StopProgress");
            return;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.Finalize(status == 1 ? 1 : 0);
        _nonFinalized.Remove(stepName);
        if ((status == 1 || status == 2) && stepName.Contains('L', StringComparison.Ordinal))
        {
            // Staged here and persisted with the finished step by the send below.
            BackendPrefs.StageInt(ProgressLevel, StoredProgressLevel + 1);
        }

        SendProgress(progress);
    }

    public void StopProgress(int level, int status)
    {
        if (status is not (0 or 1 or 2))
        {
            _log.Error("Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.");
            return;
        }

        if (level <= 0)
        {
            _log.Error("Level can NOT be lower than 1!");
            return;
        }

        StopProgress(StepNameOf(level), status);
    }

    public void StopProgress(int status) => StopProgress(StoredProgressLevel, status);

    public void SendProgress(PlayerProgress playerProgress)
    {
        if (CoroutineController.IsCoroutineRunning(SendKey))
        {
            _waiting.Add(playerProgress);
            StoreProgress();
            return;
        }

        AddProgressToFinalizedDictionary(playerProgress);
        SendProgress();
    }

    public void SendProgress()
    {
        _collection.ProgressList.Clear();
        _collection.ProgressList.AddRange(_finalized.Values);
        if (_collection.ProgressList.Count == 0)
        {
            _log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }

        SendProgress(_collection.ToJson());
    }

    public void SendProgress(string progressJson)
    {
        CoroutineController.StartCoroutine(SendProgressRoutine(progressJson), SendKey, false);
    }

    public void SaveProgress() => StoreProgress();

    private void SendAfterInitialized()
    {
        _sendWaitsForBackend = false;
        SendProgress();
    }

    public void SaveNonFinalizedProgress()
    {
        foreach (var progress in _nonFinalized.Values)
        {
            progress.SaveDuration();
        }

        BackendPrefs.SetString(NonFinalizedPlayerProgressKey, ProgressTable.ToJson(_nonFinalized));
    }

    public void DeleteProgress()
    {
        StageDeleteProgress();
        BackendPrefs.Save();
    }

    public List<PlayerProgress> GetPlayerProgressList() => new(_finalized.Values);

    public PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalized.TryGetValue(stepName, out var progress))
        {
            return progress;
        }

        _log.Error("Player progress with key " + stepName + " does NOT exist!", "GetNonFinalizedProgress");
        return null;
    }

    public void AddProgressToNonFinalizedDictionary(PlayerProgress progress)
    {
        if (!_nonFinalized.TryGetValue(progress.stepName, out var tracked))
        {
            _nonFinalized.Add(progress.stepName, progress);
            return;
        }

        if (_persistent)
        {
            tracked.Resume();
            return;
        }

        _log.Error("Same progress with key: " + progress.stepName + "is ALREADY being tracked!");
    }

    public void AddProgressToFinalizedDictionary(PlayerProgress progress)
    {
        var key = progress.Key;
        if (_finalized.TryGetValue(key, out var existing))
        {
            existing.stepCount += progress.stepCount;
            existing.stepDuration += progress.stepDuration;
            return;
        }

        _finalized.Add(key, progress);
    }

    public void PauseAllProgresses()
    {
        if (_persistent)
        {
            SaveNonFinalizedProgress();
        }

        foreach (var progress in _nonFinalized.Values)
        {
            progress.Pause();
        }
    }

    public void ResumeAllProgresses()
    {
        foreach (var progress in _nonFinalized.Values)
        {
            progress.Resume();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        KorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        KorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
    }

    /// <summary>
    /// Stores every finished step not yet taken by the tracker: the finalized map and the steps waiting
    /// for the batch that is out, aggregated by key as the next send will aggregate them.
    /// </summary>
    private PendingSave StoreProgress()
    {
        var table = _finalized;
        if (_waiting.Count > 0)
        {
            table = new Dictionary<string, PlayerProgress>(_finalized.Count + _waiting.Count);
            foreach (var pair in _finalized)
            {
                table.Add(pair.Key, pair.Value.Copy());
            }

            foreach (var progress in _waiting)
            {
                if (table.TryGetValue(progress.Key, out var existing))
                {
                    existing.stepCount += progress.stepCount;
                    existing.stepDuration += progress.stepDuration;
                }
                else
                {
                    table.Add(progress.Key, progress.Copy());
                }
            }
        }

        BackendPrefs.StageString(PlayerProgressKey, ProgressTable.ToJson(table));
        return BackendPrefs.Save();
    }

    private void StageDeleteProgress()
    {
        BackendPrefs.StageString(PlayerProgressKey, null);
        if (_persistent)
        {
            BackendPrefs.StageString(NonFinalizedPlayerProgressKey, null);
        }
    }

    private bool LoadTable(string key, Dictionary<string, PlayerProgress> into)
    {
        var text = BackendPrefs.GetString(key, null);
        if (ProgressTable.TryParse(text, out var table))
        {
            into.Clear();
            foreach (var pair in table)
            {
                into[pair.Key] = pair.Value;
            }

            return true;
        }

        // Keep the unreadable text aside so nothing stored is lost, and start this table empty.
        EngineLog.Error("Stored progress (" + key + ") is not readable; it is kept under " + key + "Unreadable.");
        BackendPrefs.SetString(key + "Unreadable", text);
        BackendPrefs.DeleteKey(key);
        return false;
    }

    private bool MoveWaitingToFinalized()
    {
        if (_waiting.Count == 0)
        {
            return false;
        }

        foreach (var progress in _waiting)
        {
            _log.Debug("Adding Waiting Progress: " + progress.Key + " to Finalized Dictionary");
            AddProgressToFinalizedDictionary(progress);
        }

        _waiting.Clear();
        return true;
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAllProgresses();
        }
        else
        {
            ResumeAllProgresses();
        }
    }

    private void OnFocusStateChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            ResumeAllProgresses();
        }
        else
        {
            PauseAllProgresses();
        }
    }

    private IEnumerator SendProgressRoutine(string progressJson)
    {
        if (!KorGm.IsInitialized)
        {
            _log.Error("KorGm is NOT Initialized yet!");
            // One send waits for the backend however many were asked for meanwhile: it carries every
            // stored step, and a waiting handler per request would pile up for as long as the game
            // stays offline.
            if (!_sendWaitsForBackend)
            {
                _sendWaitsForBackend = true;
                KorGm.DoAfterInitialized(SendAfterInitialized);
            }

            // Steps that ended while this send was queued are stored with the rest, so a kill before
            // the backend initializes loses none of them.
            MoveWaitingToFinalized();
            SaveProgress();
            yield break;
        }

        if (!_trackProgress)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.");
            _waiting.Clear();
            _finalized.Clear();
            _nonFinalized.Clear();
            DeleteProgress();
            yield break;
        }

        // The batch goes out only once the snapshot holding it is on disk (the writer thread does the
        // disk work; this routine only checks each frame), so a kill while it is out loses nothing.
        var stored = StoreProgress();
        while (!stored.IsDone)
        {
            yield return null;
        }

        var request = KorGm.CreatePlayerPost("updatePlayerProgress", "progress", ToProgressText(progressJson), SendTimeoutSeconds);
        _log.Debug("Sending UpdatePlayerProgress request");
        yield return request.Send();

        KorGmHelper.GetServerResult(request.Text, out var result);
        var accepted = false;
        if (result == null || KorGmHelper.ReturnCode(result) == -1)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
            SaveProgress();
            CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetryKey, true, true);
        }
        else
        {
            if (request.StatusCode != 200)
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
            }

            // One snapshot drops the answered batch and keeps the steps that waited for it, so a kill
            // between the two can neither resend the batch nor lose the waiting steps.
            _finalized.Clear();
            accepted = true;
            if (MoveWaitingToFinalized())
            {
                StageDeleteProgress();
                StoreProgress();
            }
            else
            {
                DeleteProgress();
            }
        }

        if (MoveWaitingToFinalized())
        {
            SaveProgress();
        }

        if (accepted && _finalized.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(SendProgress, null, true);
        }
    }
}
