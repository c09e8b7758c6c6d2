namespace CpiTemplate;

/// <summary>An upgrade definition as an authoring aid lists it.</summary>
public sealed class UpgradeDatum
{
    public string Key = string.Empty;
    public int MaxLevel;
    public float BaseStat;
    public float BaseCost;
    public List<ValueModifier> StatModifiers = new();
    public List<ValueModifier> CostModifiers = new();
}
