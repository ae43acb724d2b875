/*
 * Exercises panels, routines, timers and stored settings in the running presentation demo scene,
 * with time moving only when a test steps the headless host. Tests reach the game through its
 * singletons (UIManager, AudioManager, GI) and click buttons by object name with Host.Tap. The
 * usual path is to create a panel or component, step some frames, act, step again and compare.
 * xUnit builds a new instance per test case, so each case gets its own world from the field
 * initialiser and disposes it afterwards.
 */
using System.Collections;
using Engine;
using Tharnel;
using MoneyTree.DevScenes;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Presentation;

/// <summary>Panels inside a running game scene: timers, routines and events come from the scene.</summary>
public sealed class ScenePanelTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.InPresentationScene();

    public void Dispose() => _world.Dispose();

    private HeadlessHost Host => _world.Host;

    private sealed class Ping : BaseEvent { }

    /// <summary>
    /// Holds one registration of each kind a behaviour can own. The counters grow only while their
    /// registration is alive, so a counter that stops after the destroy shows that its source was
    /// released.
    /// </summary>
    private sealed class Owner : BaseBehaviour
    {
        public int Pings;
        public int Ticks;
        public int RoutineFrames;

        public void Begin()
        {
            AddEvent(typeof(Ping), _ => Pings++);
            StartTimer(_ => Ticks++, 0.1f);
            StartRoutine(Forever());
            SetTweenAutoDestory(Transform.ScaleTo(3f, 10f));
        }

        private IEnumerator Forever()
        {
            // The loop has no exit of its own, so RoutineFrames can only stop growing when the
            // routine is stopped from outside.
            while (true)
            {
                RoutineFrames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_toast_closes_two_seconds_after_its_first_frame()
    {
        var toast = AlertManager.Instance.Show("Saved")!;
        Host.Step(); // first frame: the timer starts
        Host.StepSeconds(1.9f);
        Assert.True(toast.IsRunning());
        // The first 1.9 seconds stay under the two-second limit and this step brings the total to
        // about 2.05, so the close must fall between the two checks.
        Host.StepSeconds(0.15f);
        Assert.False(toast.IsRunning());
        Host.Step();
        Assert.True(toast.IsDestroyed);
    }

    [Fact]
    public void A_routine_waiting_on_WaitClose_resumes_after_Close_and_reads_the_result()
    {
        var panel = UIManager.Instance.Create(Resources.Load(AlertManager.AlertOKPath), null, PanelMaskMode.Block, null)!;
        // A text that no panel returns keeps "not resumed yet" apart from a panel that closed with
        // a null result.
        object? seen = "not yet";
        IEnumerator Waiter()
        {
            yield return panel.WaitClose();
            seen = panel.Result;
        }
        GI.RoutineMgr!.StartRoutine(Waiter());
        Host.StepFrames(3);
        Assert.Equal("not yet", seen);

        // The waiter reads Result when it resumes, so the value has to be set before the frames
        // that follow Close.
        panel.Result = 7;
        panel.Close();
        Host.StepFrames(2);
        Assert.Equal(7, seen);
    }

    [Fact]
    public void A_destroyed_behaviour_releases_its_events_timers_routines_and_tweens()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        owner.Begin();
        Host.StepSeconds(0.35f);
        GI.EventCtrl!.SendEvent(new Ping());
        Assert.Equal(1, owner.Pings);
        // A 0.1 second timer is due about three times in 0.35 seconds; asking for two leaves room
        // for frame rounding.
        Assert.True(owner.Ticks >= 2);
        Assert.True(owner.RoutineFrames > 10);
        Assert.True(Tweens.IsTweening(owner.Transform));

        GameObject.Destroy(owner.GameObject);
        // One frame passes before the counters are copied, so the teardown is over and later
        // growth would mean a leftover registration.
        Host.Step();
        int ticks = owner.Ticks;
        int frames = owner.RoutineFrames;
        // If the handler were still registered, this second event would raise Pings to 2.
        GI.EventCtrl!.SendEvent(new Ping());
        Host.StepSeconds(0.5f);
        Assert.Equal(1, owner.Pings);
        Assert.Equal(ticks, owner.Ticks);
        Assert.Equal(frames, owner.RoutineFrames);
        Assert.False(Tweens.IsTweening(owner.Transform));
    }

    [Fact]
    public void Settings_toggles_store_at_once_and_music_off_silences_it()
    {
        var audio = AudioManager.Instance!;
        Assert.Same(audio, GI.AudioMgr);
        Assert.True(audio.MusicSource!.IsPlaying); // the demo plays the music

        var panel = (SetPanelCtrl)UIManager.Instance.Create(Resources.Load("Prefabs/SetPanel"), null, PanelMaskMode.Block, null)!;
        Assert.Equal("USER ID: " + PPUtility.GetUserId(), panel.UidText!.Value);
        Assert.True(SetPanelCtrl.ShowsOn(panel.MusicBtn!));
        Host.StepFrames(20);

        Assert.True(Host.Tap("MusicBtn"));
        // The music and effect keys store 1 for off, the reverse of the vibration and power saving
        // keys, which store 0 for off.
        Assert.Equal(1, PlayerPrefs.GetInt("switchBGMKey"));
        Assert.False(audio.MusicSource.IsPlaying);
        Assert.False(SetPanelCtrl.ShowsOn(panel.MusicBtn!));

        Assert.True(Host.Tap("EffBtn"));
        Assert.Equal(1, PlayerPrefs.GetInt("SwitchEffectAudioKey"));
        Assert.False(audio.SwitchEffectAudio);

        Assert.True(Host.Tap("ShakeBtn"));
        Assert.Equal(0, PlayerPrefs.GetInt("visratorIsOnKey"));
        Assert.False(SetPanelCtrl.ShowsOn(panel.ShakeBtn!));

        Assert.True(Host.Tap("CloseBtn"));
        Host.Step();
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Power_saving_starts_on_and_its_toggle_stores_the_choice_and_hands_it_to_the_window()
    {
        Assert.True(Application.ThrottleInBackground);
        var panel = (SetPanelCtrl)UIManager.Instance.Create(Resources.Load("Prefabs/SetPanel"), null, PanelMaskMode.Block, null)!;
        Assert.True(SetPanelCtrl.ShowsOn(panel.PowerSavingBtn!));
        Host.StepFrames(20);

        Assert.True(Host.Tap("PowerSavingBtn"));
        // The default of 1 makes a missing key fail here, so 0 proves that the tap wrote the
        // choice.
        Assert.Equal(0, PlayerPrefs.GetInt(PowerSaving.PowerSavingKey, 1));
        Assert.False(Application.ThrottleInBackground);
        Assert.False(SetPanelCtrl.ShowsOn(panel.PowerSavingBtn!));

        // The next start reads the stored choice.
        _world.World.ThrottleInBackground = true;
        // The flag was just forced back to true, so the false below can only come from the scene
        // start applying the stored 0.
        _world.World.Scenes.LoadNow(PresentationDemoScene.SceneName);
        Host.Step();
        Assert.False(Application.ThrottleInBackground);
    }

    [Fact]
    public void Buttons_with_the_click_component_play_the_click_sound()
    {
        var audio = AudioManager.Instance!;
        Assert.True(Host.Tap("VibrateBtn"));
        // The effect source's id is part of the match, so a clip played on another source does not
        // count.
        Assert.Contains(Host.Audio.Commands, c => c.Kind == AudioCommandKind.PlayOneShot && c.SourceId == audio.EffectSource!.SourceId
                                                  && c.Clip!.Name.EndsWith("Sound_1.mp3"));
    }

    /// <summary>
    /// A known key shows its translation, an unknown key shows itself, and an empty key leaves the
    /// element's text alone.
    /// </summary>
    [Theory]
    [InlineData("settings", "Settings")]
    [InlineData("unknown_key", "unknown_key")]
    [InlineData("", "as built")]
    public void Language_texts_replace_the_text_of_their_element(string key, string shown)
    {
        var template = new Template("t", () =>
        {
            var obj = new GameObject("label");
            obj.AddComponent<Text>().Value = "as built";
            // The key is set inside the builder, so it is already in place when Instantiate brings
            // the label up.
            obj.AddComponent<Language_Text>().key = key;
            return obj;
        });
        Assert.Equal(shown, template.Instantiate().GetComponent<Text>()!.Value);
    }
}
