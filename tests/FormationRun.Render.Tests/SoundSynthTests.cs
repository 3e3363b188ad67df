/*
 * Checks the synthesized sounds as WAV bytes: header, length, loudness, the music's loop seam,
 * repeatability, and whether raylib can read them. The sample tests decode little-endian 16-bit
 * values straight after a 44-byte header, so they need no audio device but do depend on that
 * header size. Each test makes its own waves and shares no state with the others.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace FormationRun.Render.Tests;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData("glass", 0.5, 0.9)]
    [InlineData("jump", 0.2, 0.4)]
    [InlineData("win", 1.0, 1.6)]
    [InlineData("fail", 0.8, 1.4)]
    [InlineData("splash", 0.6, 1.2)]
    [InlineData("roll", 0.3, 0.8)]
    [InlineData("spring", 0.3, 0.8)]
    [InlineData("pop", 0.05, 0.3)]
    public void EachSound_IsAnAudibleMono16BitWave(string name, double minSeconds, double maxSeconds)
    {
        var wav = SoundSynth.Make(name)!;
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // The RIFF size field leaves out the first 8 bytes, which are the tag and the field
        // itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));

        // Two bytes per mono sample: a wave of 1,044 bytes holds 500 samples.
        var samples = new short[(wav.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i)));
        }

        Assert.InRange(samples.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs throws for the lowest short; -32768 becomes 32768
        // and then fails the range check.
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32767);

        // Ends in silence, so it never clicks when it stops.
        Assert.All(samples[^32..], s => Assert.InRange(Math.Abs((int)s), 0, 600));
    }

    [Fact]
    public void TheMusic_IsALoudEnoughLoopWhoseEndRunsOnIntoItsStart()
    {
        var wav = SoundSynth.Make(SoundSynth.Music)!;
        var samples = new int[(wav.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i)));
        }

        // Compared after rounding to two decimals, so 7.996 seconds still counts as 8.
        Assert.Equal(8.0, samples.Length / (double)SoundSynth.SampleRate, 2);
        Assert.InRange(samples.Max(Math.Abs), 3000, 32000);

        // Across the seam the wave moves no more than it does between any two neighbouring samples.
        var steepest = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        Assert.InRange(Math.Abs(samples[^1] - samples[0]), 0, steepest);
    }

    [Fact]
    public void Sounds_AreTheSameEveryTime_AndDifferFromEachOther()
    {
        Assert.Equal(SoundSynth.Make("glass"), SoundSynth.Make("glass"));
        // Hex strings compare by content, whereas Distinct on byte arrays would compare references
        // and find no duplicates.
        var all = SoundSynth.Names.Select(n => Convert.ToHexString(SoundSynth.Make(n)!)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Null(SoundSynth.Make("trumpet"));
    }

    [Fact]
    public void RaylibReadsEachWave_WithoutADevice()
    {
        foreach (var name in SoundSynth.Names)
        {
            // The extension tells raylib which decoder to use for the bytes.
            var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Make(name)!);
            try
            {
                Assert.True(Raylib.IsWaveValid(wave), name);
                Assert.Equal((uint)SoundSynth.SampleRate, wave.SampleRate);
                Assert.Equal(1u, wave.Channels);
            }
            finally
            {
                // Raylib keeps the samples in unmanaged memory, so they are released even when an
                // assertion fails.
                Raylib.UnloadWave(wave);
            }
        }
    }
}
