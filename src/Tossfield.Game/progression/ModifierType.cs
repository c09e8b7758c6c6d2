namespace CpiTemplate;

/// <summary>Which chain of an upgrade a modifier belongs to.</summary>
public enum ModifierType
{
    Stat = 0,
    Cost = 1,
}
