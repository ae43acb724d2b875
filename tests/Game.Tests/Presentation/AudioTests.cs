/*
 * Checks the game's sound layer against the bundle that ships with it: stored settings, effects,
 * music, the fading AudioPlayer and the bundle files themselves. Most tests call StartManager, act
 * on the manager, then read the outcome from PlayerPrefs, from the audio sources or from the
 * commands the test host recorded. The world and the log capture are made anew for each test, as
 * xUnit builds a new instance of the class every time, so preferences needed by a start must be
 * set before StartManager is called.
 */
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.Assets;
using MoneyTree.Presentation.Audio;

namespace Game.Tests.Presentation;

public sealed class AudioTests : IDisposable
{
    // The bundle shipped with the game, as copied beside the tests.
    private readonly TestWorld _world = new(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The host is stepped once after the component is added, so the manager has been through a
    /// frame before a test uses it.
    /// </summary>
    private AudioManager StartManager()
    {
        var manager = new GameObject("AudioManager").AddComponent<AudioManager>();
        _world.Host.Step();
        return manager;
    }

    /// <summary>
    /// Returns the start commands of one source in the order they were issued. The "or" belongs to
    /// the pattern on Kind, so the source check applies to both kinds.
    /// </summary>
    private List<AudioCommand> Played(AudioSource source) =>
        _world.Host.Audio.Commands.Where(c => c.SourceId == source.SourceId && c.Kind is AudioCommandKind.Play or AudioCommandKind.PlayOneShot).ToList();

    [Fact]
    public void First_start_stores_both_volumes_at_0_8_and_both_switches_read_on()
    {
        var audio = StartManager();
        Assert.Equal(0.8f, audio.VolumeBGM);
        Assert.Equal(0.8f, audio.VolumeEffect);
        Assert.Equal(0.8f, PlayerPrefs.GetFloat("bgmVolumeKey"));
        Assert.Equal(0.8f, PlayerPrefs.GetFloat("effectVolumeKey"));
        Assert.Equal(1, PlayerPrefs.GetInt("AudioManagerFirstLauch"));
        Assert.True(audio.SwitchBGMAudio);
        Assert.True(audio.SwitchEffectAudio);
        Assert.Same(audio, AudioManager.Instance);
    }

    [Fact]
    public void A_later_start_reads_the_stored_settings_and_a_second_manager_stays_inert()
    {
        // With the first-launch flag already stored, the defaults of 0.8 are not written, which is
        // why the effect volume, left unset here, reads as 0.
        PlayerPrefs.SetInt("AudioManagerFirstLauch", 1);
        PlayerPrefs.SetFloat("bgmVolumeKey", 0.3f);
        // The switch keys are stored inverted: 1 means off, and a missing key reads as on.
        PlayerPrefs.SetInt("switchBGMKey", 1);
        var audio = StartManager();
        Assert.Equal(0.3f, audio.VolumeBGM);
        Assert.Equal(0f, audio.VolumeEffect); // missing float reads as 0
        Assert.False(audio.SwitchBGMAudio);
        Assert.False(audio.MusicSource!.Enabled);

        var second = new GameObject("AudioManager2").AddComponent<AudioManager>();
        // While the first manager lives, the second creates no music source and does not take over
        // Instance.
        Assert.Null(second.MusicSource);
        Assert.Same(audio, AudioManager.Instance);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end, and NaN, which a plain comparison would let
    /// through, must become 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.45f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_clamped_and_stored(float set, float stored)
    {
        var audio = StartManager();
        audio.VolumeBGM = set;
        audio.VolumeEffect = set;
        Assert.Equal(stored, PlayerPrefs.GetFloat("bgmVolumeKey"));
        Assert.Equal(stored, PlayerPrefs.GetFloat("effectVolumeKey"));
        Assert.Equal(stored, audio.MusicSource!.Volume);
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_nothing_is_logged_even_for_a_missing_sound()
    {
        var audio = StartManager();
        audio.SwitchEffectAudio = false;
        Assert.Equal(1, PlayerPrefs.GetInt("SwitchEffectAudioKey"));
        // The capture is swapped for a new one so that lines logged during the start do not count.
        // Dispose will release the old one a second time, so LogCapture has to bear that.
        _log.Dispose();
        using var log = new LogCapture();
        audio.PlayOneShot("Sound_1.mp3");
        audio.PlayOneShot("no-such-sound.mp3");
        audio.Play("no-such-sound.mp3");
        audio.PlayOneShot((AudioClip?)null);
        Assert.Empty(Played(audio.EffectSource!));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_sounds_are_reported_with_their_asset_name()
    {
        var audio = StartManager();
        audio.PlayOneShot("no-such-sound.mp3");
        audio.Play((AudioClip?)null);
        // The message carries the full asset path, with the music folder put before the name that
        // was passed in; a null clip has no name and gets a message of its own.
        Assert.Contains("音效[Assets/Brix/Music/no-such-sound.mp3]未找到，请检测", _log.Lines);
        Assert.Contains("音效_clip为 null，请检测", _log.Lines);
        Assert.Empty(Played(audio.EffectSource!));
    }

    [Fact]
    public void Play_cuts_the_effect_before_while_one_shots_overlap()
    {
        var audio = StartManager();
        audio.VolumeEffect = 0.5f;
        audio.Play("Sound_2.mp3");
        audio.Play("Sound_5.mp3");
        audio.PlayOneShot("sound_pp2.mp3");
        audio.PlayOneShot("Sound_7.mp3");
        var played = Played(audio.EffectSource!);
        Assert.Equal(new[] { AudioCommandKind.Play, AudioCommandKind.Play, AudioCommandKind.PlayOneShot, AudioCommandKind.PlayOneShot }, played.Select(c => c.Kind));
        // Clip names hold the whole asset path, so only the part after the last slash is compared.
        Assert.Equal(new[] { "Sound_2.mp3", "Sound_5.mp3", "sound_pp2.mp3", "Sound_7.mp3" }, played.Select(c => c.Clip!.Name.Split('/')[^1]));
        Assert.All(played, c => Assert.Equal(0.5f, c.Volume));
    }

    [Fact]
    public void Music_off_is_not_heard_and_an_advert_closing_does_not_start_it()
    {
        var audio = StartManager();
        audio.SwitchBGMAudio = false;
        Assert.Equal(1, PlayerPrefs.GetInt("switchBGMKey"));
        audio.PlayBGM("BGM4.mp3", true);
        audio.PauseBGM();
        audio.RestartBGM();
        // With music off, neither PlayBGM nor the pause and restart around an advert may issue a
        // play command.
        Assert.Empty(Played(audio.MusicSource!));
        Assert.False(audio.MusicSource!.IsPlaying);

        // Switching music on starts the track asked for while it was off, with the loop flag from
        // that earlier PlayBGM call.
        audio.SwitchBGMAudio = true;
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.True(audio.MusicSource.Loop);
    }

    [Fact]
    public void Music_pauses_for_an_advert_and_goes_on_after_it()
    {
        var audio = StartManager();
        audio.PlayBGM("BGM4.mp3", true);
        Assert.True(audio.MusicSource!.IsPlaying);
        Assert.Equal(0.8f, audio.MusicSource.Volume);
        audio.PauseBGM();
        Assert.False(audio.MusicSource.IsPlaying);
        audio.RestartBGM();
        Assert.True(audio.MusicSource.IsPlaying);
        audio.StopBGM();
        Assert.False(audio.MusicSource.IsPlaying);
    }

    [Fact]
    public void Looping_player_fades_in_over_a_second_and_out_over_0_6_seconds()
    {
        var audio = StartManager();
        var source = new GameObject("loop").AddComponent<AudioSource>();
        // The player is a plain object and not a component, so the test has to call Update after
        // each host step to move its fades along.
        var player = new AudioPlayer("BGM4.mp3");
        player.SetStart(true);
        player.Init(source);
        Assert.True(player.isPlaying);
        Assert.Equal(StateEnum.Begin, player.State);

        var volumes = new List<float>();
        // Twelve steps of 0.1 make 1.2 seconds, enough to finish the one-second fade-in. Entry 4
        // is taken after five steps, half way, so it should be 0.8 * 0.5 = 0.4.
        for (int i = 0; i < 12; i++) { _world.Host.Step(0.1f); player.Update(); volumes.Add(source.Volume); }
        Assert.Equal(StateEnum.Normal, player.State);
        Assert.Equal(0.8f * 0.5f, volumes[4], 3);

        player.SetStop(true);
        Assert.Equal(StateEnum.End, player.State);
        // Three steps are 0.3 of the 0.6 seconds of fade-out, so the volume is at half again. Four
        // more bring the total to 0.7, past the end, where the player stops and lets go of its
        // clip.
        for (int i = 0; i < 3; i++) { _world.Host.Step(0.1f); player.Update(); }
        Assert.Equal(0.8f * 0.5f, source.Volume, 3);
        for (int i = 0; i < 4; i++) { _world.Host.Step(0.1f); player.Update(); }
        Assert.Equal(StateEnum.Over, player.State);
        Assert.False(player.isPlaying);
        Assert.Null(source.Clip);

        var abrupt = new AudioPlayer("Sound_1.mp3");
        abrupt.Init(source);
        // Passing false skips the fade: the state is Over at once, with no Update in between.
        abrupt.SetStop(false);
        Assert.Equal(StateEnum.Over, abrupt.State);
    }

    [Fact]
    public void Shipped_sounds_are_all_in_the_bundle_and_the_music_loops_for_20_to_30_seconds()
    {
        foreach (var name in AudioConfig.All)
        {
            var clip = AssetsManager.Instance.GetAudioClip(AudioConfig.AudioBundle, AudioConfig.UIAudioBaseFoldPath + name);
            Assert.True(clip != null, name);
            Assert.Equal(22050, clip!.SampleRate);
        }
        var music = AssetsManager.Instance.GetAudioClip(AudioConfig.AudioBundle, AudioConfig.UIAudioBaseFoldPath + AudioConfig.BGM01)!;
        Assert.InRange(music.Length, 20f, 30f);
        // A seamless loop: the last sample leads into the first without a jump.
        Assert.True(Math.Abs(music.Samples[^1] - music.Samples[0]) < 0.05f);
    }

    [Fact]
    public void Regenerating_the_bundles_gives_the_shipped_bytes()
    {
        string temp = Path.Combine(_world.Root, "regen");
        // Bundles are written to a scratch folder under the world's root, and each file's path
        // relative to it gives the shipped file to compare with. The generator must therefore give
        // the same bytes on every run, with nothing in them that depends on time or chance.
        foreach (var file in ContentGenerator.WriteBundles(temp))
        {
            string relative = Path.GetRelativePath(temp, file);
            string shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", relative);
            Assert.True(File.Exists(shipped), $"{relative} is not shipped");
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                $"{relative} differs from its generator: run generate-content and commit the result");
            // Each file must also hold at least one byte and at most 3,000,000.
            Assert.InRange(new FileInfo(file).Length, 1, 3_000_000);
        }
    }
}
