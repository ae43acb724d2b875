/*
 * Sends music through one audio source and effects through a second, both created in Awake, before
 * Start applies the stored settings to them. The overloads that take a path load the clip from the
 * audio bundle and hand it to the overload that takes a clip, which does the playing. The setters
 * write through to PlayerPrefs, so there is no separate save step. Callers reach the manager
 * through Instance, which yields null when there is no live manager in the current world.
 */
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.Assets;

namespace MoneyTree.Presentation.Audio;

public interface IAudioManager
{
    float VolumeBGM { get; set; }
    float VolumeEffect { get; set; }
    bool SwitchEffectAudio { get; set; }
    bool SwitchBGMAudio { get; set; }
    void Play(string effectPath);
    void Play(AudioClip? _clip);
    void PlayOneShot(string effectPath);
    void PlayOneShot(AudioClip? _clip);
    void PlayBGM(AudioClip? _clip, bool _loop);
    void PlayBGM(string _bgmPath, bool _loop);
    void PauseBGM();
    void StopBGM();
    void RestartBGM();
}

/// <summary>
/// Plays the music and the effects and keeps the player's four sound settings. Lives on the
/// run-long "AudioManager" object, so the music carries on across scenes.
/// </summary>
public sealed class AudioManager : Behaviour, IAudioManager
{
    /// <summary>
    /// Both switch keys store 0 for on and 1 for off, so a key that reads 0 counts as on.
    /// </summary>
    public const string switchBGMKey = "switchBGMKey";
    public const string switchEffectAudioKey = "SwitchEffectAudioKey";
    public const string bgmVolumeKey = "bgmVolumeKey";
    public const string effectVolumeKey = "effectVolumeKey";
    /// <summary>
    /// Non-zero once the default volumes have been written. Changing this string would send
    /// existing players through the first-launch branch again and reset their volumes.
    /// </summary>
    public const string FirstLaunchKey = "AudioManagerFirstLauch";
    public const float DefaultVolume = 0.8f;

    private static AudioManager? s_instance;

    private AudioSource? audioBackground;
    private AudioSource? audioDialog;
    private float volume_bg = 1f;
    private float volume_effect = 1f;
    private bool switchBGM;
    private bool switchEffectAudio;
    /// <summary>
    /// True from PauseBGM until the music is played, stopped or restarted; RestartBGM uses it to
    /// choose between resuming and starting over.
    /// </summary>
    private bool _bgmPaused;

    /// <summary>The audio manager of the current world, once its object exists.</summary>
    public static AudioManager? Instance =>
        s_instance is { IsDestroyed: false } m && World.HasCurrent && m.GameObject.World == World.Current ? m : null;

    public AudioSource? MusicSource => audioBackground;
    public AudioSource? EffectSource => audioDialog;

    protected override void Awake()
    {
        if (Instance != null) return; // a second manager stays inert
        // Also reached when the old manager is destroyed or belongs to another world, so the new
        // world's manager takes its place.
        s_instance = this;
        GI.AudioMgr = this;
        GameObject.DontDestroyOnLoad(GameObject);
        audioBackground = AddComponent<AudioSource>();
        audioDialog = AddComponent<AudioSource>();
        audioDialog.PlayOnAwake = false;
    }

    protected override void Start()
    {
        // A manager that gave way in Awake has no sources and must not write to the shared
        // preferences either.
        if (s_instance != this) return;
        if (PlayerPrefs.GetInt(FirstLaunchKey) != 0)
        {
            // Assigning through the properties clamps the stored value and also passes the music
            // volume to its source.
            VolumeBGM = PlayerPrefs.GetFloat(bgmVolumeKey);
            VolumeEffect = PlayerPrefs.GetFloat(effectVolumeKey);
        }
        else
        {
            PlayerPrefs.SetInt(FirstLaunchKey, 1);
            VolumeBGM = DefaultVolume;
            VolumeEffect = DefaultVolume;
        }
        // These two set the fields directly, which skips the setters and their write to the
        // preferences; the music source is therefore switched by hand below.
        switchEffectAudio = PlayerPrefs.GetInt(switchEffectAudioKey) == 0;
        switchBGM = PlayerPrefs.GetInt(switchBGMKey) == 0;
        if (audioBackground != null) audioBackground.Enabled = switchBGM;
    }

    /// <summary>
    /// Limits a volume to 0..1: 1.7 gives 1 and -0.2 gives 0. The test is written as !(v &gt; 0) so
    /// that NaN, which fails every comparison, also gives 0.
    /// </summary>
    private static float Clamp(float v) => !(v > 0) ? 0 : v > 1 ? 1 : v;

    public float VolumeBGM
    {
        get => volume_bg;
        set
        {
            volume_bg = Clamp(value);
            if (audioBackground != null) audioBackground.Volume = volume_bg;
            PlayerPrefs.SetFloat(bgmVolumeKey, volume_bg);
        }
    }

    public float VolumeEffect
    {
        get => volume_effect;
        set
        {
            // Not passed to the source here: Play and PlayOneShot copy it over just before they
            // start a sound.
            volume_effect = Clamp(value);
            PlayerPrefs.SetFloat(effectVolumeKey, volume_effect);
        }
    }

    public bool SwitchEffectAudio
    {
        get => switchEffectAudio;
        set
        {
            switchEffectAudio = value;
            PlayerPrefs.SetInt(switchEffectAudioKey, value ? 0 : 1);
        }
    }

    public bool SwitchBGMAudio
    {
        get => switchBGM;
        set
        {
            switchBGM = value;
            if (audioBackground != null) audioBackground.Enabled = value;
            PlayerPrefs.SetInt(switchBGMKey, value ? 0 : 1);
        }
    }

    /// <summary>
    /// Reads and decodes a clip into its bundle's cache now, so that playing it later costs
    /// nothing; the music takes a frame's worth of time or more to unpack.
    /// </summary>
    public static void LoadAhead(string fileName) => Load(fileName);

    private static AudioClip? Load(string fileName) =>
        AssetsManager.Instance.GetAudioClip(AudioConfig.AudioBundle, AudioConfig.UIAudioBaseFoldPath + fileName);

    /// <summary>
    /// Returns null silently when effects are off or the path is empty, and with a logged error
    /// when the clip is missing. The switch is tested first, so nothing is loaded while effects are
    /// off.
    /// </summary>
    private AudioClip? EffectClip(string effectPath)
    {
        if (!switchEffectAudio || string.IsNullOrEmpty(effectPath)) return null;
        var clip = Load(effectPath);
        if (clip == null) EngineLog.Error(string.Format("音效[{0}]未找到，请检测", AudioConfig.UIAudioBaseFoldPath + effectPath));
        return clip;
    }

    /// <summary>
    /// Logs a null clip only when effects are on and the source exists. A true result also
    /// guarantees audioDialog is set, which the callers' null-forgiving operator relies on.
    /// </summary>
    private bool EffectsReady(AudioClip? clip)
    {
        if (!switchEffectAudio || audioDialog == null) return false;
        if (clip != null) return true;
        EngineLog.Error("音效_clip为 null，请检测");
        return false;
    }

    public void Play(string effectPath)
    {
        var clip = EffectClip(effectPath);
        // A missing clip was already logged by EffectClip; passing null on would log a second
        // error.
        if (clip != null) Play(clip);
    }

    /// <summary>
    /// Puts the clip on the shared effect source, whereas PlayOneShot leaves that source's Clip as
    /// it is.
    /// </summary>
    public void Play(AudioClip? _clip)
    {
        if (!EffectsReady(_clip)) return;
        audioDialog!.Volume = volume_effect;
        audioDialog.Clip = _clip;
        audioDialog.Play();
    }

    public void PlayOneShot(string effectPath)
    {
        var clip = EffectClip(effectPath);
        if (clip != null) PlayOneShot(clip);
    }

    public void PlayOneShot(AudioClip? _clip)
    {
        if (!EffectsReady(_clip)) return;
        audioDialog!.Volume = volume_effect;
        audioDialog.PlayOneShot(_clip);
    }

    public void PlayBGM(string _bgmPath, bool _loop)
    {
        if (string.IsNullOrEmpty(_bgmPath)) return;
        // Loaded before the source is touched, so a missing file leaves the current music as it
        // was.
        var clip = Load(_bgmPath);
        if (clip == null)
        {
            EngineLog.Error(string.Format("音效[{0}]未找到，请检测", AudioConfig.UIAudioBaseFoldPath + _bgmPath));
            return;
        }
        PlayBGM(clip, _loop);
    }

    /// <summary>
    /// Does not test switchBGM: the switch acts through the source's Enabled flag, and the clip and
    /// loop setting are stored either way.
    /// </summary>
    public void PlayBGM(AudioClip? _clip, bool _loop)
    {
        if (audioBackground == null) return;
        audioBackground.Volume = volume_bg;
        audioBackground.Clip = _clip;
        audioBackground.Loop = _loop;
        _bgmPaused = false;
        audioBackground.Play();
    }

    public void PauseBGM()
    {
        if (audioBackground == null) return;
        audioBackground.Pause();
        _bgmPaused = true;
    }

    public void StopBGM()
    {
        audioBackground?.Stop();
        _bgmPaused = false;
    }

    /// <summary>After an advert: the music goes on where it paused (or starts again), only if music is on.</summary>
    public void RestartBGM()
    {
        if (!switchBGM || audioBackground == null) return;
        if (_bgmPaused && audioBackground.Clip != null)
        {
            _bgmPaused = false;
            audioBackground.UnPause();
            // If unpausing did not get the source playing, control falls through and the clip is
            // started with Play.
            if (audioBackground.IsPlaying) return;
        }
        audioBackground.Play();
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the field, so destroying an inert duplicate leaves
        // the active one in place.
        if (s_instance == this) s_instance = null;
    }
}
