namespace FormationRun.Render;

/// <summary>
/// The game's sounds, made in code as 16-bit mono WAV files: "glass" (a burst of glass), "jump",
/// "win" (a rising jingle), "fail" (a falling sting), "splash" (a team meets water or a pit), "roll"
/// (the wheel's rumble, played over and over while it rolls), "spring" (a net's boing), "pop" (a panel
/// appears) and "music" (an eight-second loop whose end runs on into its start). Deterministic: the same
/// bytes every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public const string Music = "music";

    public static IReadOnlyList<string> Names { get; } = ["glass", "jump", "win", "fail", "splash", "roll", "spring", "pop", Music];

    /// <summary>The WAV bytes of a named sound; null for a name the game has no sound for.</summary>
    public static byte[]? Make(string name) => name switch
    {
        "glass" => Wav(Glass()),
        "jump" => Wav(Jump()),
        "win" => Wav(Win()),
        "fail" => Wav(Fail()),
        "splash" => Wav(Splash()),
        "roll" => Wav(Roll()),
        "spring" => Wav(Spring()),
        "pop" => Wav(Pop()),
        Music => Wav(MusicLoop()),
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

    /// <summary>A slap on the surface, a hiss of spray dying away, and a few bubbles rising in pitch.</summary>
    private static float[] Splash()
    {
        const float Length = 0.9f;
        var samples = new float[(int)(SampleRate * Length)];
        var noise = new Noise(0x5A1A5);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;

            // The spray: noise whose low-pass closes as it dies, so it goes from a crash to a fizz.
            var cut = 0.5f * MathF.Exp(-t * 3f) + 0.05f;
            low += cut * (noise.Next() - low);
            var spray = low * MathF.Exp(-t * 4.5f) * 1.6f;
            var slap = MathF.Sin(MathF.Tau * 90f * t) * MathF.Exp(-t * 30f) * 0.7f;
            samples[i] = (spray + slap) * Fade(t, Length);
        }

        var bubbles = new[] { (0.12f, 520f), (0.2f, 700f), (0.31f, 610f), (0.42f, 860f) };
        foreach (var (start, freq) in bubbles)
        {
            var from = (int)(start * SampleRate);
            var count = Math.Min(samples.Length - from, (int)(0.08f * SampleRate));
            var phase = 0f;
            for (var i = 0; i < count; i++)
            {
                var u = i / (float)SampleRate;
                phase += MathF.Tau * freq * (1f + (u * 9f)) / SampleRate;
                samples[from + i] += MathF.Sin(phase) * MathF.Exp(-u * 40f) * 0.25f;
            }
        }

        return samples;
    }

    /// <summary>Half a second of low rumble with soft knocks, as bodies roll over the ground; starts and ends quiet so repeats join.</summary>
    private static float[] Roll()
    {
        const float Length = 0.5f;
        var samples = new float[(int)(SampleRate * Length)];
        var noise = new Noise(0x8011);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            low += 0.03f * (noise.Next() - low);
            var knock = MathF.Pow(0.5f + (0.5f * MathF.Cos(MathF.Tau * 8f * t)), 6f);
            var thump = MathF.Sin(MathF.Tau * 70f * t) * knock * 0.35f;
            var edge = Math.Clamp(MathF.Min(t, Length - t) / 0.03f, 0f, 1f);
            samples[i] = ((low * 4f) + thump) * edge;
        }

        return samples;
    }

    /// <summary>A springy boing: a tone that wobbles around a rising pitch and dies away.</summary>
    private static float[] Spring()
    {
        const float Length = 0.5f;
        var samples = new float[(int)(SampleRate * Length)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = (170f + (160f * t)) * (1f + (0.25f * MathF.Sin(MathF.Tau * 18f * t) * MathF.Exp(-t * 5f)));
            phase += MathF.Tau * f / SampleRate;
            samples[i] = (MathF.Sin(phase) + (0.25f * MathF.Sin(2f * phase))) * 0.5f * Envelope(t, 0.005f, Length);
        }

        return samples;
    }

    /// <summary>A short bright blip, rising.</summary>
    private static float[] Pop()
    {
        const float Length = 0.14f;
        var samples = new float[(int)(SampleRate * Length)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            phase += MathF.Tau * (600f + (2400f * t)) / SampleRate;
            samples[i] = MathF.Sin(phase) * 0.5f * Envelope(t, 0.004f, Length);
        }

        return samples;
    }

    /// <summary>
    /// Four bars at 120 beats a minute (C, A minor, F, G): a plucked bass on the beats, a soft arpeggio in
    /// eighths and a light tick on the off-beats. What rings past the end is added at the start, so the loop
    /// runs on without a seam.
    /// </summary>
    private static float[] MusicLoop()
    {
        const float Beat = 0.5f;
        var samples = new float[(int)(SampleRate * Beat * 16)];
        float[][] chords =
        [
            [261.63f, 329.63f, 392f, 523.25f],
            [220f, 261.63f, 329.63f, 440f],
            [174.61f, 220f, 261.63f, 349.23f],
            [196f, 246.94f, 293.66f, 392f],
        ];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 1];
        var noise = new Noise(0x70C);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (var beat = 0; beat < 4; beat++)
            {
                var at = ((bar * 4) + beat) * Beat;
                Pluck(samples, chord[0] / 2f, at, 0.45f, 0.22f);
                Tick(samples, ref noise, at + (Beat / 2f));
            }

            for (var step = 0; step < 8; step++)
            {
                Pluck(samples, chord[arpeggio[step]] * 2f, (bar * 4 * Beat) + (step * Beat / 2f), 0.3f, 0.07f);
            }
        }

        return samples;
    }

    /// <summary>A plucked note (a few harmonics, quick attack, exponential decay), wrapping round the end of a loop.</summary>
    private static void Pluck(float[] loop, float freq, float start, float length, float gain)
    {
        var from = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var p = MathF.Tau * freq * t;
            var tone = MathF.Sin(p) + (0.4f * MathF.Sin(2f * p) * MathF.Exp(-t * 8f)) + (0.15f * MathF.Sin(3f * p) * MathF.Exp(-t * 14f));
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 6f) * Math.Clamp((length - t) / 0.05f, 0f, 1f);
            loop[(from + i) % loop.Length] += tone * gain * env;
        }
    }

    /// <summary>A soft high tick of filtered noise.</summary>
    private static void Tick(float[] loop, ref Noise noise, float start)
    {
        var from = (int)(start * SampleRate);
        var count = (int)(0.04f * SampleRate);
        var last = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var n = noise.Next();
            loop[(from + i) % loop.Length] += (n - last) * MathF.Exp(-t * 120f) * 0.05f;
            last = n;
        }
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
