/*
 * Builds each sound as an array of float samples and converts it to bytes only at the end:
 * EffectWav and MusicWav pass the result of Effect or Music to ToWav. The generators share no
 * mutable state; each fills its own buffer, working out time from the sample index. Noise comes
 * from generators with fixed seeds, so repeated calls give the same samples. Full scale is -1 to
 * 1, and ToWav clips whatever goes beyond it.
 */
namespace Tossfield.Engine;

/// <summary>
/// Makes the game's sounds in code: short effects from oscillators, noise and envelopes, and a looping
/// background tune. Output is 16-bit mono PCM wrapped as a WAV file, which any audio device can load.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The effect as a complete WAV file.</summary>
    public static byte[] EffectWav(SoundEffect effect) => ToWav(Effect(effect));

    /// <summary>The background tune as a complete WAV file (a seamless loop).</summary>
    public static byte[] MusicWav() => ToWav(Music());

    public static float[] Effect(SoundEffect effect)
    {
        // Only Throw, Hit and CrateBreak draw from this; the seed differs per effect, for example
        // 1235 for Hit.
        var random = new Random(1234 + (int)effect);
        return effect switch
        {
            SoundEffect.Throw => Whoosh(random),
            SoundEffect.Hit => Thud(random),
            SoundEffect.Kill => Pop(),
            SoundEffect.Coin => Ding(),
            SoundEffect.CrateBreak => Crunch(random),
            SoundEffect.Win => Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f, 0.45f),
            SoundEffect.Lose => Arpeggio(new[] { 392f, 329.63f, 261.63f, 196f }, 0.17f, 0.5f, square: true),
            SoundEffect.Click => Blip(1100f, 0.05f),
            SoundEffect.Jump => Sweep(300f, 760f, 0.22f),
            SoundEffect.Upgrade => Arpeggio(new[] { 659.25f, 987.77f, 1318.5f }, 0.07f, 0.25f),
            SoundEffect.Promotion => Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f, 783.99f, 1046.5f, 1318.5f }, 0.09f, 0.8f),
            _ => new float[1],
        };
    }

    private static float[] Whoosh(Random random)
    {
        var n = (int)(0.16f * SampleRate);
        var s = new float[n];
        float low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var noise = (float)(random.NextDouble() * 2 - 1);
            // Smoothing factor of the low-pass filter below: it falls from 0.40 to 0.05 across the
            // sound, so the noise starts bright and ends dull.
            var cutoff = 0.05f + 0.35f * (1f - t);
            low += cutoff * (noise - low);
            // The half sine is zero at the start and close to zero at the end, so the sound has no
            // click at either edge.
            s[i] = low * MathF.Sin(MathF.PI * t) * 0.9f;
        }

        return s;
    }

    private static float[] Thud(Random random)
    {
        var n = (int)(0.14f * SampleRate);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var f = 60f + 140f * MathF.Exp(-t * 30f);
            // Phase is summed sample by sample because the pitch falls from 200 Hz towards 60 Hz;
            // multiplying the changing frequency by total time would bend the pitch wrongly.
            phase += 2 * MathF.PI * f / SampleRate;
            var env = MathF.Exp(-t * 28f);
            // This decay multiplies with env, so the noise dies at a combined rate of 118 per
            // second and only the attack sounds rough.
            var noise = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 90f);
            s[i] = (MathF.Sin(phase) * 0.8f + noise * 0.35f) * env;
        }

        return s;
    }

    private static float[] Pop()
    {
        var n = (int)(0.28f * SampleRate);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var f = 620f * MathF.Exp(-t * 6f) + 140f;
            phase += 2 * MathF.PI * f / SampleRate;
            // Taken from the same phase as the sine, so both waves stay aligned while the pitch
            // drops.
            var square = MathF.Sin(phase) > 0 ? 1f : -1f;
            s[i] = (square * 0.25f + MathF.Sin(phase) * 0.45f) * MathF.Exp(-t * 9f);
        }

        return s;
    }

    private static float[] Ding()
    {
        var n = (int)(0.32f * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var f = t < 0.06f ? 1318.5f : 1760f;
            // The envelope starts again at 1 when the second note begins at 0.06 s, where the
            // first has fallen to about 0.30; that jump makes the second note heard as a new
            // strike.
            var env = t < 0.06f ? MathF.Exp(-t * 20f) : MathF.Exp(-(t - 0.06f) * 12f);
            s[i] = (MathF.Sin(2 * MathF.PI * f * t) * 0.5f + MathF.Sin(4 * MathF.PI * f * t) * 0.12f) * env;
        }

        return s;
    }

    private static float[] Crunch(Random random)
    {
        var n = (int)(0.32f * SampleRate);
        var s = new float[n];
        float low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            low += 0.25f * (noise - low);
            // About 28 single-sample clicks over the 7056 samples. This draw shares the generator
            // with the noise, so adding or reordering draws changes the whole sound.
            var crackle = random.NextDouble() < 0.004 ? 1f : 0f;
            s[i] = (low * 0.9f + crackle * 0.6f) * MathF.Exp(-t * 11f);
        }

        return s;
    }

    private static float[] Arpeggio(float[] notes, float noteSeconds, float tailSeconds, bool square = false)
    {
        var n = (int)((notes.Length * noteSeconds + tailSeconds) * SampleRate);
        var s = new float[n];
        for (var k = 0; k < notes.Length; k++)
        {
            var start = (int)(k * noteSeconds * SampleRate);
            // Each note but the last rings 0.08 s into the next one, which is why samples are
            // added, not assigned, below. The last note fills the rest of the buffer, including
            // the tail.
            var length = k == notes.Length - 1 ? n - start : (int)((noteSeconds + 0.08f) * SampleRate);
            for (var i = 0; i < length && start + i < n; i++)
            {
                var t = (float)i / SampleRate;
                var wave = square
                    ? (MathF.Sin(2 * MathF.PI * notes[k] * t) > 0 ? 0.35f : -0.35f) * 0.6f
                    : Triangle(notes[k] * t) * 0.6f;
                // Rises to full level in 5 ms, since Triangle starts at its peak and would click
                // without the ramp. The last note decays more slowly to fill the tail.
                var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * (k == notes.Length - 1 ? 4f : 9f));
                s[start + i] += wave * env;
            }
        }

        return s;
    }

    private static float[] Blip(float frequency, float seconds)
    {
        var n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            s[i] = MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 60f) * 0.6f;
        }

        return s;
    }

    private static float[] Sweep(float from, float to, float seconds)
    {
        var n = (int)(seconds * SampleRate);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            // Here t is the fraction of the sweep done, not seconds, so the pitch reaches the
            // midpoint, 530 Hz for Jump, halfway through.
            phase += 2 * MathF.PI * (from + (to - from) * t) / SampleRate;
            s[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * t) * 0.5f;
        }

        return s;
    }

    /// <summary>Eight bars at 120 beats a minute: bass, chords, kick and hats, looping without a seam.</summary>
    private static float[] Music()
    {
        const float bpm = 120f;
        const int bars = 8;
        var beat = 60f / bpm;
        // 8 bars of 4 beats at 0.5 s each give 16 s, or 352800 samples.
        var n = (int)(bars * 4 * beat * SampleRate);
        var s = new float[n];
        var random = new Random(77);

        // C - A minor - F - G, twice.
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392f }, new[] { 220f, 261.63f, 329.63f },
            new[] { 174.61f, 220f, 261.63f }, new[] { 196f, 246.94f, 293.66f },
        };
        float[] bassRoots = { 65.41f, 55f, 43.65f, 49f };

        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var beatPos = t / beat;
            // Wraps after four bars: at 9 s beatPos is 18, the fifth bar, which gives index 0 and
            // the first chord again.
            var bar = (int)(beatPos / 4) % 4;
            var inBeat = beatPos - MathF.Floor(beatPos);
            var eighth = beatPos * 2 - MathF.Floor(beatPos * 2);

            // Sounds an octave above the listed root, and falls to half level over each eighth
            // note before jumping back.
            var bass = Triangle(bassRoots[bar] * 2f * t) * 0.22f * (1f - 0.5f * eighth);
            var pad = 0f;
            foreach (var f in chords[bar])
            {
                pad += MathF.Sin(2 * MathF.PI * f * t) * 0.045f + Triangle(f * 2f * t) * 0.015f;
            }

            var kickT = inBeat * beat;
            var kick = MathF.Sin(2 * MathF.PI * (50f + 90f * MathF.Exp(-kickT * 35f)) * kickT) * MathF.Exp(-kickT * 14f) * 0.35f;
            var hatT = eighth * beat / 2f;
            var hat = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-hatT * 120f) * 0.06f;
            s[i] = bass + pad + kick + hat;
        }

        // Soften the loop point.
        var fade = SampleRate / 200;
        // Ramps 110 samples, about 5 ms, at each end. The first and last samples both become zero,
        // so the wrap from end to start has no step.
        for (var i = 0; i < fade; i++)
        {
            var k = (float)i / fade;
            s[i] *= k;
            s[n - 1 - i] *= k;
        }

        return s;
    }

    /// <summary>
    /// Takes cycles, not radians: 0 gives 1, 0.25 gives 0 and 0.5 gives -1, repeating for each
    /// whole cycle.
    /// </summary>
    private static float Triangle(float cycles)
    {
        var x = cycles - MathF.Floor(cycles);
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    /// <summary>
    /// Writes a 44-byte header and then two bytes per sample. The header's rate, channel and size
    /// fields depend on each other, so a change of format must update them together.
    /// </summary>
    public static byte[] ToWav(float[] samples)
    {
        var dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        void Text(int at, string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                wav[at + i] = (byte)text[i];
            }
        }

        void Int(int at, int value) => BitConverter.TryWriteBytes(wav.AsSpan(at, 4), value);
        void Short(int at, short value) => BitConverter.TryWriteBytes(wav.AsSpan(at, 2), value);

        Text(0, "RIFF");
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataBytes - 8.
        Int(4, 36 + dataBytes);
        Text(8, "WAVE");
        Text(12, "fmt ");
        Int(16, 16);
        Short(20, 1);
        Short(22, 1);
        Int(24, SampleRate);
        Int(28, SampleRate * 2);
        Short(32, 2);
        Short(34, 16);
        Text(36, "data");
        Int(40, dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping happens while the value is still an int: 1.2 becomes 39320 and is held at
            // 32767, where a direct cast to short could wrap to a negative value and crackle.
            var v = (short)Math.Clamp((int)(samples[i] * 32767f), short.MinValue, short.MaxValue);
            BitConverter.TryWriteBytes(wav.AsSpan(44 + i * 2, 2), v);
        }

        return wav;
    }
}
