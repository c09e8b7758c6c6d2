using System.Runtime.InteropServices;
using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host;

/// <summary>
/// Plays the synthesized sounds on the machine's audio device. Without a device the game plays
/// silently and says so once in the log. Each effect has a few voices so quick repeats overlap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerEffect = 4;
    private readonly Sound[][] _voices;
    private readonly int[] _nextVoice;
    private Music _music;
    private byte* _musicData;
    private bool _musicLoaded;
    private bool _musicWanted;
    private bool _ready;

    private RaylibAudioBackend()
    {
        var count = Enum.GetValues<SoundEffect>().Length;
        _voices = new Sound[count][];
        _nextVoice = new int[count];
    }

    /// <summary>The words for a missing audio device, in the console and in the settings.</summary>
    public const string NoDeviceMessage = "No sound device was found; the game plays silently.";

    /// <summary>
    /// Opens the audio device; returns a silent backend when there is none and sets
    /// <see cref="Audio.DeviceProblem"/> (saying so is the caller's, once).
    /// </summary>
    public static IAudioBackend Open()
    {
        AlsaQuiet.Install();

        // The library's own line about a missing device would say it a second time, in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TOSSFIELD_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Audio.DeviceProblem = NoDeviceMessage;
            return new SilentAudioBackend();
        }

        Audio.DeviceProblem = null;

        var backend = new RaylibAudioBackend();
        backend.Load();
        return backend;
    }

    public void Play(SoundEffect effect, float volume, float pitch)
    {
        if (!_ready)
        {
            return;
        }

        var index = (int)effect;
        var voices = _voices[index];
        var voice = voices[_nextVoice[index]];
        _nextVoice[index] = (_nextVoice[index] + 1) % voices.Length;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void SetMusicPlaying(bool playing)
    {
        _musicWanted = playing;
        if (!_musicLoaded)
        {
            return;
        }

        if (playing && !Raylib.IsMusicStreamPlaying(_music))
        {
            Raylib.PlayMusicStream(_music);
        }
        else if (!playing)
        {
            Raylib.PauseMusicStream(_music);
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (_ready)
        {
            Raylib.SetMasterVolume(volume);
        }
    }

    public void Update()
    {
        if (_musicLoaded && _musicWanted)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        _ready = false;
        foreach (var voices in _voices)
        {
            for (var i = voices.Length - 1; i >= 0; i--)
            {
                if (i == 0)
                {
                    Raylib.UnloadSound(voices[0]);
                }
                else
                {
                    Raylib.UnloadSoundAlias(voices[i]);
                }
            }
        }

        if (_musicLoaded)
        {
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_musicData);
            _musicLoaded = false;
        }

        Raylib.CloseAudioDevice();
    }

    private void Load()
    {
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.EffectWav(effect));
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var voices = new Sound[VoicesPerEffect];
            voices[0] = sound;
            for (var i = 1; i < voices.Length; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(sound);
            }

            _voices[(int)effect] = voices;
        }

        // The music stream reads its file data while it plays, so the bytes live in native memory.
        var music = SoundSynth.MusicWav();
        _musicData = (byte*)NativeMemory.Alloc((nuint)music.Length);
        music.CopyTo(new Span<byte>(_musicData, music.Length));
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        _music = Raylib.LoadMusicStreamFromMemory(type, _musicData, music.Length);
        _music.Looping = true;
        Raylib.SetMusicVolume(_music, 0.45f);
        _musicLoaded = true;
        _ready = true;
        SetMusicPlaying(_musicWanted);
    }
}
