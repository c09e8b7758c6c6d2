namespace Tossfield.Engine;

/// <summary>What plays sound: the window's audio device, or nothing (headless, tests, no device).</summary>
public interface IAudioBackend
{
    void Play(SoundEffect effect, float volume, float pitch);

    void SetMusicPlaying(bool playing);

    void SetMasterVolume(float volume);

    /// <summary>Called once per frame from the main thread (streams music).</summary>
    void Update();
}
