namespace CpiTemplate;

/// <summary>The widgets of the plain layout: the earned amount and the claim button.</summary>
public readonly record struct NonAdGroup(
    RectTransform? EarnedAmountArea,
    SceneObject? GroupMainObject,
    Button? ClaimButton,
    Text? EarnedAmountText,
    RectTransform? InitialCoinTransform);
