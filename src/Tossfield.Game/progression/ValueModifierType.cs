namespace CpiTemplate;

/// <summary>How a modifier changes a value at each level step.</summary>
public enum ValueModifierType
{
    /// <summary>v × (Value / 100 + 1).</summary>
    Percent = 0,

    /// <summary>v × Value.</summary>
    Multiply = 1,

    /// <summary>v + Value.</summary>
    Sum = 2,
}
