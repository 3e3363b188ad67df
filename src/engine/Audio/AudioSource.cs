using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Audio;

/// <summary>Plays a named sound clip from its start.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Name of the clip (the synthesised sounds: "glass", "jump", "win", "fail").</summary>
    public string clip = string.Empty;

    public float volume = 1f;

    /// <summary>Plays the clip from its start (a playing clip restarts).</summary>
    public void Play() => Loop.Audio.Play(this);
}

/// <summary>Where sounds go: a real device in the window, nothing headless.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
}

/// <summary>The backend without a device: counts what would have played.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public int PlayCount { get; private set; }

    public void Play(AudioSource source) => PlayCount++;
}
