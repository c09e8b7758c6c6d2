namespace CpiTemplate;

/// <summary>Raised when the range of a stat is asked for with a type that has no range.</summary>
public sealed class CustomStatException : Exception
{
    public CustomStatException(Type type)
        : base("Given Type: " + (type ?? throw new ArgumentNullException(nameof(type))).Name + " is NOT numerical")
    {
    }
}
