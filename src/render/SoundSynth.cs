namespace FormationRun.Render;

/// <summary>
/// The game's sounds, made in code as 16-bit mono WAV files: "glass" (a burst of glass), "jump",
/// "win" (a rising jingle) and "fail" (a falling sting). Deterministic: the same bytes every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static IReadOnlyList<string> Names { get; } = ["glass", "jump", "win", "fail"];

    /// <summary>The WAV bytes of a named sound; null for a name the game has no sound for.</summary>
    public static byte[]? Make(string name) => name switch
    {
        "glass" => Wav(Glass()),
        "jump" => Wav(Jump()),
        "win" => Wav(Win()),
        "fail" => Wav(Fail()),
        _ => null,
    };

    /// <summary>A RIFF/WAVE file of 16-bit mono samples at <see cref="SampleRate"/>, clipped to [-1, 1].</summary>
    public static byte[] Wav(float[] samples)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }

        w.Flush();
        return bytes;
    }

    /// <summary>A sharp noisy crack, then bright inharmonic tinkles dying away.</summary>
    private static float[] Glass()
    {
        var samples = new float[(int)(SampleRate * 0.7f)];
        var noise = new Noise(0x61A55);
        var partials = new[] { 2637f, 3520f, 4186f, 5274f, 6271f, 7040f };
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var crack = noise.Next() * MathF.Exp(-t * 38f) * 0.8f;
            var ring = 0f;
            for (var k = 0; k < partials.Length; k++)
            {
                // Each shard starts a little later and rings a little shorter.
                var start = k * 0.035f;
                if (t < start)
                {
                    continue;
                }

                var u = t - start;
                ring += MathF.Sin(MathF.Tau * partials[k] * u) * MathF.Exp(-u * (9f + (k * 2.5f))) * 0.16f;
            }

            samples[i] = (crack + ring) * Fade(t, 0.7f);
        }

        HighPass(samples, 0.92f);
        return samples;
    }

    /// <summary>A quick rising "boing".</summary>
    private static float[] Jump()
    {
        const float Length = 0.28f;
        var samples = new float[(int)(SampleRate * Length)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 260f + (900f * (t / Length) * (t / Length));
            phase += MathF.Tau * f / SampleRate;
            var tone = MathF.Sin(phase) + (0.3f * MathF.Sin(phase * 2f));
            samples[i] = tone * 0.45f * Envelope(t, 0.01f, Length);
        }

        return samples;
    }

    /// <summary>C major arpeggio up to a held high C, with a little sparkle.</summary>
    private static float[] Win()
    {
        var notes = new[] { (523.25f, 0.0f), (659.25f, 0.12f), (783.99f, 0.24f), (1046.5f, 0.36f) };
        const float Length = 1.3f;
        var samples = new float[(int)(SampleRate * Length)];
        foreach (var (freq, start) in notes)
        {
            var hold = freq > 1000f ? 0.9f : 0.3f;
            Note(samples, freq, start, hold, 0.32f);
        }

        return samples;
    }

    /// <summary>Two falling "wah" notes, the second longer and lower.</summary>
    private static float[] Fail()
    {
        const float Length = 1.1f;
        var samples = new float[(int)(SampleRate * Length)];
        Slide(samples, 392f, 370f, 0f, 0.3f);
        Slide(samples, 330f, 220f, 0.32f, 0.75f);
        return samples;
    }

    private static void Note(float[] samples, float freq, float start, float length, float gain)
    {
        var from = (int)(start * SampleRate);
        var count = Math.Min(samples.Length - from, (int)(length * SampleRate));
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var p = MathF.Tau * freq * t;
            var tone = MathF.Sin(p) + (0.35f * MathF.Sin(2f * p)) + (0.12f * MathF.Sin(3f * p));
            samples[from + i] += tone * gain * Envelope(t, 0.008f, length);
        }
    }

    private static void Slide(float[] samples, float f0, float f1, float start, float length)
    {
        var from = (int)(start * SampleRate);
        var count = Math.Min(samples.Length - from, (int)(length * SampleRate));
        var phase = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var f = f0 + ((f1 - f0) * (t / length));
            var vibrato = 1f + (0.015f * MathF.Sin(MathF.Tau * 6f * t));
            phase += MathF.Tau * f * vibrato / SampleRate;

            // A soft square-ish tone: odd harmonics.
            var tone = MathF.Sin(phase) + (0.3f * MathF.Sin(3f * phase)) + (0.12f * MathF.Sin(5f * phase));
            samples[from + i] += tone * 0.3f * Envelope(t, 0.02f, length);
        }
    }

    /// <summary>Linear attack, then a smooth decay to zero at the end.</summary>
    private static float Envelope(float t, float attack, float length)
    {
        if (t < attack)
        {
            return t / attack;
        }

        var x = Math.Clamp((t - attack) / MathF.Max(length - attack, 1e-3f), 0f, 1f);
        return (1f - x) * (1f - x * 0.5f);
    }

    private static float Fade(float t, float length) => Math.Clamp((length - t) / 0.05f, 0f, 1f);

    private static void HighPass(float[] s, float a)
    {
        var prevIn = 0f;
        var prevOut = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var x = s[i];
            var y = a * (prevOut + x - prevIn);
            prevIn = x;
            prevOut = y;
            s[i] = y;
        }
    }

    /// <summary>A small xorshift noise source, so the sounds never depend on a shared random state.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return ((_state & 0xFFFFFF) / (float)0x800000) - 1f;
        }
    }
}
