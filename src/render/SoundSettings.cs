using FormationRun.Engine.Storage;

namespace FormationRun.Render;

/// <summary>
/// The player's volume and mute, kept in the stored settings under keys of the window's own (the game's
/// keys never use these). They are no part of play: traces and closing lines leave them out.
/// </summary>
public sealed class SoundSettings
{
    public const string VolumeKey = "soundVolume";
    public const string MutedKey = "soundMuted";
    public const float DefaultVolume = 0.8f;
    public const float Step = 0.1f;

    /// <summary>0 to 1.</summary>
    public float Volume { get; private set; } = DefaultVolume;

    public bool Muted { get; private set; }

    /// <summary>What the device should play at: 0 when muted.</summary>
    public float Effective => Muted ? 0f : Volume;

    public static bool IsSoundKey(string key) => key is VolumeKey or MutedKey;

    /// <summary>Reads the stored values; a missing or out-of-range value reads as the default.</summary>
    public static SoundSettings Load(StoredSettings store)
    {
        var s = new SoundSettings();
        if (store.HasKey(VolumeKey))
        {
            var v = store.GetFloat(VolumeKey);
            s.Volume = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
        }

        s.Muted = store.GetInt(MutedKey) != 0;
        return s;
    }

    public void Save(StoredSettings store)
    {
        store.SetFloat(VolumeKey, Volume);
        store.SetInt(MutedKey, Muted ? 1 : 0);
    }

    /// <summary>Sets the volume (clamped to 0..1, rounded to a hundredth); a volume above 0 also unmutes.</summary>
    public void SetVolume(float volume)
    {
        Volume = MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f) / 100f;
        if (Volume > 0f)
        {
            Muted = false;
        }
    }

    public void ToggleMute() => Muted = !Muted;
}
