/*
 * Checks which log messages TweenLogHandler hands to its two events. Tween messages go through a
 * filter on their text, engine messages through a filter on their kind, and a list subscribed to
 * the event records what comes out.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

public class TweenLogHandlerTests
{
    [Theory]
    [InlineData("Max Tweens reached", false)]
    [InlineData("Tweens: Max Tweens reached, capacity raised", false)]
    [InlineData("max tweens reached", true)]
    [InlineData("Target is missing", true)]
    public void IgnoredTextsRaiseNoAlertAndTheHookAlwaysPassesTheMessageOn(string message, bool alerts)
    {
        World.Create();
        var received = new List<string>();
        TweenLogHandler.OnTweenLogIntercepted += received.Add;

        // The hook returns true for ignored texts too; the filter decides only whether the event
        // is raised. The match is a case-sensitive search within the text: "Max Tweens reached" is
        // ignored even in a longer message, while "max tweens reached" still alerts.
        Assert.True(TweenLogHandler.OnTweenLogRecieved(LogKind.Warning, message));

        Assert.Equal(alerts, TweenLogHandler.ShouldEnableUIAlert(message));
        Assert.Equal(alerts ? new[] { message } : Array.Empty<string>(), received);
    }

    [Fact]
    public void OnlyExceptionsOfTheEngineLogAreForwarded()
    {
        World.Create();
        var received = new List<string>();
        TweenLogHandler.OnExceptionIntercepted += received.Add;

        TweenLogHandler.OnApplicationLogRecieved("info", "trace", LogKind.Info);
        TweenLogHandler.OnApplicationLogRecieved("warning", "trace", LogKind.Warning);
        TweenLogHandler.OnApplicationLogRecieved("error", "trace", LogKind.Error);
        TweenLogHandler.OnApplicationLogRecieved("boom", "trace", LogKind.Exception);

        Assert.Equal(new[] { "boom" }, received);
    }

    [Fact]
    public void InitAttachesNoReceiver()
    {
        World.Create();
        var received = new List<string>();
        TweenLogHandler.OnExceptionIntercepted += received.Add;
        TweenLogHandler.Init();

        // A real engine exception leaves the list empty after Init, so forwarding needs a direct
        // call to OnApplicationLogRecieved.
        EngineLog.Exception(new InvalidOperationException("not forwarded"));

        Assert.Empty(received);
    }
}
