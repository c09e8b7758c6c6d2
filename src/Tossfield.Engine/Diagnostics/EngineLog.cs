namespace Tossfield.Engine;

/// <summary>
/// The engine's log: information, warning, error and exception channels, and a stream of every message
/// that listeners can subscribe to. Messages can also be echoed to standard error (the program's
/// --debug-log switch) and to a file sink the program installs.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every message with its text, stack trace text (may be empty) and channel.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>When set, every message is also written to standard error.</summary>
    public static bool EchoToStandardError { get; set; }

    /// <summary>An optional writer every message is appended to (the program's log file).</summary>
    public static TextWriter? Sink { get; set; }

    static EngineLog()
    {
        StaticReset.Register(() =>
        {
            MessageReceived = null;
            EchoToStandardError = false;
            Sink = null;
        });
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
        if (EchoToStandardError || Sink != null)
        {
            var line = kind == LogKind.Info ? text : "[" + kind + "] " + text;
            if (EchoToStandardError)
            {
                Console.Error.WriteLine(line);
            }

            Sink?.WriteLine(line);
        }

        MessageReceived?.Invoke(text, stackTrace, kind);
    }
}
