using System.Collections;

namespace KorvetGM;

/// <summary>
/// The routine service: runs time-based work on the <see cref="CoroutineWorker"/>, keeps a registry of keyed
/// routines that can be found, replaced or stopped by key, and raises events when a keyed routine starts
/// and leaves the registry. Main thread only.
/// </summary>
public static partial class CoroutineController
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private static readonly Action<KorCoroutine, bool> _onCoroutineFinished = OnCoroutineFinished;

    /// <summary>Raised after a keyed routine is registered and started.</summary>
    public static partial event Action<KorCoroutine>? CoroutineStarted;

    /// <summary>Raised when a keyed routine leaves the registry: true when stopped (or replaced), false when it ran to its end.</summary>
    public static partial event Action<KorCoroutine, bool>? CoroutineFinished;

    /// <summary>The keyed routines that are running, by key.</summary>
    public static IReadOnlyDictionary<string, KorCoroutine> Coroutines => Statics.Coroutines;

    public static KorLog Log { get; } = new(nameof(CoroutineController), DebugLevels.Warning);

    /// <summary>Checked start under the routine's generated key.</summary>
    public static KorCoroutine? StartCoroutine(IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>
    /// Checked start: a key that is already registered is refused with an error line, or with
    /// <paramref name="overrideIfExists"/> the running routine is stopped and replaced. An absent key is
    /// replaced by <see cref="GenerateKey"/>. Returns the started routine, or null when refused.
    /// </summary>
    public static KorCoroutine? StartCoroutine(IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (Statics.Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(
                    "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!",
                    key));
                return null;
            }

            Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }

        return StartCoroutine(key, routine, onFinished);
    }

    /// <summary>
    /// Direct start under <paramref name="key"/>. The key is expected to be free; a routine still registered
    /// under it is stopped and replaced, as with an overriding checked start.
    /// </summary>
    public static KorCoroutine StartCoroutine(string key, IEnumerator routine, Action<bool>? onFinished = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(routine);
        if (Statics.Coroutines.ContainsKey(key))
        {
            Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }

        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Coroutine will be started. Key: " + key);
        }

        var coroutine = new KorCoroutine(key, routine, onFinished);
        coroutine.Finished += _onCoroutineFinished;
        coroutine.Start();
        Statics.Coroutines.Add(key, coroutine);
        Statics.CoroutineStarted?.Invoke(coroutine);
        return coroutine;
    }

    /// <summary>Stops the registered routine with that key; it leaves the registry at once.</summary>
    public static void StopCoroutine(string key)
    {
        if (!Statics.Coroutines.TryGetValue(key, out var coroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }

        coroutine.Stop();
        Statics.Coroutines.Remove(key);
        Statics.CoroutineFinished?.Invoke(coroutine, true);
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Coroutine is STOPPED! Key: " + key);
        }
    }

    /// <summary>Stops the registered routine under the routine's generated key; nothing for an absent routine.</summary>
    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null)
        {
            return;
        }

        StopCoroutine(GenerateKey(routine));
    }

    public static bool IsCoroutineRunning(string key) => Statics.Coroutines.TryGetValue(key, out var coroutine) && coroutine.Running;

    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>
    /// The key of an unkeyed routine: the name of the class that defines the routine method followed by the
    /// name of the routine's generated type. Every routine of one method of one class shares it. Empty for an
    /// absent routine or one whose type is not nested in a defining class.
    /// </summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        if (routine == null)
        {
            return string.Empty;
        }

        var type = routine.GetType();
        var declaring = type.DeclaringType;
        return declaring == null ? string.Empty : declaring.Name + type.Name;
    }

    /// <summary>
    /// Runs the action once after <paramref name="time"/> seconds, of real time by default. Unkeyed calls
    /// cannot be stopped or queried; they are pooled delayed calls on the worker and allocate nothing once warm.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        if (key == null)
        {
            ArgumentNullException.ThrowIfNull(actionToInvoke);
            CoroutineWorker.Instance.StartDelayedCall(time, ignoreTimeScale, actionToInvoke);
            return;
        }

        var routine = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>Runs the action once on the first frame on which the predicate holds.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action actionToInvoke, string? key = null)
    {
        var routine = WaitUntil(predicate, actionToInvoke);
        if (key == null)
        {
            CoroutineWorker.Instance.Run(routine);
            return;
        }

        StartCoroutine(key, routine);
    }

    /// <summary>Runs the action once after one physics step's length of time (the step as it is now).</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        var step = Time.FixedDeltaTime;
        if (key == null)
        {
            ArgumentNullException.ThrowIfNull(actionToInvoke);
            CoroutineWorker.Instance.StartDelayedCall(step, ignoreTimeScale, actionToInvoke);
            return;
        }

        var routine = ignoreTimeScale ? WaitInRealtime(step, actionToInvoke) : Wait(step, actionToInvoke);
        StartCoroutine(key, routine);
    }

    /// <summary>Builds (does not start) a routine that waits seconds of scaled game time, then calls the action.</summary>
    public static IEnumerator Wait(float time, Action actionToInvoke)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        return WaitBody(time, actionToInvoke);
    }

    /// <summary>Builds (does not start) a routine that waits seconds of real time, then calls the action.</summary>
    public static IEnumerator WaitInRealtime(float time, Action actionToInvoke)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        return WaitInRealtimeBody(time, actionToInvoke);
    }

    /// <summary>Builds (does not start) a routine that waits until the predicate holds, then calls the action if any.</summary>
    public static IEnumerator WaitUntil(Func<bool> predicate, Action? actionToInvoke)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return WaitUntilBody(predicate, actionToInvoke);
    }

    private static IEnumerator WaitBody(float time, Action actionToInvoke)
    {
        yield return new WaitSeconds(time);
        actionToInvoke();
    }

    private static IEnumerator WaitInRealtimeBody(float time, Action actionToInvoke)
    {
        yield return new WaitRealSeconds(time);
        actionToInvoke();
    }

    private static IEnumerator WaitUntilBody(Func<bool> predicate, Action? actionToInvoke)
    {
        yield return new Tossfield.Engine.WaitUntil(predicate);
        actionToInvoke?.Invoke();
    }

    private static void OnCoroutineFinished(KorCoroutine routine, bool isStopped)
    {
        routine.Finished -= _onCoroutineFinished;
        if (isStopped)
        {
            return;
        }

        if (!Statics.Coroutines.TryGetValue(routine.Key, out var registered) || !ReferenceEquals(registered, routine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + routine.Key);
            return;
        }

        Statics.Coroutines.Remove(routine.Key);
        Statics.CoroutineFinished?.Invoke(routine, false);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly Dictionary<string, KorCoroutine> Coroutines = new();
        public Action<KorCoroutine>? CoroutineStarted;
        public Action<KorCoroutine, bool>? CoroutineFinished;
    }
}
