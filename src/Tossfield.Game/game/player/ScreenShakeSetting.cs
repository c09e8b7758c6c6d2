using CpiTemplate;

namespace Game.Scripts;

/// <summary>
/// The player's screen-shake setting: kept with the other settings in the stat store, and announced when
/// it changes so the live camera follows at once.
/// </summary>
public static class ScreenShakeSetting
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    /// <summary>Raised with the new value when the setting changes.</summary>
    public static event Action<bool>? Changed
    {
        add => Slot.Current.Changed += value;
        remove => Slot.Current.Changed -= value;
    }

    public static bool Enabled
    {
        get => PlayerData.Instance.ScreenShake;
        set
        {
            if (PlayerData.Instance.ScreenShake == value)
            {
                return;
            }

            PlayerData.Instance.ScreenShake = value;
            Slot.Current.Changed?.Invoke(value);
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<bool>? Changed;
    }
}
