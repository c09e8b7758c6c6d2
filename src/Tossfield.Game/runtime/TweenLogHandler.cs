namespace KorvetGM;

/// <summary>
/// Receives the tween engine's log messages and the engine's exception log and raises one event for each,
/// so an on-screen marker can light up. <see cref="Init"/> attaches nothing; a build that wants the alerts
/// connects the two receivers itself.
/// </summary>
public static partial class TweenLogHandler
{
    private static readonly List<string> _logsToIgnore = new() { "Max Tweens reached" };

    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Raised with the text of a tween engine message that is not on the ignore list.</summary>
    public static partial event Action<string>? OnTweenLogIntercepted;

    /// <summary>Raised with the message text of an exception the engine logs.</summary>
    public static partial event Action<string>? OnExceptionIntercepted;

    /// <summary>Start-up entry point. Deliberately installs no hook.</summary>
    public static void Init()
    {
    }

    /// <summary>Receiver for the tween engine's log hook. Returns true so the tween engine still writes the message.</summary>
    public static bool OnTweenLogRecieved(LogKind logType, string message)
    {
        if (ShouldEnableUIAlert(message))
        {
            Statics.OnTweenLogIntercepted?.Invoke(message);
        }

        return true;
    }

    /// <summary>Receiver for the engine's log stream: forwards exceptions only; the stack trace is not used.</summary>
    public static void OnApplicationLogRecieved(string condition, string stackTrace, LogKind type)
    {
        if (type == LogKind.Exception)
        {
            Statics.OnExceptionIntercepted?.Invoke(condition);
        }
    }

    /// <summary>False as soon as the message contains an ignored text (case-sensitive substring), true otherwise.</summary>
    public static bool ShouldEnableUIAlert(string? message)
    {
        if (message == null)
        {
            return true;
        }

        for (var i = 0; i < _logsToIgnore.Count; i++)
        {
            if (message.Contains(_logsToIgnore[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<string>? OnTweenLogIntercepted;
        public Action<string>? OnExceptionIntercepted;
    }
}
