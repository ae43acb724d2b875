/*
 * Pins down how Tharnel timers count time by stepping a FrameWorld through frames of known length
 * and reading callback counts and timer fields. A test creates its own FrameWorld before it makes
 * a timer and disposes it at the end. Timers come from GI.TimerMgr, either already started or
 * waiting for a start, and in the last test from the constructor.
 */
using Tharnel;
using ITimer = Tharnel.ITimer;
using MoneyTree.Frame;
using Timer = Tharnel.Timer;

namespace Game.Tests.Frame;

public class TimerTests
{
    // The timer is made between frames, so it starts and first advances in frame 1.
    [Fact]
    public void Repeating_timer_at_a_three_eighths_frame_triggers_in_frames_3_6_and_8()
    {
        using var w = new FrameWorld();
        var frames = new List<(int Frame, float Carry)>();
        // The callback captures this variable, not its value, so an entry records the frame in
        // which the timer fired.
        int frame = 0;
        GI.TimerMgr.StartTimer(t => frames.Add((frame, t.CurTime)), 1f);

        // The sums run 0.375, 0.75, 1.125 (fires, 0.125 left), 0.5, 0.875, 1.25 (fires, 0.25
        // left), 0.625, 1 (fires, 0 left). These fractions are exact in binary, so the floats can
        // be compared without tolerance.
        for (frame = 1; frame <= 8; frame++) w.Step(dt: 0.375f);

        Assert.Equal([(3, 0.125f), (6, 0.25f), (8, 0f)], frames);
    }

    [Fact]
    public void Once_timer_fires_once_and_destroys_itself()
    {
        using var w = new FrameWorld();
        var counts = new List<int>();
        var timer = GI.TimerMgr.StartOnceTimer(t => counts.Add(t.TriggerCount), 0.5f);

        // One second is twice the duration, so a timer that kept repeating would have time to fire
        // again.
        w.Step(10, 0.1f);

        Assert.Equal([1], counts);
        Assert.True(((Timer)timer).IsDestroyed);
    }

    [Theory]
    [InlineData("none", 0)]
    [InlineData("Start", 3)]
    [InlineData("StartOnce", 1)]
    [InlineData("Continue", 3)]
    [InlineData("Restart", 3)]
    public void Created_timer_waits_for_a_start(string how, int expected)
    {
        using var w = new FrameWorld();
        int fired = 0;
        var timer = GI.TimerMgr.CreateTimer(_ => fired++, 0.25f);
        w.Step(5, 0.25f);
        Assert.Equal(0, fired);
        switch (how)
        {
            case "Start": timer.Start(); break;
            case "StartOnce": timer.StartOnce(false); break;
            case "Continue": timer.Continue(); break;
            case "Restart": timer.Restart(); break;
        }
        // A frame lasts exactly one duration, so a running timer fires once per frame: 3 for the
        // repeating starts, 1 for StartOnce, and 0 for "none", which matches no case.
        w.Step(3, 0.25f);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Pause_keeps_the_accumulated_time_and_paused_time_does_not_count()
    {
        using var w = new FrameWorld();
        var timer = GI.TimerMgr.StartTimer(null, 10f);
        w.Step(3, 0.5f);
        timer.Pause();
        // The ten paused seconds would pass the duration of 10 if they counted; both times must
        // stay at 3 * 0.5 = 1.5.
        w.Step(10, 1f);
        Assert.Equal(1.5f, timer.CurTime);
        Assert.Equal(1.5f, timer.AllTime);
        timer.Continue();
        w.Step(1, 0.5f);
        Assert.Equal(2f, timer.AllTime);
    }

    [Fact]
    public void Restart_makes_a_fired_once_timer_fire_again()
    {
        using var w = new FrameWorld();
        int fired = 0;
        var timer = GI.TimerMgr.CreateTimer(_ => fired++, 0.5f);
        // With false the timer survives its firing, stopped but not destroyed, which the later
        // Restart depends on.
        timer.StartOnce(false);
        w.Step(4, 0.25f);
        Assert.Equal(1, fired);
        Assert.False(timer.IsRunning);

        // Restart resets the count but keeps the once mode: another full second holds two
        // durations, yet fired rises only from 1 to 2.
        timer.Restart();
        w.Step(4, 0.25f);
        Assert.Equal(2, fired);
        Assert.Equal(1, timer.TriggerCount);
    }

    [Fact]
    public void Short_duration_triggers_once_per_frame_and_keeps_the_surplus()
    {
        using var w = new FrameWorld();
        var timer = GI.TimerMgr.StartTimer(null, 0.1f);
        // 0.25 triggers and leaves 0.15; adding 0.25 gives 0.4, which triggers and leaves 0.3.
        // That makes two triggers, although five durations have passed.
        w.Step(2, 0.25f);
        Assert.Equal(2, timer.TriggerCount);
        Assert.Equal(0.3f, timer.CurTime, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_inside_the_callback_ends_the_timer_once(bool once)
    {
        using var w = new FrameWorld();
        int fired = 0;
        var timer = new Timer(t => { fired++; t.Kill(); }, 0.25f);
        // With true the timer also ends itself after firing, so that ending and the Kill in the
        // callback meet on one object.
        if (once) timer.StartOnce(true);
        else timer.Start();
        w.Step(6, 0.25f);
        Assert.Equal(1, fired);
        Assert.True(timer.IsDestroyed);

        // A slot freed twice would be handed to two new objects.
        var a = new Probe();
        var b = new Probe();
        // New objects wait outside updateContainer until a step takes them in, at the index given
        // by Slot.
        w.Step();
        Assert.NotEqual(a.Slot, b.Slot);
        Assert.Same(a, w.Scene.updateContainer[a.Slot]);
        Assert.Same(b, w.Scene.updateContainer[b.Slot]);
    }
}
