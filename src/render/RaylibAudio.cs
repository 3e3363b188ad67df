using FormationRun.Engine.Audio;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// Plays the synthesised sounds on the audio device. <see cref="Open"/> gives this backend when a
/// device is ready and the silent one otherwise (no sound card, a headless machine).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, ISoundPlayer, IDisposable
{
    private const float MusicGain = 0.6f;

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);

    // Never the game's random: how a sound is pitched has no say in play.
    private readonly Random _pitch = new();
    private bool _closed;
    private Music _music;
    private byte* _musicBytes;
    private bool _musicPlaying;
    private Sound _loop;
    private bool _loopPlaying;

    private RaylibAudio()
    {
        LoadMusic();
        foreach (var name in SoundSynth.Names)
        {
            if (name == SoundSynth.Music)
            {
                continue;
            }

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
        Raylib.SetSoundPitch(sound, Varied());
        Raylib.PlaySound(sound);
    }

    public void PlayCue(string name, float volume)
    {
        if (!_closed && _sounds.TryGetValue(name, out var sound))
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.SetSoundPitch(sound, Varied());
            Raylib.PlaySound(sound);
        }
    }

    public void SetLoop(string name, float volume, float pitch)
    {
        if (_closed || !_sounds.TryGetValue(name, out var sound))
        {
            return;
        }

        if (volume <= 0f)
        {
            if (_loopPlaying)
            {
                Raylib.StopSound(_loop);
                _loopPlaying = false;
            }

            return;
        }

        _loop = sound;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, pitch);
        if (!Raylib.IsSoundPlaying(sound))
        {
            Raylib.PlaySound(sound);
        }

        _loopPlaying = true;
    }

    public void SetMasterVolume(float volume)
    {
        if (!_closed)
        {
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public void UpdateMusic()
    {
        if (_closed || _musicBytes == null)
        {
            return;
        }

        if (!_musicPlaying)
        {
            Raylib.SetMusicVolume(_music, MusicGain);
            Raylib.PlayMusicStream(_music);
            _musicPlaying = true;
        }

        Raylib.UpdateMusicStream(_music);
    }

    /// <summary>One in ±5 %, so a sound heard again and again never sounds quite the same.</summary>
    private float Varied() => 0.95f + (0.1f * _pitch.NextSingle());

    /// <summary>The music streams from its WAV bytes, which must stay where they are while it plays: native memory, freed with it.</summary>
    private void LoadMusic()
    {
        var bytes = SoundSynth.Make(SoundSynth.Music)!;
        _musicBytes = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_musicBytes, bytes.Length));
        fixed (byte* type = ".wav\0"u8)
        {
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicBytes, bytes.Length);
        }

        if (!Raylib.IsMusicValid(_music))
        {
            System.Runtime.InteropServices.NativeMemory.Free(_musicBytes);
            _musicBytes = null;
            return;
        }

        _music.Looping = true;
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
        if (_musicBytes != null)
        {
            Raylib.UnloadMusicStream(_music);
            System.Runtime.InteropServices.NativeMemory.Free(_musicBytes);
            _musicBytes = null;
        }

        Raylib.CloseAudioDevice();
    }
}

/// <summary>The window's own sounds, beside the scene's: cues, one sound kept going (the wheel's roll), the music, the master volume.</summary>
public interface ISoundPlayer
{
    /// <summary>Plays a sound once, its pitch varied a little each time.</summary>
    void PlayCue(string name, float volume);

    /// <summary>Keeps a sound going at this volume and pitch (played again each time it ends); a volume of 0 stops it.</summary>
    void SetLoop(string name, float volume, float pitch);

    void SetMasterVolume(float volume);

    /// <summary>Once a frame: starts the music and feeds its stream.</summary>
    void UpdateMusic();
}
