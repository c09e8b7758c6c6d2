/*
 * Keeps log lines in memory for tests; one object is both provider and logger, so lines of all
 * categories share one queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tossfield.Tracker.Tests;

/// <summary>A logger factory that keeps every formatted line, to check what the server logs.</summary>
internal sealed class CapturedLog : ILoggerProvider, ILogger
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Each read copies the queue, so later logging does not change a list already taken.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>
    /// Without the Trace minimum, the factory's default level would drop Debug and Trace lines.
    /// </summary>
    public ILoggerFactory Factory() => LoggerFactory.Create(builder => builder.AddProvider(this).SetMinimumLevel(LogLevel.Trace));

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _lines.Enqueue(logLevel + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));

    public void Dispose()
    {
    }
}
