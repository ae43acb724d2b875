namespace Engine;

/// <summary>
/// Plays clips through the world's audio output. It only sends commands: with no output
/// (or a silent one) nothing is heard and nothing fails. A disabled source is silent and
/// cannot be started; disabling or destroying it stops what it was playing.
/// </summary>
public sealed class AudioSource : Component
{
    private static int s_nextId;

    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private bool _sounding; // something was started and not stopped since

    public AudioSource() => SourceId = Interlocked.Increment(ref s_nextId);

    /// <summary>The id the output knows this source by.</summary>
    public int SourceId { get; }

    public AudioClip? Clip { get; set; }

    /// <summary>Starts the clip when the source is enabled (mostly for sources built from templates).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            SendVolume();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_sounding) Send(new AudioCommand(AudioCommandKind.SetLoop, SourceId, Clip, EffectiveVolume, _loop));
        }
    }

    /// <summary>Silences the source without forgetting its volume.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            SendVolume();
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private IAudioOutput? Output => GameObject?.World.AudioOutput;

    /// <summary>Whether the main clip is sounding now, as the output sees it.</summary>
    public bool IsPlaying => !IsDestroyed && Output is { } o && o.IsPlaying(SourceId);

    /// <summary>Plays the clip from the start, cutting off the source's previous main clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        _sounding = true;
        Send(new AudioCommand(AudioCommandKind.Play, SourceId, Clip, EffectiveVolume, _loop));
    }

    /// <summary>Plays a clip once over whatever is sounding; <paramref name="volumeScale"/> multiplies the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        _sounding = true;
        float v = EffectiveVolume * Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f);
        Send(new AudioCommand(AudioCommandKind.PlayOneShot, SourceId, clip, v, false));
    }

    public void Pause()
    {
        if (_sounding) Send(new AudioCommand(AudioCommandKind.Pause, SourceId, Clip, EffectiveVolume, _loop));
    }

    public void UnPause()
    {
        if (_sounding && IsActiveAndEnabled) Send(new AudioCommand(AudioCommandKind.Resume, SourceId, Clip, EffectiveVolume, _loop));
    }

    /// <summary>Stops the main clip and this source's one-shots.</summary>
    public void Stop()
    {
        if (!_sounding) return;
        _sounding = false;
        Send(new AudioCommand(AudioCommandKind.Stop, SourceId, Clip, EffectiveVolume, _loop));
    }

    private void SendVolume()
    {
        if (_sounding) Send(new AudioCommand(AudioCommandKind.SetVolume, SourceId, Clip, EffectiveVolume, _loop));
    }

    private void Send(in AudioCommand command)
    {
        var output = Output;
        if (output == null) return;
        try { output.Submit(command); }
        catch (Exception e)
        {
            // A failing sound device must never take the game with it.
            EngineLog.Error($"audio output failed on {command.Kind}: {e.Message}");
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
