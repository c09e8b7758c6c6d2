namespace CpiTemplate;

/// <summary>The widgets of the gauge layout: the multiplier row with its sweeping gauge and end markers, the earned amount, and the claim button.</summary>
public readonly record struct AdGroup(
    RectTransform? MultiplierArea,
    RectTransform? EarnedAmountArea,
    SceneObject? GroupMainObject,
    Text? EarnedAmountText,
    Button? ClaimButton,
    RectTransform? MultiplierGauge,
    RectTransform? MultiplierGaugeStartPos,
    RectTransform? MultiplierGaugeEndPos,
    RectTransform? InitialCoinTransform);
