namespace CpiTemplate;

/// <summary>Marks a button that asks for a rewarded video. It has no behaviour of its own.</summary>
public sealed class RewardedButtonBehaviour : Behaviour
{
}
