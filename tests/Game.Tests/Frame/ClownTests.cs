/*
 * Checks the timing of animation steps, alone and inside a sequence, by advancing a headless world
 * in fixed quarter-second frames. Stage builds one sequence, starts it and records when callbacks
 * fire and in which frame each step is first seen running. Two tests share that setup, one letting
 * it finish and one killing it midway; the rest run single steps or an empty sequence directly.
 * Run only enrolls a step, and its effects appear when the world is stepped.
 */
using Engine;
using Tharnel;
using MoneyTree.Frame;

namespace Game.Tests.Frame;

public class ClownTests
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so sums of frames can be compared with
    /// 1.5 or 4.75 without tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world is already booted when
        /// the picture and the steps are created.
        /// </summary>
        public readonly FrameWorld W = new();
        public readonly Image Image;
        public readonly RectTransform Trans;
        public readonly ScaleClown Scale1;
        public readonly AlphaClown Fade;
        public readonly ScaleClown Scale2;
        public readonly ClownSequence Seq;
        public readonly List<(string What, float At)> Events = new();
        public readonly Dictionary<string, int> StartFrame = new();
        public int Frame;

        public Stage()
        {
            var obj = new GameObject("Picture");
            Image = obj.AddComponent<Image>();
            Trans = obj.Transform;
            Scale1 = new ScaleClown(Trans, 1.5f, 2f);
            Fade = new AlphaClown(Image, 2f, 0f);
            Scale2 = new ScaleClown(Trans, 1.5f, 1f);
            ClownSequence? seq = null;
            var builder = new ClownSequenceBuilder()
                .Append(Scale1)
                .AppendCallback(() => Events.Add(("callback", seq!.ElapsedTime)));
            // Build is called here and again at the end. The block time read through this
            // reference grows with later builder calls, so both calls must yield the same
            // sequence, and the callbacks can read its elapsed time.
            seq = builder.Build();
            LatestAfterEachStep.Add(seq.BlockTime);
            builder.AppendInterval(2);
            LatestAfterEachStep.Add(seq.BlockTime);
            builder.Insert(2, Fade);
            LatestAfterEachStep.Add(seq.BlockTime);
            builder.Insert(3, Scale2);
            LatestAfterEachStep.Add(seq.BlockTime);
            Seq = builder.OnComplete(() => Events.Add(("complete", seq.ElapsedTime))).Build();
            Seq.Run();
        }

        public readonly List<float> LatestAfterEachStep = new();

        public void StepFrame()
        {
            // Counted before the step, so the first step is frame 1 and the sequence time after a
            // step is 0.25 times Frame.
            Frame++;
            W.Step(1, Dt);
            Note("scale1", Scale1);
            Note("fade", Fade);
            Note("scale2", Scale2);
        }

        private void Note(string name, IClown clown)
        {
            // Keeps only the first frame in which a step is seen running; later frames must not
            // overwrite it.
            if (clown.IsRunning && !StartFrame.ContainsKey(name)) StartFrame[name] = Frame;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Timeline_starts_each_step_when_due_and_completes_after_its_end()
    {
        using var s = new Stage();
        // The callback adds no time, so the end is 1.5. The interval gives 1.5 + 2 = 3.5, the fade
        // inserted at 2 ends at 2 + 2 = 4, and the second scale inserted at 3 ends at 3 + 1.5 =
        // 4.5.
        Assert.Equal([1.5f, 3.5f, 4.0f, 4.5f], s.LatestAfterEachStep);
        Assert.Equal(1.5f, s.Seq.Steps[1].SequenceStartTime);
        Assert.Equal(1.5f, s.Seq.Steps[1].SequenceEndTime);

        for (int i = 0; i < 20; i++) s.StepFrame();

        // The timeline's time is 0.25 x frame: due at 0, 2.0 and 3.0 means frames 1, 8 and 12.
        Assert.Equal(new Dictionary<string, int> { ["scale1"] = 1, ["fade"] = 8, ["scale2"] = 12 }, s.StartFrame);
        // The callback is due at 1.5, which is frame 6. The block time of 4.5 is reached in frame
        // 18, but completion is reported one frame later, at 19 x 0.25 = 4.75.
        Assert.Equal([("callback", 1.5f), ("complete", 4.75f)], s.Events);
        Assert.Equal(0f, s.Image.Alpha, 4);
        Assert.Equal(1f, s.Trans.LocalScale.X, 4);
        Assert.True(s.Seq.IsDestroyed);
        Assert.True(s.Fade.IsDestroyed && s.Scale2.IsDestroyed);
        Assert.True(GI.ClownCtrl!.IsEmpty);
    }

    [Fact]
    public void Killing_the_timeline_at_two_and_a_half_seconds_freezes_it()
    {
        using var s = new Stage();
        while (s.Seq.ElapsedTime < 2.5f) s.StepFrame();
        float alphaAtKill = s.Image.Alpha;
        // The fade starts at 2.0 and lasts two seconds, so it must be partly done here. Otherwise
        // an unchanged alpha after the kill would prove nothing.
        Assert.InRange(alphaAtKill, 0.01f, 0.99f);

        s.Seq.Kill();
        // Twelve frames are three more seconds, past the second scale's due time of 3.0 and past
        // the planned end of 4.5.
        for (int i = 0; i < 12; i++) s.StepFrame();

        Assert.Equal(alphaAtKill, s.Image.Alpha);
        Assert.False(s.StartFrame.ContainsKey("scale2"));
        Assert.DoesNotContain(s.Events, e => e.What == "complete");
        // Killing the sequence also marks its running step as completed, although the sequence's
        // own completion callback stays silent.
        Assert.True(s.Fade.IsCompleted);
        Assert.True(s.Seq.IsDestroyed);
    }

    [Fact]
    public void Empty_timeline_completes_in_its_first_frame_with_time()
    {
        using var w = new FrameWorld();
        float? at = null;
        ClownSequence? seq = null;
        seq = new ClownSequenceBuilder().OnComplete(() => at = seq!.ElapsedTime).Build();
        seq.Run();

        w.Step(1, Dt);

        // The block time is zero, yet completion waits for the first update, when 0.25 has already
        // elapsed.
        Assert.Equal(Dt, at);
        w.Step(1, Dt);
        Assert.True(seq.IsDestroyed);
    }

    [Fact]
    public void Instant_top_level_step_runs_and_goes_in_one_update_without_its_callback()
    {
        using var w = new FrameWorld();
        int ran = 0, completed = 0;
        var step = new CallbackClown(() => ran++);
        step.OnComplete(() => completed++);
        step.Run();
        step.Run();

        w.Step(1, Dt);

        // Run was called twice before the step, and the action must still happen only once.
        Assert.Equal(1, ran);
        Assert.Equal(0, completed);
        Assert.True(step.IsDestroyed);
        Assert.True(GI.ClownCtrl!.IsEmpty);
    }

    [Fact]
    public void A_step_killed_before_it_starts_never_runs()
    {
        using var w = new FrameWorld();
        int ran = 0;
        var step = new CallbackClown(() => ran++);
        step.Run();
        // Killed between Run and the first update, so the step is removed without its action ever
        // being called.
        step.Kill();

        w.Step(2, Dt);

        Assert.Equal(0, ran);
        Assert.True(step.IsDestroyed);
    }

    [Fact]
    public void Timed_step_calls_its_callback_when_its_block_time_has_elapsed()
    {
        using var w = new FrameWorld();
        var picture = new GameObject("Picture").AddComponent<Image>();
        // Declared outside the loop so that the completion callback captures the same variable the
        // loop advances.
        int frame = 0, doneAt = 0;
        var fade = new AlphaClown(picture, 1f, 0.5f);
        fade.OnComplete(() => doneAt = frame);
        fade.Run();
        for (frame = 1; frame <= 6; frame++) w.Step(1, Dt);
        // A block time of 1 second divided by 0.25 per frame gives frame 4; the two frames after
        // it would expose a late or repeated call.
        Assert.Equal(4, doneAt);
        Assert.Equal(0.5f, picture.Alpha, 4);
    }
}
