/*
 * Covers running without sound: the decision whether a device is worth opening, an output created
 * with its device closed, and the command-line option that asks for silence. The closed output is
 * installed in a headless world before the audio sources are made, so the play state they report
 * is checked while nothing can be heard.
 */
using Engine.Window;
using MoneyTree;

namespace Engine.Tests.Audio;

public class SilentAudioStartTests
{
    [Theory]
    [InlineData(null, false, false)]                                   // no sound drivers at all
    [InlineData("--- no soundcards ---\n", false, false)]
    [InlineData("", false, false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", false, true)]
    [InlineData(null, true, true)]                                     // a sound server may play through a card we cannot see
    [InlineData("--- no soundcards ---\n", true, true)]
    public void Only_a_plain_lack_of_cards_and_servers_keeps_the_device_closed(string? cards, bool soundServer, bool expected)
    {
        // The card list matters when there is no sound server; with one, even a null list gives
        // true.
        Assert.Equal(expected, SoundDeviceCheck.HasSoundDevice(cards, soundServer));
    }

    [Fact]
    public void The_closed_device_logs_one_line_and_still_answers_is_playing()
    {
        using var host = new HeadlessHost();
        // Capturing starts before the output is built, so the line logged during its construction
        // is caught.
        using var log = new LogCapture();
        using var output = new RaylibAudioOutput(openDevice: false);
        Assert.False(output.IsDeviceReady);
        Assert.Equal(new[] { RaylibAudioOutput.SilentMessage }, log.Lines);
        host.World.AudioOutput = output;

        // 44100 * 60 samples at 44100 Hz last a minute, so the clip cannot run out while the test
        // runs.
        var tune = new AudioClip("long", new float[44100 * 60], 44100);
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Clip = tune;
        music.Loop = true;
        Assert.False(music.IsPlaying);
        music.Play();
        Assert.True(music.IsPlaying);
        music.Pause();
        Assert.False(music.IsPlaying);
        music.UnPause();
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);

        // With no samples there is nothing to play, so Play must leave IsPlaying false.
        var empty = new GameObject("Empty").AddComponent<AudioSource>();
        empty.PlayOnAwake = false;
        empty.Clip = new AudioClip("empty", [], 44100);
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Theory]
    [InlineData(new[] { "--no-audio" }, true)]
    [InlineData(new string[0], false)]
    public void The_no_audio_option_reaches_the_launch_settings(string[] args, bool noAudio)
    {
        LaunchSettings? got = null;
        // The callback keeps the parsed settings instead of launching a game; its 0 is the exit
        // code expected from Invoke.
        var cli = new GameCommandLine(s => { got = s; return 0; });
        var dataDir = Path.Combine(Path.GetTempPath(), "moneytree-noaudio-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, cli.Invoke([.. args, "--data-dir", dataDir], new StringWriter(), new StringWriter()));
            Assert.Equal(noAudio, got!.NoAudio);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
