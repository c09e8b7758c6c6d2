namespace Tossfield.Engine;

/// <summary>
/// The engine's audio: a master volume (0 silences everything), sound effects and background music.
/// Playing is allocation-free; the backend is the window's audio device or silence.
/// </summary>
public static class Audio
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    private static State S => Slot.Current;

    /// <summary>
    /// Holds the sound while the game's clock is held (a modal popup over a run): nothing plays and the
    /// volume is down, apart from the pause of <see cref="Suspended"/> and without touching the player's volume.
    /// </summary>
    public static bool Held
    {
        get => S.Held;
        set
        {
            S.Held = value;
            S.Backend.SetMasterVolume(Muted ? 0f : S.MasterVolume);
        }
    }

    private static bool Muted => S.Suspended || S.Held;

    /// <summary>Why there is no sound (no audio device), for the player to read; null when sound can play.</summary>
    public static string? DeviceProblem
    {
        get => S.DeviceProblem;
        set => S.DeviceProblem = value;
    }

    public static IAudioBackend Backend
    {
        get => S.Backend;
        set
        {
            S.Backend = value ?? new SilentAudioBackend();
            S.Backend.SetMasterVolume(Muted ? 0f : S.MasterVolume);
            S.Backend.SetMusicPlaying(S.MusicWanted);
        }
    }

    /// <summary>Master volume in [0, 1].</summary>
    public static float MasterVolume
    {
        get => S.MasterVolume;
        set
        {
            S.MasterVolume = MathUtil.Clamp01(value);
            S.Backend.SetMasterVolume(Muted ? 0f : S.MasterVolume);
        }
    }

    /// <summary>Mutes everything while the game is paused (focus lost), without touching the player's volume.</summary>
    public static bool Suspended
    {
        get => S.Suspended;
        set
        {
            S.Suspended = value;
            S.Backend.SetMasterVolume(Muted ? 0f : S.MasterVolume);
        }
    }

    public static void Play(SoundEffect effect, float volume = 1f, float pitch = 1f)
    {
        if (S.MasterVolume <= 0f || Muted)
        {
            return;
        }

        S.Backend.Play(effect, volume, pitch);
    }

    public static bool MusicPlaying
    {
        get => S.MusicWanted;
        set
        {
            S.MusicWanted = value;
            S.Backend.SetMusicPlaying(value);
        }
    }

    private sealed class State
    {
        public IAudioBackend Backend = new SilentAudioBackend();
        public float MasterVolume = 1f;
        public bool MusicWanted;
        public bool Suspended;
        public bool Held;
        public string? DeviceProblem;
    }
}
