namespace Tossfield.Engine;

/// <summary>
/// The engine's audio: a master volume (0 silences everything), sound effects and background music.
/// Playing is allocation-free; the backend is the window's audio device or silence.
/// </summary>
public static class Audio
{
    private static IAudioBackend _backend = new SilentAudioBackend();
    private static float _masterVolume = 1f;
    private static bool _musicWanted;
    private static bool _suspended;

    static Audio()
    {
        StaticReset.Register(() =>
        {
            _backend = new SilentAudioBackend();
            _masterVolume = 1f;
            _musicWanted = false;
            _suspended = false;
            DeviceProblem = null;
        });
    }

    /// <summary>Why there is no sound (no audio device), for the player to read; null when sound can play.</summary>
    public static string? DeviceProblem { get; set; }

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new SilentAudioBackend();
            _backend.SetMasterVolume(_suspended ? 0f : _masterVolume);
            _backend.SetMusicPlaying(_musicWanted);
        }
    }

    /// <summary>Master volume in [0, 1].</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = MathUtil.Clamp01(value);
            _backend.SetMasterVolume(_suspended ? 0f : _masterVolume);
        }
    }

    /// <summary>Mutes everything while the game is paused (focus lost), without touching the player's volume.</summary>
    public static bool Suspended
    {
        get => _suspended;
        set
        {
            _suspended = value;
            _backend.SetMasterVolume(_suspended ? 0f : _masterVolume);
        }
    }

    public static void Play(SoundEffect effect, float volume = 1f, float pitch = 1f)
    {
        if (_masterVolume <= 0f || _suspended)
        {
            return;
        }

        _backend.Play(effect, volume, pitch);
    }

    public static bool MusicPlaying
    {
        get => _musicWanted;
        set
        {
            _musicWanted = value;
            _backend.SetMusicPlaying(value);
        }
    }
}
