using CpiTemplate;
using Game.Scripts;

namespace KorvetNavigation;

/// <summary>
/// The settings dialog. Its sound switch shows the saved sound setting when the popup opens and changes
/// it, together with the master volume, when flipped; its screen-shake switch does the same for the
/// camera's shake and kicks.
/// </summary>
public class SettingsPopup : PopupView
{
    private readonly Action _switchedOn;
    private readonly Action _switchedOff;
    private readonly Action _shakeOn;
    private readonly Action _shakeOff;
    private SliderButton? _audioButton;
    private SliderButton? _shakeButton;

    public SettingsPopup()
    {
        _switchedOn = () => SetVolume(true);
        _switchedOff = () => SetVolume(false);
        _shakeOn = () => SetScreenShake(true);
        _shakeOff = () => SetScreenShake(false);
    }

    /// <summary>The screen-shake switch.</summary>
    public SliderButton? ShakeButton
    {
        get => _shakeButton;
        set => ButtonWiring.Replace(ref _shakeButton, value, _shakeOn, _shakeOff);
    }

    public SliderButton? AudioButton
    {
        get => _audioButton;
        set => ButtonWiring.Replace(ref _audioButton, value, _switchedOn, _switchedOff);
    }

    /// <summary>What the line under the sound switch says when there is no sound device.</summary>
    public const string NoSoundDeviceText = "No sound device found: the game is silent";

    /// <summary>A line under the sound switch, shown when there is no sound device (the switch still keeps the setting).</summary>
    public Text? NoSoundDeviceNote { get; set; }

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _audioButton?.Initialize(PlayerData.Instance.SoundEnabled);
        _shakeButton?.Initialize(ScreenShakeSetting.Enabled);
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

    /// <summary>Turns the camera's shake and kicks on or off, and remembers it.</summary>
    public void SetScreenShake(bool enabled) => ScreenShakeSetting.Enabled = enabled;
}
