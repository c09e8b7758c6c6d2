/*
 * Records requests instead of sounding them. Audio starts with one of these and makes another when
 * its Backend is set to null, so counts begin again at zero with each new instance.
 */
namespace Tossfield.Engine;

/// <summary>Plays nothing; remembers what it was asked, so tests can see it.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public int PlayCount { get; private set; }

    public SoundEffect? LastEffect { get; private set; }

    public bool MusicPlaying { get; private set; }

    public float MasterVolume { get; private set; } = 1f;

    public void Play(SoundEffect effect, float volume, float pitch)
    {
        PlayCount++;
        LastEffect = effect;
    }

    public void SetMusicPlaying(bool playing) => MusicPlaying = playing;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update()
    {
    }
}
