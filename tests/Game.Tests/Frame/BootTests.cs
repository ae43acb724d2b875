/*
 * Checks how scenes come up and replace one another, driven through a FrameWorld that has normally
 * booted into PPLoading already. A test asks for a switch through GI.SceneCtrl and then steps the
 * host: LoadScene clears the old scene's routines and pools during the call, while the new scene
 * appears in the next step. GI, SceneController.Instance and the other singletons are global
 * state, so each test creates its own world and disposes it at the end.
 */
using System.Collections;
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;

namespace Game.Tests.Frame;

public class BootTests
{
    [Fact]
    public void Entry_scene_boots_in_order_and_brings_up_the_run()
    {
        using var w = new FrameWorld();

        int loaderLine = w.IndexOf("[Scene] GameLoader : PPLoading");
        int giInit = w.IndexOf("GI Init");
        Assert.True(loaderLine >= 0, "loader line missing");
        // IndexOf gives -1 for a missing line. As loaderLine is already known to be zero or more,
        // this also fails when GI Init was never logged.
        Assert.True(giInit > loaderLine, "GI Init must follow the loader line");
        Assert.Equal(1, w.Count("GI Init"));

        Assert.IsType<PPLoading>(SceneController.Instance.CurScene);
        Assert.Equal("PPLoading", w.Scene.SceneName);
        Assert.NotNull(w.Scene.RoutineHost);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Application.RunInBackground);
        Assert.False(EngineLog.Enabled);

        var persistent = w.Host.World.Scenes.PersistentScene.RootObjects.Select(o => o.Name).ToList();
        Assert.Contains("GameManager", persistent);
        Assert.Contains("AudioManager", persistent);
        Assert.NotNull(GameManager.Instance);
        Assert.Same(AudioManager.Instance, GI.AudioMgr);
        Assert.Null(GameObject.Find("GameLoader"));

        // Scene-loaded step ran: canvas found and a fresh animation controller.
        Assert.NotNull(UIManager.Instance.MainCanvas);
        Assert.NotNull(GI.ClownCtrl);
        Assert.Same(DataManager.Instance, GI.Data);
    }

    /// <summary>
    /// Never ends by itself, so IsDone can turn true only because something stopped the routine.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Switching_scene_stops_routines_empties_pools_and_keeps_one_game_manager()
    {
        bool built = false;
        IClownController? clownDuringBuild = null;
        using var w = new FrameWorld(extraContent: (name, _) =>
        {
            if (name != nameof(GameScene)) return;
            built = true;
            // Recorded while GameScene's content is being built and checked after the step, to
            // show that no animation controller exists at that moment.
            clownDuringBuild = GI.ClownCtrl;
        });
        var old = w.Scene;
        var routine = GI.RoutineMgr!.StartRoutine(Forever());
        Assert.NotNull(routine);

        var template = new Template("Test/Coin", () => new GameObject("Coin"));
        var pool = GI.PoolMgr.CreatePool("coins", template, 4);
        var coin = pool.Acquire();
        // The released coin lies idle in the pool, so its later destruction proves that emptying a
        // pool also destroys what it keeps in reserve.
        pool.Release(coin);

        GI.SceneCtrl.LoadScene(typeof(GameScene));
        // These three hold before any step, which shows that LoadScene does this cleanup inside
        // the call and does not leave it to the next frame.
        Assert.True(routine!.IsDone);
        Assert.Null(GI.PoolMgr.GetPool("coins"));
        Assert.Null(GI.ClownCtrl);

        w.Step();

        Assert.True(coin.IsDestroyed);
        Assert.True(built);
        Assert.Null(clownDuringBuild);
        Assert.IsType<GameScene>(SceneController.Instance.CurScene);
        Assert.NotSame(old, w.Scene);
        Assert.NotNull(GI.ClownCtrl);
        Assert.True(w.IndexOf("[Scene] GameLoader : GameScene") > w.IndexOf("GI Init"));
        Assert.Equal(1, w.Count("GI Init"));
        // AllRoots is searched by name, so a second manager created by the new scene's loader
        // would raise the count to 2.
        Assert.Equal(1, w.Host.World.Scenes.AllRoots().Count(o => o.Name == "GameManager"));
        Assert.Equal(1, w.Host.World.Scenes.AllRoots().Count(o => o.Name == "AudioManager"));
        Assert.Null(GI.SceneCtrl.GetScene<FirstScene>());
        Assert.Same(w.Scene, GI.SceneCtrl.GetScene<GameScene>());
    }

    [Fact]
    public void Scene_bound_services_answer_for_the_scene_current_at_the_call()
    {
        using var w = new FrameWorld();
        var first = w.Scene;
        Assert.Same(first, GI.EventCtrl);
        Assert.Same(first, GI.CmdCtrl);
        Assert.Same(first, GI.RoutineMgr);

        // The reference in first stays with the old scene, while the GI properties must resolve
        // again and return the new scene after the step.
        GI.SceneCtrl.LoadScene(typeof(FirstScene));
        w.Step();

        Assert.NotSame(first, w.Scene);
        Assert.Same(w.Scene, GI.EventCtrl);
        Assert.Same(w.Scene, GI.CmdCtrl);
        Assert.Same(w.Scene, GI.RoutineMgr);
        Assert.Null(GI.SceneCtrl.GetScene<GameScene>());
    }

    [Fact]
    public void A_switch_to_a_scene_the_engine_does_not_know_leaves_the_running_scene_intact()
    {
        using var w = new FrameWorld();
        var scene = w.Scene;
        var routine = scene.StartRoutine(Forever());

        // The type is a valid scene class, but the engine has no scene registered under its name.
        // The request must therefore be dropped before any cleanup, or the running routine would
        // already be done.
        GI.SceneCtrl.LoadScene(typeof(NotRegisteredScene));
        w.Step();

        Assert.Same(scene, w.Scene);
        Assert.False(scene.IsDestroyed);
        Assert.False(routine!.IsDone);
        Assert.NotNull(GI.ClownCtrl);
    }

    [Fact]
    public void Attach_refuses_what_is_not_a_scene_class()
    {
        using var w = new FrameWorld();
        var scene = w.Scene;

        GI.SceneCtrl.AttachScene(typeof(string));
        GI.SceneCtrl.AttachScene(null);

        Assert.Same(scene, w.Scene);
        // One line for each refused call: string is a type but no scene, and null is no type.
        Assert.Equal(2, w.Count("附加场景失败"));
    }

    [Fact]
    public void An_engine_scene_without_a_scene_class_is_reported()
    {
        // Without the usual boot no scene is current, so the null check at the end can only pass
        // if the loader attached nothing.
        using var w = new FrameWorld(boot: false);
        w.Host.World.Scenes.Register("NoSuchScene", _ => new GameObject("GameLoader").AddComponent<GameLoader>());

        w.Host.World.Scenes.LoadNow("NoSuchScene");

        Assert.Contains("没有找到NoSuchScene类", w.Lines.Select(l => l.Text));
        Assert.Null(SceneController.Instance.CurScene);
    }

    [Fact]
    public void Objects_made_before_the_loader_of_the_next_scene_still_run_there()
    {
        Probe? early = null;
        using var w = new FrameWorld();
        // Registers GameScene again under the same name; the test depends on this builder being
        // the one that runs, since it puts an object ahead of the loader.
        w.Host.World.Scenes.Register(nameof(GameScene), _ =>
        {
            new GameObject("Early").AddComponent<MakesProbeOnAwake>().Made = p => early = p;
            new GameObject("GameLoader").AddComponent<GameLoader>();
            GameScenes.CreateCanvas();
        });

        GI.SceneCtrl.LoadScene(typeof(GameScene));
        w.Step(3);

        Assert.NotNull(early);
        // The probe is created before the loader has run, yet it must belong to the new scene and
        // not to the one being left.
        Assert.Same(w.Scene, early!.Scene);
        Assert.Equal(["Start"], early.Calls);
        Assert.True(early.Updates > 0);
    }

    private sealed class MakesProbeOnAwake : Behaviour
    {
        /// <summary>
        /// Set by the builder after AddComponent has returned, so the test relies on Awake running
        /// later than that. With Made still null, Awake would create no probe.
        /// </summary>
        public Action<Probe>? Made;

        protected override void Awake() => Made?.Invoke(new Probe());
    }
}

/// <summary>
/// Exists only as a type: no builder is registered under its name, which is what the unknown-scene
/// test needs.
/// </summary>
public class NotRegisteredScene : UniformScene
{
}
