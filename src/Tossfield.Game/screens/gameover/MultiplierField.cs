namespace CpiTemplate;

/// <summary>One field of the multiplier row: its rectangle, its "x" label and the multiplier it pays.</summary>
public readonly record struct MultiplierField(RectTransform Field, Text FieldText, int MultiplierValue);
