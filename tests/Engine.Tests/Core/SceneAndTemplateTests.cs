/*
 * Checks scene switching and the building of objects from templates. Scenes are registered as
 * factories under a name, and a requested switch is carried out by a later Step, so the tests look
 * for marker objects such as InOne and InTwo before and after stepping. Templates are factories as
 * well, reached through Resources.Instantiate, and a Wired component records what it could see
 * when it was woken. Refused requests are checked through captured log lines.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SceneAndTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records in Awake whether Child was already set. The template assigns Child after
    /// AddComponent, so the flag is true only if waking is put off until the factory has wired the
    /// tree.
    /// </summary>
    private sealed class Wired : Behaviour
    {
        public GameObject? Child;
        public bool SawChildInAwake;
        protected internal override void Awake() => SawChildInAwake = Child != null;
    }

    [Fact]
    public void Scene_load_happens_at_the_end_of_the_frame_with_unloaded_before_loaded()
    {
        var events = new List<string>();
        var scenes = _host.World.Scenes;
        scenes.Register("One", s => new GameObject("InOne"));
        scenes.Register("Two", s => new GameObject("InTwo"));
        scenes.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        scenes.SceneLoaded += s => events.Add("loaded " + s.Name);
        // The handlers are attached before this first load, so the list also gets the unloading of
        // the starting scene, Untitled.
        scenes.LoadNow("One");
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("Two");
        // The request alone changes nothing: the old scene's object can still be found until the
        // frame has run.
        Assert.NotNull(GameObject.Find("InOne"));
        _host.Step();

        Assert.Null(GameObject.Find("InOne"));
        Assert.NotNull(GameObject.Find("InTwo"));
        // The keeper was made while One was active, yet it has to outlive that scene as the very
        // same object.
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.Equal(new[] { "unloaded Untitled", "loaded One", "unloaded One", "loaded Two" }, events);
    }

    [Theory]
    [InlineData(false, 3)]  // the hold lifts: the switch comes in the first frame after it
    [InlineData(true, 31)]  // the hold never lifts: the switch comes once the half second allowed has passed
    public void A_held_switch_waits_while_busy_but_never_longer_than_allowed(bool stayBusy, int expectedFrame)
    {
        var scenes = _host.World.Scenes;
        scenes.Register("One", _ => new GameObject("InOne"));
        scenes.Register("Two", _ => new GameObject("InTwo"));
        scenes.LoadNow("One");
        int frame = 0;
        // With stayBusy false the hold is true for frames 1 and 2 and false at 3. The loop raises
        // the counter before it steps, so the switch falls within the third Step.
        scenes.HoldLoadsWhile(() => stayBusy || frame < 3, longest: 0.49);
        var op = scenes.LoadSceneAsync("Two")!;

        // The cap of 100 frames turns a switch that never comes into a failed assertion instead of
        // an endless loop.
        while (!op.IsDone && frame < 100)
        {
            frame++;
            // Runs before each step, so the old scene must stay in place for as long as the switch
            // is held.
            Assert.NotNull(GameObject.Find("InOne"));
            _host.Step();
        }

        Assert.Equal(expectedFrame, frame);
        Assert.NotNull(GameObject.Find("InTwo"));
        Assert.Null(GameObject.Find("InOne"));
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_log_line()
    {
        using var log = new LogCapture();
        Assert.False(_host.World.Scenes.LoadScene("Nowhere"));
        Assert.Contains(log.Lines, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void Template_clones_are_fresh_trees_woken_after_wiring()
    {
        _host.World.Resources.RegisterTemplate("Prefabs/Box", () =>
        {
            var root = new GameObject("Box");
            var w = root.AddComponent<Wired>();
            w.Child = new GameObject("Lid", root);
            return root;
        });
        var parent = new GameObject("Parent");
        var a = Resources.Instantiate("Prefabs/Box", parent)!;
        // Instantiating from a live object has to give a whole new tree: the Lid children are
        // compared too, because a shared child would go unnoticed by comparing the roots.
        var b = GameObject.Instantiate(a)!;

        Assert.NotSame(a, b);
        Assert.Same(parent, a.Parent);
        Assert.True(a.GetComponent<Wired>()!.SawChildInAwake);
        Assert.NotSame(a.FindChild("Lid"), b.FindChild("Lid"));
    }

    [Fact]
    public void Missing_template_gives_nothing_and_one_log_line()
    {
        using var log = new LogCapture();
        Assert.Null(Resources.Instantiate("Prefabs/Missing"));
        Assert.Null(Resources.Instantiate("Prefabs/Missing"));
        // Two failed calls, one line: a template that is asked for repeatedly does not flood the
        // log.
        Assert.Single(log.Lines, l => l.Contains("Prefabs/Missing"));
    }
}
