using KorvetNavigation;

namespace CpiTemplate;

/// <summary>Queues the upgrade popup before a level; <see cref="OnCompleted"/> runs when the player leaves it.</summary>
public sealed class UpgradePopUpParams : PopupParams
{
    public UpgradePopUpParams(Action? onCompleted)
        : base(GameContentTypes.UpgradePopup, NavigationType.Queue, false, true)
    {
        OnCompleted = onCompleted;
    }

    public Action? OnCompleted { get; set; }
}
