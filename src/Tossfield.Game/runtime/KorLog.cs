namespace KorvetGM;

/// <summary>
/// A tagged, levelled logger. Each service owns one with its component name and a threshold; a message is
/// written when the threshold is at most the message's level, and only while <see cref="IsDebugModeOn"/>
/// is set. Lines look like "[Component] [Prefix]: message".
/// </summary>
public sealed class KorLog
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private string? _componentName;

    public KorLog(string? componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>The world's master switch; while false (and on a thread with no world) no logger writes anything.</summary>
    public static bool IsDebugModeOn
    {
        get => Slot.Peek()?.IsDebugModeOn ?? false;
        set => Statics.IsDebugModeOn = value;
    }

    public DebugLevels DebugLevel { get; set; }

    /// <summary>Reads as the tag ("[Name] ", or empty without a name); writing stores the plain name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : "[" + _componentName + "] ";
        set => _componentName = value;
    }

    /// <summary>True when a message of <paramref name="level"/> would be written: guard a message that costs something to build.</summary>
    public bool Writes(DebugLevels level) => DebugLevel <= level && IsDebugModeOn;

    public void Debug(string log, string prefix = "")
    {
        if (DebugLevel > DebugLevels.Debug || !IsDebugModeOn)
        {
            return;
        }

        EngineLog.Warning("[DEBUG] " + BuildLine(log, prefix));
    }

    public void Info(string log, string prefix = "")
    {
        if (DebugLevel > DebugLevels.Info || !IsDebugModeOn)
        {
            return;
        }

        EngineLog.Info(BuildLine(log, prefix));
    }

    public void Warning(string log, string prefix = "")
    {
        if (DebugLevel > DebugLevels.Warning || !IsDebugModeOn)
        {
            return;
        }

        EngineLog.Warning(BuildLine(log, prefix));
    }

    public void Error(string log, string prefix = "")
    {
        if (DebugLevel > DebugLevels.Error || !IsDebugModeOn)
        {
            return;
        }

        EngineLog.Error(BuildLine(log, prefix));
    }

    /// <summary>The line a message becomes, without the level marker: tag, bracketed prefix, ": ", message.</summary>
    public string BuildLine(string? log, string? prefix = "")
    {
        var bracketedPrefix = string.IsNullOrEmpty(prefix) ? string.Empty : "[" + prefix + "]";
        return ComponentName + bracketedPrefix + ": " + log;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool IsDebugModeOn;
    }
}
