/*
 * Gives settings code one object to talk to while the sound values stay in AudioManager. The four
 * sound properties forward to the current manager, whose setters also store them; Language and
 * SwitchVibration are plain values held in this object.
 */
using Tharnel;
using MoneyTree.Presentation.Audio;

namespace MoneyTree.Presentation.Settings;

public interface IGameSetting
{
    void Save();
    void Load();
    int Language { get; set; }
    bool SwitchBGMAudio { get; set; }
    bool SwitchEffectAudio { get; set; }
    float VolumeBGM { get; set; }
    float VolumeEffect { get; set; }
    bool SwitchVibration { get; set; }
}

/// <summary>One place for the player's settings; the sound ones belong to the audio manager.</summary>
public sealed class GameSetting : IGameSetting
{
    private GameSetting() { }

    public static GameSetting Instance => Tharnel.WorldLocal.Of(() => new GameSetting());

    public void Save() { }
    public void Load() { }

    public int Language { get; set; }
    public bool SwitchVibration { get; set; }

    /// <summary>
    /// Looked up on each access instead of being kept, since the current manager can change with
    /// the world.
    /// </summary>
    private static AudioManager? Audio => AudioManager.Instance;

    public bool SwitchBGMAudio
    {
        get => Audio?.SwitchBGMAudio ?? false;
        // Without a manager the new value is dropped and the getter goes on reporting off.
        set { if (Audio != null) Audio.SwitchBGMAudio = value; }
    }

    public bool SwitchEffectAudio
    {
        get => Audio?.SwitchEffectAudio ?? false;
        set { if (Audio != null) Audio.SwitchEffectAudio = value; }
    }

    public float VolumeBGM
    {
        // Without a manager this reports full volume, the same value the manager's own field
        // starts with.
        get => Audio?.VolumeBGM ?? 1f;
        set { if (Audio != null) Audio.VolumeBGM = value; }
    }

    public float VolumeEffect
    {
        get => Audio?.VolumeEffect ?? 1f;
        set { if (Audio != null) Audio.VolumeEffect = value; }
    }
}
