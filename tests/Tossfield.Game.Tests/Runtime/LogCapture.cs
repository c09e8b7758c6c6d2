using Tossfield.Engine;

namespace Tossfield.Game.Tests.Runtime;

/// <summary>Collects what reaches the engine log while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.MessageReceived += OnMessage;
    }

    public List<(LogKind Kind, string Text)> Lines { get; } = new();

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind) => Lines.Add((kind, text));
}
