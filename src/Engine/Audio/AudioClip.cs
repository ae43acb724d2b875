/*
 * Holds sound clips, the commands that sources send about them, and an output that keeps a record
 * instead of making sound. A clip is given its samples at once or makes them on the first read of
 * Samples; its length comes from the frame count, so asking for it makes nothing. Submit logs each
 * command and updates a table of main clips by source id. IsPlaying answers from that table and
 * the world's unscaled clock, without touching samples.
 */
namespace Engine;

/// <summary>Sound samples in memory: 32-bit float, interleaved by channel.</summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        // Whole frames only: 5 samples in 2 channels give 2 frames, and the odd sample is not
        // counted.
        FrameCount = samples.Length / channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A clip of <paramref name="frameCount"/> frames whose samples are made on first use: a silent run never needs them.</summary>
    public AudioClip(string name, int frameCount, int sampleRate, int channels, Func<float[]> samples)
        : this(name, [], sampleRate, channels)
    {
        // The chained constructor saw an empty array and set 0 frames; the stated count replaces
        // that, so Length is right before any samples exist.
        FrameCount = frameCount;
        _later = samples;
    }

    private float[] _samples;
    /// <summary>
    /// Non-null while the samples are still to be made.
    /// </summary>
    private Func<float[]>? _later;
    private readonly Lock _making = new();

    public int Id { get; }
    public string Name { get; set; }

    public float[] Samples
    {
        get
        {
            if (_later == null) return _samples;
            lock (_making)
            {
                // Checked again because another thread may have made the samples while this one
                // waited for the lock.
                if (_later != null)
                {
                    _samples = _later();
                    // Cleared only after the array is stored, since a reader that finds null here
                    // returns _samples without locking. If the maker throws, it stays set and the
                    // next read tries again.
                    _later = null;
                }
                return _samples;
            }
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount { get; }
    public float Length => FrameCount / (float)SampleRate;

    public override string ToString() => Name;
}

public enum AudioCommandKind { Play, PlayOneShot, Pause, Resume, Stop, SetVolume, SetLoop }

/// <summary>One instruction from an audio source to the output.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, int SourceId, AudioClip? Clip, float Volume, bool Loop);

/// <summary>The sound device of a host.</summary>
public interface IAudioOutput
{
    void Submit(in AudioCommand command);

    /// <summary>Whether the source's main clip is still sounding.</summary>
    bool IsPlaying(int sourceId);
}

/// <summary>The headless output: remembers every command so tests can see what played.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, bool Loop, double StartedAt, bool Paused)> _playing = new();

    public List<AudioCommand> Commands { get; } = new();

    /// <summary>
    /// The "or" belongs to the pattern, so the null test covers both kinds. The query runs over
    /// Commands anew at each enumeration.
    /// </summary>
    public IEnumerable<string> PlayedClipNames =>
        Commands.Where(c => c.Kind is AudioCommandKind.Play or AudioCommandKind.PlayOneShot && c.Clip != null).Select(c => c.Clip!.Name);

    public void Submit(in AudioCommand command)
    {
        Commands.Add(command);
        double now = World.HasCurrent ? World.Current.Clock.UnscaledTime : 0;
        // One-shots and volume changes are logged but leave the table alone, so a one-shot never
        // makes IsPlaying true.
        switch (command.Kind)
        {
            case AudioCommandKind.Play when command.Clip != null:
                _playing[command.SourceId] = (command.Clip, command.Loop, now, false);
                break;
            case AudioCommandKind.Stop:
                _playing.Remove(command.SourceId);
                break;
            case AudioCommandKind.Pause when _playing.TryGetValue(command.SourceId, out var p):
                _playing[command.SourceId] = p with { Paused = true };
                break;
            case AudioCommandKind.Resume when _playing.TryGetValue(command.SourceId, out var p):
                _playing[command.SourceId] = p with { Paused = false };
                break;
            case AudioCommandKind.SetLoop when _playing.TryGetValue(command.SourceId, out var p):
                _playing[command.SourceId] = p with { Loop = command.Loop };
                break;
        }
    }

    public bool IsPlaying(int sourceId)
    {
        if (!_playing.TryGetValue(sourceId, out var p) || p.Paused) return false;
        if (p.Loop) return true;
        double now = World.HasCurrent ? World.Current.Clock.UnscaledTime : 0;
        // A clip of 22050 frames at 44100 Hz lasts 0.5 s: started at 2.0, it plays at 2.4 and has
        // ended at 2.5.
        return now - p.StartedAt < p.Clip.Length;
    }
}
