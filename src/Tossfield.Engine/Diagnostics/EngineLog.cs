namespace Tossfield.Engine;

/// <summary>
/// The current world's log: information, warning, error and exception channels, and a stream of every message
/// that listeners can subscribe to. Messages can also be echoed to standard error (the program's
/// --debug-log switch) and to a file sink the program installs.
/// </summary>
public static class EngineLog
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    private static State S => Slot.Current;

    /// <summary>Raised for every message with its text, stack trace text (may be empty) and channel.</summary>
    public static event Action<string, string, LogKind>? MessageReceived
    {
        add => S.MessageReceived += value;
        remove => S.MessageReceived -= value;
    }

    /// <summary>When set, every message is also written to standard error.</summary>
    public static bool EchoToStandardError
    {
        get => S.EchoToStandardError;
        set => S.EchoToStandardError = value;
    }

    /// <summary>An optional writer every message is appended to (the program's log file).</summary>
    public static TextWriter? Sink
    {
        get => S.Sink;
        set => S.Sink = value;
    }

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogKind.Info);

    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogKind.Warning);

    public static void Error(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogKind.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogKind.Exception);
    }

    private static void Write(string text, string stackTrace, LogKind kind)
    {
        var world = World.CurrentOrNull;
        if (world == null)
        {
            // No world runs on this thread (a background worker, or code before the first world): the
            // message still has to be seen somewhere.
            Console.Error.WriteLine(kind == LogKind.Info ? text : "[" + kind + "] " + text);
            return;
        }

        var s = Slot.In(world);
        if (s.EchoToStandardError || s.Sink != null)
        {
            var line = kind == LogKind.Info ? text : "[" + kind + "] " + text;
            if (s.EchoToStandardError)
            {
                Console.Error.WriteLine(line);
            }

            s.Sink?.WriteLine(line);
        }

        s.MessageReceived?.Invoke(text, stackTrace, kind);
    }

    private sealed class State
    {
        public bool EchoToStandardError;
        public TextWriter? Sink;
        public Action<string, string, LogKind>? MessageReceived;
    }
}
