using Engine;
using Tharnel;

public interface IAudioManager
{
}

/// <summary>Stand-in for the audio manager: the persistent object that registers itself with GI.</summary>
public sealed class AudioManager : Behaviour, IAudioManager
{
    public static AudioManager? Instance => WorldLocal.Peek<AudioManager>();

    protected override void Awake()
    {
        if (Instance == null) WorldLocal.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        GI.AudioMgr = this;
    }
}
