using FormationRun.Engine.Audio;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// Plays the synthesised sounds on the audio device. <see cref="Open"/> gives this backend when a
/// device is ready and the silent one otherwise (no sound card, a headless machine).
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private bool _closed;

    private RaylibAudio()
    {
        foreach (var name in SoundSynth.Names)
        {
            var bytes = SoundSynth.Make(name)!;
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(sound))
            {
                _sounds.Add(name, sound);
            }
        }
    }

    /// <summary>Clips that could not be played because no sound has that name.</summary>
    public int UnknownClips { get; private set; }

    /// <summary>
    /// Opens the device: a playing backend when it is ready, else <see cref="SilentAudio"/>. A machine
    /// with no sound card and no sound server is not asked at all (ALSA would fill stderr with errors).
    /// </summary>
    public static IAudioBackend Open()
    {
        if (!MayHaveDevice())
        {
            return new SilentAudio();
        }

        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : new SilentAudio();
    }

    /// <summary>A sound card in /dev/snd, or a PulseAudio / PipeWire server to talk to.</summary>
    internal static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 })
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is { Length: > 0 } &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Play(AudioSource source)
    {
        if (_closed)
        {
            return;
        }

        if (!_sounds.TryGetValue(source.clip, out var sound))
        {
            UnknownClips++;
            return;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(source.volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        foreach (var s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
