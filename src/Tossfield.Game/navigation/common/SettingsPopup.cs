using CpiTemplate;

namespace KorvetNavigation;

/// <summary>
/// The settings dialog. Its sound switch shows the saved sound setting when the popup opens and changes
/// it, together with the master volume, when flipped.
/// </summary>
public class SettingsPopup : PopupView
{
    private readonly Action _switchedOn;
    private readonly Action _switchedOff;
    private SliderButton? _audioButton;

    public SettingsPopup()
    {
        _switchedOn = () => SetVolume(true);
        _switchedOff = () => SetVolume(false);
    }

    public SliderButton? AudioButton
    {
        get => _audioButton;
        set
        {
            if (_audioButton != null)
            {
                _audioButton.OnSwitchOn.RemoveListener(_switchedOn);
                _audioButton.OnSwitchOff.RemoveListener(_switchedOff);
            }

            _audioButton = value;
            if (value != null)
            {
                value.OnSwitchOn.AddListener(_switchedOn);
                value.OnSwitchOff.AddListener(_switchedOff);
            }
        }
    }

    /// <summary>What the line under the sound switch says when there is no sound device.</summary>
    public const string NoSoundDeviceText = "No sound device found: the game is silent";

    /// <summary>A line under the sound switch, shown when there is no sound device (the switch still keeps the setting).</summary>
    public Text? NoSoundDeviceNote { get; set; }

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _audioButton?.Initialize(PlayerData.Instance.SoundEnabled);
        if (NoSoundDeviceNote != null)
        {
            var silent = Audio.DeviceProblem != null;
            NoSoundDeviceNote.SceneObject.SetActive(silent);
            NoSoundDeviceNote.Value = silent ? NoSoundDeviceText : string.Empty;
        }
    }

    public void ToggleVolume() => SetVolume(!PlayerData.Instance.SoundEnabled);

    public void SetVolume(bool volume)
    {
        if (PlayerData.Instance.SoundEnabled != volume)
        {
            PlayerData.Instance.SoundEnabled = volume;
        }

        Audio.MasterVolume = volume ? 1f : 0f;
    }
}
