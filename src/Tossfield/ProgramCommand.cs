namespace Tossfield;

/// <summary>What the program was asked to do.</summary>
public enum ProgramCommand
{
    Play,
    Help,
    ValidateLevels,
    Balance,
}
