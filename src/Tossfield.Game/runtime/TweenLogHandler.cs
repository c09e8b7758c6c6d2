using Tossfield.Engine;

namespace KorvetGM;

/// <summary>
/// Receives the tween engine's log messages and the engine's exception log and raises one event for each,
/// so an on-screen marker can light up. <see cref="Init"/> attaches nothing; a build that wants the alerts
/// connects the two receivers itself.
/// </summary>
public static class TweenLogHandler
{
    private static readonly List<string> _logsToIgnore = new() { "Max Tweens reached" };

    private static event Action<string>? _onTweenLogIntercepted;
    private static event Action<string>? _onExceptionIntercepted;

    static TweenLogHandler()
    {
        StaticReset.Register(() =>
        {
            _onTweenLogIntercepted = null;
            _onExceptionIntercepted = null;
        });
    }

    /// <summary>Raised with the text of a tween engine message that is not on the ignore list.</summary>
    public static event Action<string>? OnTweenLogIntercepted
    {
        add => _onTweenLogIntercepted += value;
        remove => _onTweenLogIntercepted -= value;
    }

    /// <summary>Raised with the message text of an exception the engine logs.</summary>
    public static event Action<string>? OnExceptionIntercepted
    {
        add => _onExceptionIntercepted += value;
        remove => _onExceptionIntercepted -= value;
    }

    /// <summary>Start-up entry point. Deliberately installs no hook.</summary>
    public static void Init()
    {
    }

    /// <summary>Receiver for the tween engine's log hook. Returns true so the tween engine still writes the message.</summary>
    public static bool OnTweenLogRecieved(LogKind logType, string message)
    {
        if (ShouldEnableUIAlert(message))
        {
            _onTweenLogIntercepted?.Invoke(message);
        }

        return true;
    }

    /// <summary>Receiver for the engine's log stream: forwards exceptions only; the stack trace is not used.</summary>
    public static void OnApplicationLogRecieved(string condition, string stackTrace, LogKind type)
    {
        if (type == LogKind.Exception)
        {
            _onExceptionIntercepted?.Invoke(condition);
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
}
