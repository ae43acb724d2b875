/*
 * Checks AudioSource through the commands it sends to the audio output, without playing real
 * sound. The HeadlessHost records each command in order, and its frame steps move playback on, so
 * the tests compare the newest command or the whole sequence with what the source reports about
 * itself. xUnit builds a new instance per test, so each starts with its own host and an empty
 * command list. Two tests replace the output, one with none and one that throws.
 */
namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// 22050 samples at 44100 a second last 0.5 s, the length the frame counts below rely on.
    /// </summary>
    private readonly AudioClip _clip = new("beep", new float[22050], 44100); // half a second

    public void Dispose() => _host.Dispose();

    private AudioSource NewSource(string name = "speaker") => new GameObject(name).AddComponent<AudioSource>();

    private List<AudioCommand> Commands => _host.Audio.Commands;

    [Fact]
    public void Play_sends_the_clip_and_the_output_reports_it_until_the_clip_ends()
    {
        var source = NewSource();
        source.Clip = _clip;
        source.Volume = 0.8f;
        source.Play();

        Assert.Equal(new AudioCommand(AudioCommandKind.Play, source.SourceId, _clip, 0.8f, false), Commands[^1]);
        // The clip must still play after 10 frames and be over after 35, which holds for frames
        // between about 14 ms (0.5 s / 35) and 50 ms (0.5 s / 10).
        _host.StepFrames(10);
        Assert.True(source.IsPlaying);
        _host.StepFrames(25);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var source = NewSource();
        source.Clip = _clip;
        source.Loop = true;
        source.Play();
        // Far more frames than the 35 after which the same clip ends without Loop.
        _host.StepFrames(120);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Equal(AudioCommandKind.Stop, Commands[^1].Kind);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_and_sent_to_a_playing_source(float set, float expected)
    {
        // The NaN row needs its own handling in the source: comparisons with NaN are false, so a
        // plain minimum and maximum check would let it through.
        var source = NewSource();
        source.Clip = _clip;
        source.Volume = 0.5f;
        source.Play();
        source.Volume = set;

        Assert.Equal(expected, source.Volume);
        // A row expecting 0.5 would leave the starting volume unchanged, so the newest command is
        // not checked for it.
        if (expected != 0.5f) Assert.Equal(new AudioCommand(AudioCommandKind.SetVolume, source.SourceId, _clip, expected, false), Commands[^1]);
    }

    [Fact]
    public void Mute_silences_main_clip_and_one_shots_but_keeps_the_volume()
    {
        var source = NewSource();
        source.Clip = _clip;
        source.Volume = 0.6f;
        source.Play();
        source.Mute = true;
        // Muting sends volume 0 to the output while the source remembers 0.6, which unmuting sends
        // again below.
        Assert.Equal((AudioCommandKind.SetVolume, 0f), (Commands[^1].Kind, Commands[^1].Volume));
        source.PlayOneShot(_clip);
        Assert.Equal((AudioCommandKind.PlayOneShot, 0f), (Commands[^1].Kind, Commands[^1].Volume));

        source.Mute = false;
        Assert.Equal((AudioCommandKind.SetVolume, 0.6f), (Commands[^1].Kind, Commands[^1].Volume));
        Assert.Equal(0.6f, source.Volume);
    }

    [Fact]
    public void One_shots_overlap_and_scale_the_volume()
    {
        var source = NewSource();
        var other = new AudioClip("ding", new float[100], 44100);
        source.Volume = 0.8f;
        source.PlayOneShot(_clip, 0.5f);
        source.PlayOneShot(other);
        source.PlayOneShot(null);

        // The null clip sends nothing, so three calls give two commands. Their volumes are 0.8 *
        // 0.5 = 0.4 and 0.8 with the default scale, compared to 5 decimals because of float
        // rounding.
        var shots = Commands.Where(c => c.Kind == AudioCommandKind.PlayOneShot).ToList();
        Assert.Equal(2, shots.Count);
        Assert.Equal(0.4f, shots[0].Volume, 5);
        Assert.Equal(0.8f, shots[1].Volume, 5);
        Assert.Equal(new[] { "beep", "ding" }, _host.Audio.PlayedClipNames);
        Assert.False(source.IsPlaying); // one-shots are not the main clip
    }

    [Fact]
    public void Pause_and_unpause()
    {
        var source = NewSource();
        source.Clip = _clip;
        source.Loop = true;
        source.Play();
        source.Pause();
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.True(source.IsPlaying);
        // Comparing the full sequence shows that UnPause resumes the clip instead of sending a
        // second Play.
        Assert.Equal(new[] { AudioCommandKind.Play, AudioCommandKind.Pause, AudioCommandKind.Resume }, Commands.Select(c => c.Kind));
    }

    [Fact]
    public void Disabling_stops_the_sound_and_a_disabled_source_cannot_start()
    {
        var source = NewSource();
        source.Clip = _clip;
        source.Loop = true;
        source.Play();
        source.Enabled = false;
        Assert.Equal(AudioCommandKind.Stop, Commands[^1].Kind);
        Assert.False(source.IsPlaying);

        // Counted after the Stop, so any command from the two calls below would show up as a
        // difference.
        int count = Commands.Count;
        source.Play();
        source.PlayOneShot(_clip);
        Assert.Equal(count, Commands.Count);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_the_sound()
    {
        var a = NewSource("a");
        var b = NewSource("b");
        a.Clip = b.Clip = _clip;
        a.Loop = b.Loop = true;
        a.Play();
        b.Play();

        a.GameObject.SetActive(false);
        GameObject.Destroy(b.GameObject);
        _host.Step();

        // Checked after a step and with Contains, so neither the moment nor the order of the two
        // stops is fixed. Volume 1 is the default, as the test never sets it.
        Assert.Contains(new AudioCommand(AudioCommandKind.Stop, a.SourceId, _clip, 1f, true), Commands);
        Assert.Contains(new AudioCommand(AudioCommandKind.Stop, b.SourceId, _clip, 1f, true), Commands);
        Assert.False(a.IsPlaying || b.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_built_from_a_template()
    {
        // Clip and PlayOnAwake are set between BeginBuild and EndBuild, so both are in place when
        // the objects wake. PlayOnAwake is on by default: the first source starts without setting
        // it, and the single command shows that the quiet one did not.
        _host.World.BeginBuild();
        var source = NewSource();
        source.Clip = _clip;
        var quiet = NewSource("quiet");
        quiet.Clip = _clip;
        quiet.PlayOnAwake = false;
        _host.World.EndBuild();

        Assert.Single(Commands);
        Assert.Equal((AudioCommandKind.Play, source.SourceId), (Commands[0].Kind, Commands[0].SourceId));
    }

    [Fact]
    public void Without_an_output_nothing_plays_and_nothing_fails()
    {
        _host.World.AudioOutput = null;
        var source = NewSource();
        source.Clip = _clip;
        source.Play();
        source.PlayOneShot(_clip);
        source.Volume = 0.2f;
        source.Pause();
        source.Stop();
        Assert.False(source.IsPlaying);
        // The host's recorder is no longer connected, so an empty list shows that nothing reached
        // it by another way.
        Assert.Empty(Commands);
    }

    private sealed class BrokenOutput : IAudioOutput
    {
        public void Submit(in AudioCommand command) => throw new IOException("device unplugged");
        public bool IsPlaying(int sourceId) => false;
    }

    [Fact]
    public void A_failing_output_is_logged_and_the_game_goes_on()
    {
        var lines = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally; the event is
        // static and would otherwise hold on to this listener after the test.
        Action<LogLevel, string> listener = (level, message) => { if (level == LogLevel.Error) lines.Add(message); };
        EngineLog.MessageReceived += listener;
        try
        {
            _host.World.AudioOutput = new BrokenOutput();
            var source = NewSource();
            source.Clip = _clip;
            source.Play();
            // One Play against the broken output gives exactly one error line, and the exception
            // does not reach the caller.
            Assert.Single(lines);
            Assert.Contains("device unplugged", lines[0]);
        }
        finally { EngineLog.MessageReceived -= listener; }
    }
}
