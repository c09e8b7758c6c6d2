/*
 * Checks the text, level filter and engine channel of KorLog lines by writing through a logger and
 * reading the result from LogCapture. The order of setup matters: World.Create leaves
 * IsDebugModeOn off, so tests that expect output switch it on after creating the world.
 */
using KorvetGM;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

public class KorLogTests
{
    /// <summary>
    /// A null or empty component drops the tag and an empty prefix drops its brackets. The space
    /// before the colon belongs to the tag, which is why "[Init]: x" has none.
    /// </summary>
    [Theory]
    [InlineData("PanelManager", "", "x", "[PanelManager] : x")]
    [InlineData("PanelManager", "Init", "x", "[PanelManager] [Init]: x")]
    [InlineData("", "", "x", ": x")]
    [InlineData(null, "Init", "x", "[Init]: x")]
    public void LineIsTagPrefixColonAndMessage(string? component, string prefix, string message, string expected)
    {
        World.Create();
        KorLog.IsDebugModeOn = true;
        using var capture = new LogCapture();

        new KorLog(component, DebugLevels.None).Info(message, prefix);

        Assert.Equal(new[] { (LogKind.Info, expected) }, capture.Lines);
    }

    [Fact]
    public void ComponentNameReadsAsTagAndStoresPlainName()
    {
        var log = new KorLog(null, DebugLevels.None);
        Assert.Equal(string.Empty, log.ComponentName);
        // The setter takes the bare name; brackets and trailing space are added on reading.
        log.ComponentName = "Popup";
        Assert.Equal("[Popup] ", log.ComponentName);
    }

    /// <summary>
    /// Exception and Error let the same lines through, and Special is above all four levels written
    /// here.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "DIWE")]
    [InlineData(DebugLevels.Debug, "DIWE")]
    [InlineData(DebugLevels.Info, "IWE")]
    [InlineData(DebugLevels.Warning, "WE")]
    [InlineData(DebugLevels.Exception, "E")]
    [InlineData(DebugLevels.Error, "E")]
    [InlineData(DebugLevels.Special, "")]
    public void ThresholdPassesOnlyLevelsAtOrAboveIt(DebugLevels threshold, string written)
    {
        World.Create();
        KorLog.IsDebugModeOn = true;
        using var capture = new LogCapture();
        var log = new KorLog("C", threshold);

        log.Debug("D");
        log.Info("I");
        log.Warning("W");
        log.Error("E");

        // Each message is one letter and ends its line, so the last characters joined together
        // spell the levels that passed, in order.
        var letters = string.Concat(capture.Lines.Select(l => l.Text[^1..]));
        Assert.Equal(written, letters);
    }

    [Fact]
    public void EachLevelGoesToItsEngineChannelAndDebugIsMarked()
    {
        World.Create();
        KorLog.IsDebugModeOn = true;
        using var capture = new LogCapture();
        var log = new KorLog("C", DebugLevels.None);

        // Debug shares the warning channel, so only the "[DEBUG] " mark tells the two apart.
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Equal(
            new[]
            {
                (LogKind.Warning, "[DEBUG] [C] : d"),
                (LogKind.Info, "[C] : i"),
                (LogKind.Warning, "[C] : w"),
                (LogKind.Error, "[C] : e"),
            },
            capture.Lines);
    }

    [Fact]
    public void MasterSwitchOffSilencesEveryLoggerAndIsOffAfterReset()
    {
        World.Create();
        KorLog.IsDebugModeOn = true;
        // The second world is what turns the switch off again.
        World.Create();
        Assert.False(KorLog.IsDebugModeOn);
        using var capture = new LogCapture();
        var log = new KorLog("C", DebugLevels.None);

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Empty(capture.Lines);
    }
}
