namespace Tossfield.Engine;

/// <summary>The channel of an engine log message.</summary>
public enum LogKind
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
