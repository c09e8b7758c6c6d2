namespace CpiTemplate;

/// <summary>How the debug panel shows an option.</summary>
public enum DebugOptionKind
{
    /// <summary>A value shown as text.</summary>
    ReadOnly = 0,

    /// <summary>A whole number the tester can change.</summary>
    Number = 1,

    /// <summary>A button that runs an operation.</summary>
    Action = 2,
}
