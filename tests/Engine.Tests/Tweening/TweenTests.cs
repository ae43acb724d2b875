/*
 * Checks the tween engine against exact frame numbers and end values, from single tweens and
 * easing curves to sequences, handles, paths and punches. xUnit builds a new instance of the class
 * for each test, so every test has its own host and its own list of exceptions reported by that
 * host's world. Tests create tweens through Tweens or through calls on transforms and images, then
 * move time on by stepping the host. A plain Step is a sixtieth of a second, so 0.5 s is 30 frames
 * and 0.25 s is 15. Callbacks record the frame counter or a count, which is compared once the
 * steps are done.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Exceptions that reach the world's handler land here instead of failing the test by
    /// themselves, so a test that cares has to check this list.
    /// </summary>
    private readonly List<Exception> _errors = new();

    public TweenTests() => _host.World.UnhandledException += _errors.Add;

    public void Dispose() => _host.Dispose();

    private static GameObject Box(string name = "box") => new(name);

    /// <summary>
    /// The expected frame is duration times frame rate, rounded up: 0.25 s at 50 frames a second is
    /// 12.5, so frame 13. The last row is exactly 3 frames, which guards against rounding in the
    /// summed steps pushing the end to frame 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 60, 30)]
    [InlineData(1f, 30, 30)]
    [InlineData(0.25f, 50, 13)]
    [InlineData(0.3f, 10, 3)]
    public void Tween_completes_in_the_frame_its_time_is_reached_with_the_exact_end_value(float duration, int fps, int expectedFrame)
    {
        float value = 0;
        var written = new List<(int Frame, float Value)>();
        // The callbacks capture this variable, so the loop below must count with it and not with a
        // new one of its own.
        int frame = 0, completedAt = -1, completions = 0, kills = 0;
        Tweens.To(() => value, v => { value = v; written.Add((frame, v)); }, 0.7f, duration)
            .SetEase(Ease.InOutCubic)
            .OnComplete(() => { completions++; completedAt = frame; })
            .OnKill(() => kills++);

        // Five frames more than needed are run, so a late write or a second completion would show
        // up in the counts.
        for (frame = 1; frame <= expectedFrame + 5; frame++) _host.Step(1f / fps);

        Assert.Equal(expectedFrame, completedAt);
        Assert.Equal(1, completions);
        // OnKill also fires when a tween ends naturally, once, just as OnComplete does.
        Assert.Equal(1, kills);
        Assert.Equal((expectedFrame, 0.7f), written[^1]);
        Assert.True(written[^2].Value < 0.7f, "the frame before the last is not yet at the end");
        // One write per frame and none at creation: the number of writes equals the number of the
        // final frame.
        Assert.Equal(expectedFrame, written.Count);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The In and Out forms of a curve mirror each other, so their midpoints add up to 1, as with
    /// InQuad 0.25 and OutQuad 0.75, and each InOut form passes through 0.5. Back and Elastic leave
    /// the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Eases_start_at_zero_end_at_one_and_pass_the_known_midpoint(Ease ease, float half)
    {
        // Both ends are compared exactly, without a tolerance. A plain exponential gives 2^-10,
        // about 0.001, at time 0, and a tween using it would not start on its true value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_ease_has_a_curve()
    {
        // The table above has 28 rows, one for each ease. A new enum member trips this count and
        // needs its own midpoint row there.
        Assert.Equal(28, Enum.GetValues<Ease>().Length);
    }

    [Fact]
    public void Yoyo_loops_return_to_the_start_and_count_each_step()
    {
        var box = Box();
        box.Transform.AnchoredPosition = new Vector2(10, 20);
        int steps = 0, completions = 0;
        float maxX = 0;
        // Two loops of 0.5 s make 60 frames: out to x = 110 by frame 30 and back to 10 by frame
        // 60.
        box.Transform.LocalMoveTo(new Vector2(110, 20), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => maxX = Math.Max(maxX, box.Transform.AnchoredPosition.X))
            .OnStepComplete(() => steps++).OnComplete(() => completions++);

        _host.StepFrames(59);
        Assert.Equal(0, completions);
        _host.Step();

        Assert.Equal(new Vector2(10, 20), box.Transform.AnchoredPosition);
        // The turning point must really be reached, and seen by OnUpdate, not skipped between two
        // frames.
        Assert.Equal(110f, maxX, 3);
        // The last loop counts as a step as well, so the step callback runs twice while completion
        // runs once.
        Assert.Equal(2, steps);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Four loops of 0.25 s end on frame 60. Restart plays 0 to 10 each time and ends on 10;
    /// Incremental starts each loop where the last one ended, so it gets to 4 x 10 = 40.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Incremental, 40f)]
    public void Restart_and_incremental_loops_end_where_their_last_loop_ends(LoopType type, float expected)
    {
        float value = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 0.25f).SetLoops(4, type);
        _host.StepFrames(59);
        Assert.True(tween.IsActive);
        _host.StepFrames(1);
        Assert.False(tween.IsActive);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Endless_loops_keep_running_until_killed()
    {
        float value = 0;
        // A loop count of -1 means no end. 600 frames are 10 s, or about 100 loops of 0.1 s.
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        _host.StepFrames(600);
        Assert.True(tween.IsActive);
        Assert.InRange(value, 0f, 1f);
        Assert.Equal(1, Tweens.System.ActiveCount);
        tween.Kill();
        // The active count is read after one more frame, not straight after Kill.
        _host.Step();
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void Sequence_runs_its_timeline_and_callbacks_on_the_right_frames()
    {
        var box = Box();
        int frame = 0;
        var events = new List<(string What, int Frame)>();
        var seq = Tweens.Sequence()
            .Append(box.Transform.MoveXTo(100, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add(("x done", frame))))
            .Join(box.Transform.ScaleTo(2f, 0.25f).OnComplete(() => events.Add(("scale done", frame))))
            .AppendInterval(0.25f)
            .AppendCallback(() => events.Add(("after interval", frame)))
            .Append(box.Transform.MoveYTo(50, 0.25f).OnStart(() => events.Add(("y start", frame))))
            .InsertCallback(0.1f, () => events.Add(("at 0.1", frame)))
            .OnComplete(() => events.Add(("sequence done", frame)));

        // 0.5 s of movement, 0.25 s of interval and 0.25 s for the y move. The joined tween and
        // the inserted callback lie inside that time and add nothing.
        Assert.Equal(1f, seq.Duration, 5);
        for (frame = 1; frame <= 70; frame++) _host.Step();

        // Times become frames at 60 a second: 0.1 s is frame 6 and 0.75 s is frame 45. Two entries
        // share frame 45, and they must fire in the order in which they were appended.
        Assert.Equal(new[]
        {
            ("at 0.1", 6), ("scale done", 15), ("x done", 30), ("after interval", 45), ("y start", 45), ("sequence done", 60),
        }, events);
        Assert.Equal(new Vector2(100, 50), box.Transform.Position);
        Assert.Equal(new Vector2(2, 2), box.Transform.LocalScale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Prepended_interval_and_insert_shift_the_timeline()
    {
        float a = 0, b = 0;
        int frame = 0, bStarted = -1, done = -1;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f))
            .Insert(0.25f, Tweens.To(() => b, v => b = v, 1f, 0.25f).OnStart(() => bStarted = frame))
            .PrependInterval(0.5f)
            .OnComplete(() => done = frame);

        for (frame = 1; frame <= 80; frame++) _host.Step();

        Assert.Equal(45, bStarted);
        Assert.Equal(60, done);
        Assert.Equal((1f, 1f), (a, b));
    }

    [Fact]
    public void Nested_sequences_with_yoyo_loops_come_back_to_the_start()
    {
        var box = Box();
        int innerDone = 0, callbacks = 0;
        var inner = Tweens.Sequence()
            .Append(box.Transform.MoveXTo(40, 0.25f))
            .Append(box.Transform.MoveYTo(30, 0.25f))
            .OnComplete(() => innerDone++);
        var outer = Tweens.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(inner)
            .SetLoops(2, LoopType.Yoyo);

        _host.StepFrames(30);
        // The inner sequence lasts 0.5 s, so frame 30 is the turning point, with both moves
        // finished.
        Assert.Equal(new Vector2(40, 30), box.Transform.Position);
        _host.StepFrames(30);

        Assert.Equal(Vector2.Zero, box.Transform.Position);
        Assert.False(outer.IsActive);
        // Playing the inner sequence backwards does not complete it a second time.
        Assert.Equal(1, innerDone);
        Assert.Equal(2, callbacks); // once on the way out, once on arriving back at its time
    }

    [Fact]
    public void Restarting_sequence_loops_rewind_their_tweens_and_call_callbacks_every_loop()
    {
        float value = 0;
        int callbacks = 0;
        var seen = new List<float>();
        Tweens.Sequence()
            .AppendCallback(() => { callbacks++; seen.Add(value); })
            .Append(Tweens.To(() => value, v => value = v, 5f, 0.25f))
            .SetLoops(3);

        _host.StepFrames(45);

        Assert.Equal(3, callbacks);
        Assert.Equal(new[] { 0f, 0f, 0f }, seen); // each loop starts from the rewound value
        Assert.Equal(5f, value);
    }

    [Fact]
    public void A_sequence_ease_reshapes_its_whole_timeline()
    {
        float value = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 8f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => value, v => value = v, 16f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);
        _host.StepFrames(30);
        Assert.Equal(4f, value, 3); // a quarter of the timeline at half the time: halfway through the first tween
        _host.StepFrames(30);
        Assert.Equal(16f, value);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int aComplete = 0, aKill = 0, bComplete = 0, bKill = 0;
        var ta = Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => aComplete++).OnKill(() => aKill++);
        var tb = Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => bComplete++).OnKill(() => bKill++);
        _host.StepFrames(30);

        ta.Kill();
        tb.Kill(complete: true);
        // Each handle is killed twice on purpose: the second call must do nothing, so the callback
        // counts below stay at one or less.
        ta.Kill();
        tb.Kill(complete: true);
        // These frames run past the natural end at 1 s, so a tween that was still alive would move
        // on from 5 or complete again.
        _host.StepFrames(60);

        Assert.Equal(5f, a, 3);
        Assert.Equal((0, 1), (aComplete, aKill));
        Assert.Equal(10f, b);
        Assert.Equal((1, 1), (bComplete, bKill));
        Assert.False(ta.IsActive || tb.IsActive);
    }

    [Fact]
    public void Kill_by_target_ends_every_tween_on_that_object_only()
    {
        var box = Box();
        var other = Box("other");
        var image = box.AddComponent<Image>();
        box.Transform.MoveTo(new Vector2(100, 100), 1f);
        box.Transform.ScaleTo(2f, 1f);
        image.FadeTo(0f, 1f);
        var survivor = other.Transform.MoveTo(new Vector2(5, 5), 1f);
        float value = 0;
        var tagged = Tweens.To(() => value, v => value = v, 1f, 1f).SetTarget("counter");
        _host.Step();

        // The order of these calls matters to the counts. Passing the transform ends the move and
        // the scale, so only the fade on the image is left when the object itself is passed.
        Assert.Equal(2, Tweens.Kill(box.Transform));
        Assert.Equal(1, Tweens.Kill(box)); // the image's fade, through its object
        Assert.Equal(1, Tweens.Kill("counter"));
        Assert.True(survivor.IsActive);
        Assert.False(tagged.IsActive);
        Assert.False(Tweens.IsTweening(box));
        Assert.True(Tweens.IsTweening(other.Transform));
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_body()
    {
        float a = 0, b = 0;
        var old = Tweens.To(() => a, v => a = v, 1f, 0.1f);
        // A handle points to a pooled body. This one is kept to prove, further down, that the new
        // tween was given the same one.
        var body = old.Core;
        _host.StepFrames(10);
        Assert.False(old.IsActive);

        var fresh = Tweens.To(() => b, v => b = v, 1f, 1f);
        Assert.Same(body, fresh.Core); // the pooled body was reused
        // If any of these calls got through, the new tween would stop or stand still and never
        // reach 1.
        old.Kill();
        old.Pause();
        old.SetEase(Ease.InBack);
        _host.StepFrames(60);

        Assert.Equal(1f, b);
        // The handles differ although they share a body, so a handle must compare more than the
        // body it points to.
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void Destroying_the_target_mid_tween_stops_it_silently()
    {
        var box = Box();
        var image = Box("img").AddComponent<Image>();
        int completions = 0, updatesAfter = 0;
        bool destroyed = false;
        box.Transform.MoveTo(new Vector2(300, 0), 1f).OnComplete(() => completions++).OnUpdate(() => { if (destroyed) updatesAfter++; });
        image.FillTo(0f, 1f).OnComplete(() => completions++);
        // The sequence is not itself a tween on the box; SetLink ties its life to that object.
        var seq = Tweens.Sequence().Append(box.Transform.ScaleTo(3f, 1f)).OnComplete(() => completions++).SetLink(box);
        _host.StepFrames(20);

        GameObject.Destroy(box);
        // Only the image component is destroyed here, not its object, so both kinds of target are
        // covered.
        GameObject.Destroy(image);
        _host.Step();
        // The flag is set after the frame that follows the Destroy calls, so an update within that
        // frame is not counted as a late one.
        destroyed = true;
        _host.StepFrames(80);

        Assert.Empty(_errors);
        Assert.Equal(0, completions);
        Assert.Equal(0, updatesAfter);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_scale_is_zero()
    {
        float scaled = 0, unscaled = 0;
        int unscaledDoneAt = -1, frame;
        // With the time scale at zero the ordinary tween gets no time at all, so it must still be
        // at its start after 40 frames.
        Time.TimeScale = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUnscaledTime().OnComplete(() => unscaledDoneAt = Time.FrameCount);
        for (frame = 1; frame <= 40; frame++) _host.Step();

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.Equal(29, unscaledDoneAt); // frame count is zero-based during the 30th step
    }

    [Fact]
    public void Delay_holds_the_start_and_from_values_apply_at_once()
    {
        var box = Box();
        box.Transform.AnchoredPosition = new Vector2(50, 0);
        int startedAt = -1, frame = 0;
        var group = box.AddComponent<CanvasGroup>();
        // From sets the alpha to 0 at once, before the delay has passed and before any frame. Only
        // the start waits for the 0.5 s, to frame 30, and the fade then ends on frame 60.
        group.FadeTo(1f, 0.5f).From(0f).SetDelay(0.5f).OnStart(() => startedAt = frame);
        // Relative means that 25 is added to the starting x of 50, giving 75 at the end.
        box.Transform.LocalMoveXTo(25f, 0.5f).SetRelative();

        Assert.Equal(0f, group.Alpha);
        for (frame = 1; frame <= 60; frame++) _host.Step();

        Assert.Equal(30, startedAt);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(75f, box.Transform.AnchoredPosition.X);
    }

    [Fact]
    public void From_without_a_value_plays_from_the_end_value_to_the_current_one()
    {
        var img = Box().AddComponent<Image>();
        img.Color = Color.Red;
        // From without a value swaps the ends: the image jumps to green at once and then plays
        // back to the red it had.
        img.ColorTo(Color.Green, 0.5f).From();
        Assert.Equal(Color.Green, img.Color);
        _host.StepFrames(30);
        Assert.Equal(Color.Red, img.Color);
    }

    [Fact]
    public void Pause_play_restart_and_progress_queries()
    {
        float value = 0;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        _host.StepFrames(30);
        t.Pause();
        // Half a second passes while paused, and neither the value nor the elapsed time may move.
        // The tween is still active, only not playing.
        _host.StepFrames(30);
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        Assert.Equal(0.5f, value, 3);
        Assert.Equal(0.5f, t.Elapsed, 3);
        Assert.Equal(1f, t.Duration);

        t.Play();
        _host.StepFrames(15);
        Assert.Equal(0.75f, value, 3);
        // Restart writes the start value straight away, without waiting for a frame, and the full
        // 60 frames are then needed again.
        t.Restart();
        Assert.Equal(0f, value);
        _host.StepFrames(60);
        Assert.Equal(1f, value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_ends_the_tween()
    {
        var box = Box();
        int done = 0;
        var t = box.Transform.RotateTo(90f, 2f).OnComplete(() => done++);
        // No frame is stepped in this test: the end value, the callback and the end of the tween
        // all happen inside Complete.
        t.Complete();
        Assert.Equal(90f, box.Transform.Rotation);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paths_pass_through_their_points_at_an_even_speed(bool closed)
    {
        var box = Box();
        // The stretches are about 100, 50 and 360 long. With equal time for each, the speed would
        // vary about sevenfold, so an even speed requires time to be shared out by length.
        var points = new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(130, 40), new Vector2(130, 400) };
        var positions = new List<Vector2>();
        // Positions are recorded only while the tween updates. The 10 spare frames after its 2 s
        // must add none, since a step of length zero would ruin the speed ratio below.
        box.Transform.PathTo(points, 2f, closed).SetEase(Ease.Linear).OnUpdate(() => positions.Add(box.Transform.Position));
        _host.StepFrames(130);

        // A closed path adds a last stretch back to its first point, so it ends there and not on
        // the last point.
        Assert.Equal(closed ? points[0] : points[^1], positions[^1]);
        foreach (var p in points)
            Assert.True(positions.Min(q => Vector2.Distance(p, q)) < 8f, $"the path passes near {p}");
        var steps = positions.Zip(positions.Skip(1), Vector2.Distance).ToList();
        Assert.True(steps.Max() / steps.Min() < 1.25f, $"speed varies from {steps.Min()} to {steps.Max()}");
    }

    /// <summary>
    /// Both effects last 0.4 s, 24 frames, so after 30 they are over. The end values are compared
    /// exactly: a small leftover would add up over repeated use.
    /// </summary>
    [Fact]
    public void Punch_and_shake_spring_back_to_exactly_where_they_started()
    {
        var box = Box();
        box.Transform.AnchoredPosition = new Vector2(7, 9);
        box.Transform.LocalScale = new Vector2(1, 1);
        float maxScale = 0;
        box.Transform.PunchScale(new Vector2(0.3f, 0.3f), 0.4f, 4).OnUpdate(() => maxScale = Math.Max(maxScale, box.Transform.LocalScale.X));
        var other = Box("other");
        other.Transform.ShakePosition(new Vector2(10, 10), 0.4f);
        _host.StepFrames(30);

        Assert.Equal(Vector2.One, box.Transform.LocalScale);
        Assert.True(maxScale > 1.2f);
        Assert.Equal(Vector2.Zero, other.Transform.AnchoredPosition);
    }

    /// <summary>
    /// A punch lasts 0.45 s, 27 frames, so at every spacing tested the next one begins while the
    /// last is still running. Taking the current, swung value as the new rest would make the pose
    /// drift with each tap.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(20)]
    public void Punches_started_while_one_runs_keep_the_rest_pose_and_start_where_the_last_one_was(int framesApart)
    {
        var box = Box();
        box.Transform.LocalScale = new Vector2(1.5f, 1.5f);
        box.Transform.Rotation = 10;
        // The last rotation starts at the rest angle of 10, so the first frame's change is
        // measured from there.
        float biggestJump = 0, last = 10, furthest = 0;
        for (int tap = 0; tap < 20; tap++)
        {
            box.Transform.PunchScale(new Vector2(0.1f, 0.12f), 0.45f, 7);
            box.Transform.PunchRotation(3f, 0.45f, 2);
            for (int f = 0; f < framesApart; f++)
            {
                _host.Step(1f / 60);
                biggestJump = Math.Max(biggestJump, Math.Abs(box.Transform.Rotation - last));
                last = box.Transform.Rotation;
                furthest = Math.Max(furthest, Math.Abs(last - 10));
            }
        }
        Assert.True(Tweens.System.ActiveCount <= 2, "each property has one punch at a time");
        // Half a second is longer than one punch, so the last pair can finish before the rest pose
        // is checked.
        _host.StepSeconds(0.5f);

        Assert.Equal(new Vector2(1.5f, 1.5f), box.Transform.LocalScale);
        Assert.Equal(10f, box.Transform.Rotation);
        Assert.Equal(0, Tweens.System.ActiveCount);
        // A swing of 3 degrees with 2 half-waves in 0.45 s moves under 0.8 degrees a frame; a reset to rest would jump.
        Assert.True(biggestJump < 1.2f, $"the rotation jumped {biggestJump} degrees in one frame");
        Assert.True(furthest <= 3.001f, $"the rotation swung {furthest} degrees from rest, more than one punch does");
    }

    [Fact]
    public void A_throwing_setter_ends_only_its_own_tween()
    {
        float good = 0;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        Tweens.To(() => good, v => good = v, 1f, 0.5f);
        _host.StepFrames(40);

        // A single error over 40 frames shows that the failing tween was ended at its first throw
        // and not tried again each frame.
        Assert.Single(_errors);
        Assert.Equal(1f, good);
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void A_steady_frame_of_running_tweens_allocates_nothing()
    {
        var system = Tweens.System;
        for (int i = 0; i < 50; i++)
        {
            var box = Box("b" + i);
            box.Transform.MoveTo(new Vector2(i, 100), 0.5f).SetLoops(-1, LoopType.Yoyo);
            box.AddComponent<Image>().FadeTo(0f, 0.3f).SetLoops(-1, LoopType.Restart);
            box.Transform.PathTo(new[] { Vector2.Zero, new Vector2(10, 10), new Vector2(20, 0) }, 1f, closed: true).SetLoops(-1);
        }
        // An endless sequence is included so that looping and its interval are measured as well as
        // plain tweens and paths.
        Tweens.Sequence().Append(Tweens.To(() => 0f, _ => { }, 1f, 0.2f)).AppendInterval(0.1f).SetLoops(-1, LoopType.Yoyo);
        // These 300 ticks, 5 s, take every loop round several times first, so that one-off
        // allocations fall outside the measurement.
        for (int i = 0; i < 300; i++) system.Tick(1f / 60f, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The system is ticked directly rather than through the host, so the rest of a frame's
        // work cannot add to the count, which covers this thread only.
        for (int i = 0; i < 300; i++) system.Tick(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 50 boxes with three tweens each make 150, and the sequence counts as one more; the tween
        // inside it is not counted separately.
        Assert.Equal(151, system.ActiveCount);
    }
}
