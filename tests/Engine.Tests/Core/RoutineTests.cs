/*
 * Checks when routines and posted work run relative to the frames of a HeadlessHost. Routines are
 * started on an empty Behaviour, and they append to a trace or raise a counter, which the tests
 * compare between calls to Step. Since the tests advance the frames themselves, the exact frame in
 * which a routine resumes can be asserted.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Exists so that there is a component to start routines on; it adds no behaviour.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_then_once_per_frame()
    {
        var host = new GameObject("h").AddComponent<Host>();
        host.StartRoutine(Steps());
        Assert.Equal(new[] { "a" }, _trace);
        _host.Step();
        Assert.Equal(new[] { "a", "b" }, _trace);
        _host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, _trace);

        IEnumerator Steps()
        {
            _trace.Add("a");
            yield return null;
            _trace.Add("b");
            yield return null;
            _trace.Add("c");
        }
    }

    [Fact]
    public void Waits_for_seconds_on_the_game_clock_and_nests()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Outer());
        // 29 frames of 1/60 s make about 0.483 s, just short of the 0.5 s wait, so the inner
        // routine must still be waiting.
        _host.StepFrames(29, 1 / 60f);
        Assert.Equal(new[] { "outer" }, _trace);
        _host.Step(1 / 60f); // 0.5 s reached in frame 30
        Assert.Equal(new[] { "outer", "inner" }, _trace);
        bool flag = false;
        _host.StepFrames(5);
        Assert.False(routine.IsDone);
        // The wait condition reads the field again at each check, so swapping the delegate here
        // affects a WaitUntil that is already pending.
        _flag = () => flag;
        flag = true;
        _host.Step();
        Assert.True(routine.IsDone);
        Assert.Equal("done", _trace[^1]);

        IEnumerator Outer()
        {
            _trace.Add("outer");
            yield return Inner();
            yield return new WaitUntil(() => _flag());
            _trace.Add("done");
        }

        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            _trace.Add("inner");
        }
    }

    private Func<bool> _flag = () => false;

    [Fact]
    public void Destroying_the_host_stops_its_routines()
    {
        var obj = new GameObject("h");
        var host = obj.AddComponent<Host>();
        int count = 0;
        var r = host.StartRoutine(Forever());
        _host.StepFrames(2);
        GameObject.Destroy(obj);
        _host.Step();
        // The count is taken after the step that carries out the destruction, so the test leaves
        // open whether the routine still ran in that frame.
        int at = count;
        _host.StepFrames(3);
        Assert.Equal(at, count);
        Assert.True(r.IsDone);

        IEnumerator Forever() { while (true) { count++; yield return null; } }
    }

    [Fact]
    public async Task Dispatcher_runs_work_posted_from_another_thread_on_the_next_frame()
    {
        int ranOn = -1;
        // Awaiting the task makes sure the work is already queued before the checks; a value of -1
        // then shows that posting alone did not run it.
        await Task.Run(() =>
        {
            _host.World.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId);
        });
        // Read after the await, since the test may continue on another thread; what matters is the
        // thread that calls Step.
        int mainThread = Environment.CurrentManagedThreadId;
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
