using CpiTemplate;

namespace KorvetNavigation;

/// <summary>Puts the saved sound setting into the master volume when the game starts, so a sound switched off stays off.</summary>
public sealed class SavedSoundApplier : Behaviour
{
    protected override void OnStarted()
    {
        if (PlayerStats.IsInitialized)
        {
            Audio.MasterVolume = PlayerData.Instance.SoundEnabled ? 1f : 0f;
        }
    }
}
