namespace Tossfield.Engine;

/// <summary>The platform the program runs on.</summary>
public enum RuntimePlatformKind
{
    Linux = 0,
    Windows = 1,
    MacOs = 2,
    Android = 3,
    Ios = 4,
}
