/*
 * Checks the synthesised sounds as raw samples and as WAV bytes, then the rules that decide
 * whether a sound reaches the backend. Audio is static, so the last test installs a silent backend
 * that counts plays before it uses it.
 */
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void EveryEffectIsAnAudibleShortWav()
    {
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            var samples = SoundSynth.Effect(effect);
            var peak = samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 1.2f);
            Assert.InRange(samples.Length / (float)SoundSynth.SampleRate, 0.03f, 1.5f);

            var wav = SoundSynth.EffectWav(effect);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // The RIFF size leaves out the first 8 bytes; the data size at byte 40 counts two
            // bytes a sample.
            Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
            Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        }
    }

    [Fact]
    public void MusicLoopsWithoutAClick()
    {
        var wav = SoundSynth.MusicWav();
        // Samples start after the 44-byte header. Both ends must be near zero, because a jump
        // between them would click at each loop.
        var first = BitConverter.ToInt16(wav, 44);
        var last = BitConverter.ToInt16(wav, wav.Length - 2);
        Assert.InRange(first, (short)-200, (short)200);
        Assert.InRange(last, (short)-200, (short)200);
    }

    [Fact]
    public void ZeroMasterVolumeOrSuspensionPlaysNothing()
    {
        World.Create();
        var backend = new SilentAudioBackend();
        Tossfield.Engine.Audio.Backend = backend;
        Tossfield.Engine.Audio.Play(SoundEffect.Coin);
        Assert.Equal(1, backend.PlayCount);

        Tossfield.Engine.Audio.MasterVolume = 0f;
        Tossfield.Engine.Audio.Play(SoundEffect.Coin);
        Assert.Equal(1, backend.PlayCount);
        Assert.Equal(0f, backend.MasterVolume);

        Tossfield.Engine.Audio.MasterVolume = 1f;
        Tossfield.Engine.Audio.Suspended = true;
        Tossfield.Engine.Audio.Play(SoundEffect.Coin);
        Assert.Equal(1, backend.PlayCount);
        Assert.Equal(0f, backend.MasterVolume);
        Tossfield.Engine.Audio.Suspended = false;
        // Suspension hides the master volume without overwriting it, so the old value returns.
        Assert.Equal(1f, backend.MasterVolume);
    }
}
