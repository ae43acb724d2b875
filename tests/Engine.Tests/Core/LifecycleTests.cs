/*
 * Tests the life of game objects and their components in a headless world that is advanced frame
 * by frame. A recording component writes down its callbacks, and the tests compare that list after
 * creating, activating, pausing or destroying objects. Time passes only through the host's Step
 * and StepFrames, so what happens at once can be told from what waits for a frame. Every test gets
 * its own host, because xUnit creates a new instance of the class for each one.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Holds the callbacks in the order they came; tests clear it to look only at what follows.
        /// </summary>
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"Pause:{paused}");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var obj = new GameObject("a");
        var r = obj.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // 0.02 s is exactly one fixed step, so FixedUpdate is recorded once, after Start and
        // before Update.
        _host.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        _host.Pause(true);
        GameObject.Destroy(obj);
        // Destroy only marks the object; it stays usable until the next frame has ended.
        Assert.False(obj.IsDestroyed);
        Assert.Equal(new[] { "Pause:True" }, r.Calls);

        _host.Step(0.001f); // too short for a fixed step
        Assert.True(obj.IsDestroyed);
        // The marked object gets no Update or LateUpdate in its last frame, only OnDisable and
        // then OnDestroy.
        Assert.Equal(new[] { "Pause:True", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]   // 50 Hz: 2.5 steps, the half carries over
    [InlineData(0.1f, 5)]
    [InlineData(0.01f, 0)]
    public void Fixed_step_runs_at_fifty_hertz(float frame, int expected)
    {
        var r = new GameObject("f").AddComponent<Recorder>();
        _host.Step(frame);
        // The step is 0.02 s, so a frame of 0.1 s has to catch up with five steps and one of 0.01
        // s runs none.
        Assert.Equal(expected, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        var r = child.AddComponent<Recorder>();
        int ticks = 0;
        r.StartRoutine(Count());
        _host.StepFrames(3);
        // A tick is counted only after a yield is resumed, so three ticks in three frames mean the
        // routine had reached its first yield before the first of them.
        Assert.Equal(3, ticks);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("OnDisable", r.Calls);
        _host.StepFrames(3);
        // The count stays at 3 because the routine stopped when the parent was deactivated, though
        // the child's own state was not touched.
        Assert.Equal(3, ticks);

        r.Calls.Clear();
        parent.SetActive(true);
        // Awake belongs to the first activation only, so waking up again brings just OnEnable.
        Assert.Equal(new[] { "OnEnable" }, r.Calls);

        IEnumerator<object?> Count()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    [Fact]
    public void Component_on_an_inactive_object_wakes_when_it_is_first_activated()
    {
        var obj = new GameObject("late");
        // The object must be inactive before the component is added, or Awake would run at once.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        _host.StepFrames(2);
        Assert.Empty(r.Calls);
        obj.SetActive(true);
        _host.Step();
        // FixedUpdate is left out because how often it runs depends on the length of the frame,
        // which is not the subject here.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var a = new GameObject("Target") { Tag = "Coin" };
        var b = new GameObject("Other", a) { Tag = "Coin" };
        Assert.Same(a, GameObject.Find("Target"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Coin").Count);
        // This hides the child as well, so neither of the two tagged objects is found any more.
        a.SetActive(false);
        Assert.Null(GameObject.Find("Target"));
        Assert.Null(GameObject.FindWithTag("Coin"));
        // FindChild searches below a given object and, unlike the static searches, also returns
        // inactive ones.
        Assert.Same(b, a.FindChild("Other"));
    }

    [Fact]
    public void Exceptions_in_a_component_are_reported_and_the_frame_goes_on()
    {
        var errors = new List<Exception>();
        // The world hands exceptions from components to this event instead of letting them end the
        // frame.
        _host.World.UnhandledException += errors.Add;
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Recorder>();
        _host.Step();
        Assert.Single(errors);
        Assert.Contains("Update", good.Calls);
    }

    /// <summary>
    /// Throws from Update alone, so one frame gives exactly one report.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
