namespace KorvetGM;

/// <summary>Severity of a <see cref="KorLog"/> message, also used as a logger's threshold. The gaps are deliberate.</summary>
public enum DebugLevels
{
    /// <summary>As a threshold: passes every message.</summary>
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,

    /// <summary>Threshold only: passes errors alone.</summary>
    Exception = 30,
    Error = 40,

    /// <summary>Threshold only: silences every write.</summary>
    Special = 50,
}
