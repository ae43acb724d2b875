/*
 * Runs a looping clip through a small state machine: Begin (fade-in), Normal, End (fade-out) and
 * Over (stopped). Init loads and starts the clip, Update advances the fade timers, and Enter makes
 * each state change together with its side effects. Fades scale the manager's music volume, read
 * afresh on each step, so a volume change during a fade is followed.
 */
using Engine;
using MoneyTree.Presentation.Assets;

namespace MoneyTree.Presentation.Audio;

public enum StateEnum
{
    Over = 0,
    Begin = 1,
    Normal = 2,
    End = 3,
}

public interface IAudioPlayer
{
    bool isPlaying { get; }
    void Init(AudioSource _audioSrc);
    void Destroy();
    void SetStart(bool _bGently);
    void SetStop(bool _bGently);
    void Reset();
    void Update();
}

/// <summary>Plays one looping sound with an optional fade-in and fade-out; its owner calls <see cref="Update"/> each frame.</summary>
public sealed class AudioPlayer : IAudioPlayer
{
    /// <summary>
    /// Fade lengths in seconds.
    /// </summary>
    public const float fixBeginDuration = 1f;
    public const float fixEndDuration = 0.6f;

    private readonly string audioName;
    private AudioSource? audioSource;
    private StateEnum curState = StateEnum.Over;
    private bool bBeginGently;
    private bool bEndGently;
    private float beginGentlyTime;
    private float endGentlyTime;

    public AudioPlayer(string _audioName) => audioName = _audioName;

    public StateEnum State => curState;

    public bool isPlaying => audioSource != null && audioSource.IsPlaying;

    /// <summary>
    /// Full volume when there is no audio manager.
    /// </summary>
    private static float MusicVolume => AudioManager.Instance?.VolumeBGM ?? 1f;

    /// <summary>
    /// The source comes from the caller and must not be null; this class stops it and clears its
    /// clip but does not destroy it.
    /// </summary>
    public void Init(AudioSource _audioSrc)
    {
        audioSource = _audioSrc;
        audioSource.Clip = AssetsManager.Instance.GetAudioClip(AudioConfig.AudioBundle, AudioConfig.UIAudioBaseFoldPath + audioName);
        audioSource.Loop = true;
        beginGentlyTime = 0;
        endGentlyTime = 0;
        audioSource.Play();
        Enter(StateEnum.Begin);
    }

    public void Destroy() => Enter(StateEnum.Over);

    /// <summary>
    /// Read only by Update while in Begin, so set it before the first Update after Init.
    /// </summary>
    public void SetStart(bool _bGently) => bBeginGently = _bGently;

    public void SetStop(bool _bGently)
    {
        // Must be set before entering End, because Enter reads it to choose between fading and
        // stopping at once.
        bEndGently = _bGently;
        Enter(StateEnum.End);
    }

    public void Reset()
    {
        Enter(StateEnum.Over);
        Enter(StateEnum.Begin);
    }

    private void Enter(StateEnum state)
    {
        // Entering the current state does nothing, so repeating SetStop(true) during a fade-out
        // does not restart it.
        if (state == curState) return;
        curState = state;
        switch (state)
        {
            case StateEnum.Over:
                if (audioSource != null)
                {
                    audioSource.Stop();
                    audioSource.Clip = null;
                }
                beginGentlyTime = 0;
                endGentlyTime = 0;
                break;
            // Without a fade, End passes straight on to Over, which stops the source. With one,
            // nothing happens here and Update does the work.
            case StateEnum.End when !bEndGently:
                Enter(StateEnum.Over);
                break;
        }
    }

    public void Update()
    {
        switch (curState)
        {
            case StateEnum.Begin:
                if (!bBeginGently) { Enter(StateEnum.Normal); break; }
                beginGentlyTime += Time.DeltaTime;
                if (beginGentlyTime < fixBeginDuration)
                {
                    // Linear rise: with a music volume of 0.8, 0.25 s into the 1 s fade gives 0.2.
                    if (audioSource != null) audioSource.Volume = MusicVolume * (beginGentlyTime / fixBeginDuration);
                }
                else
                {
                    beginGentlyTime = 0;
                    Enter(StateEnum.Normal);
                }
                break;
            case StateEnum.End:
                endGentlyTime += Time.DeltaTime;
                if (endGentlyTime < fixEndDuration)
                {
                    // Linear fall: with a music volume of 0.8, 0.15 s into the 0.6 s fade leaves
                    // three quarters, 0.6.
                    if (audioSource != null) audioSource.Volume = MusicVolume * (1 - endGentlyTime / fixEndDuration);
                }
                else
                {
                    endGentlyTime = 0;
                    Enter(StateEnum.Over);
                }
                break;
        }
    }
}
