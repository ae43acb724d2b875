/*
 * Checks that sprites can be painted ahead of use, either on worker threads or within frames on
 * the main thread, without being painted twice. Tests register factories in the world's
 * ResourceStore, queue them through Resources.WarmUpSprites or QueueWarmup, and step the host
 * until PendingWarmups reaches zero. The Workers setting of the SpriteWarmup system picks the
 * mode: with 0 the painting happens inside Step. The counts kept by Register show how often a
 * factory really ran, and the first pixel shows which one it was.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SpriteWarmupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Number of factory runs for each path. Worker threads write to it too, so it is accessed
    /// under its own lock.
    /// </summary>
    private readonly Dictionary<string, int> _paints = new();

    public void Dispose() => _host.Dispose();

    private ResourceStore Store => _host.World.Resources;

    // A factory that counts its runs (from any thread) and paints a colour of its own.
    private void Register(string path, byte shade, Func<bool>? fail = null)
    {
        lock (_paints) _paints[path] = 0;
        Store.RegisterSprite(path, () =>
        {
            // Counted before the possible throw, so failed attempts are included in the number.
            lock (_paints) _paints[path]++;
            if (fail?.Invoke() == true) throw new InvalidOperationException("no paint today");
            var p = new Painter(4, 4, path);
            // Dividing by 255 makes the shade come back unchanged as the red byte, which is
            // Pixels[0] of the texture.
            p.Clear(new Color(shade / 255f, 0, 0));
            return p.ToSprite(path);
        });
    }

    private int Paints(string path) { lock (_paints) return _paints[path]; }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Queued_sprites_are_painted_once_and_handed_out_from_the_cache(int workers)
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = workers;
        string[] paths = ["A", "B", "C", "D", "E"];
        for (int i = 0; i < paths.Length; i++) Register(paths[i], (byte)(40 * i));

        Assert.Equal(paths.Length, Resources.WarmUpSprites());
        // With workers the painting takes real time, so frames are stepped until the queue is
        // empty, for at most ten seconds.
        Assert.True(_host.StepUntilReal(() => Store.PendingWarmups == 0, TimeSpan.FromSeconds(10)));

        Assert.Empty(Store.UnpaintedSpritePaths());
        for (int i = 0; i < paths.Length; i++)
        {
            var sprite = Resources.LoadSprite(paths[i])!;
            Assert.Same(sprite, Resources.LoadSprite(paths[i]));
            Assert.Equal((byte)(40 * i), sprite.Texture.Pixels[0]);
            // Still one run after two loads, so both loads were served from the cache.
            Assert.Equal(1, Paints(paths[i]));
        }
        Assert.Equal(paths.Length, Store.SpritePaintCount);
    }

    [Fact]
    public void On_the_main_thread_a_frame_paints_at_least_one_and_stops_once_the_budget_is_spent()
    {
        var warmup = _host.World.GetSystem<SpriteWarmup>();
        warmup.Workers = 0;
        // A budget of zero is spent at once, yet a frame must still paint one sprite, or the queue
        // would never empty. The three sprites therefore need three frames.
        warmup.BudgetMilliseconds = 0;
        foreach (var p in new[] { "A", "B", "C" }) Register(p, 1);
        Resources.WarmUpSprites();

        _host.Step();
        Assert.Equal(1, Store.SpritePaintCount);
        Assert.True(Store.IsSpritePainted("A"));
        Assert.Equal(2, Store.PendingWarmups);
        _host.StepFrames(2);
        Assert.Equal(0, Store.PendingWarmups);
        // One step more than needed shows that an empty queue paints nothing further.
        _host.Step();
        Assert.Equal(3, Store.SpritePaintCount);
    }

    [Fact]
    public void Asking_for_a_sprite_being_painted_waits_for_that_paint_instead_of_painting_again()
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = 1;
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int runs = 0;
        Store.RegisterSprite("Slow", () =>
        {
            Interlocked.Increment(ref runs);
            started.Set();
            // Holds the paint open so that the main thread can ask for the sprite in the middle of
            // it. The limit keeps a failed test from hanging its worker.
            gate.Wait(TimeSpan.FromSeconds(10));
            return new Painter(2, 2, "slow").ToSprite();
        });
        Resources.WarmUpSprites(["Slow"]);
        _host.Step();
        // Without this wait the paint might not have begun, and the load below would test a
        // different case.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(Store.IsSpritePainted("Slow"));

        // LoadSprite blocks the calling thread until the paint is done, so the gate has to be
        // opened from another thread.
        var release = new Thread(() => gate.Set());
        release.Start();
        var sprite = Resources.LoadSprite("Slow");
        release.Join();

        Assert.NotNull(sprite);
        Assert.Equal(1, runs);
        // The load itself settles the pending entry, before another frame has run.
        Assert.Equal(0, Store.PendingWarmups);
        _host.Step();
        Assert.Same(sprite, Resources.LoadSprite("Slow"));
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_store_paints_at_its_scale_ahead_of_use_and_on_first_use(int workers)
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = workers;
        Store.PaintScale = 0.5f;
        // Ahead is painted by the warm-up; Asked is not queued, so its first paint happens in
        // LoadSprite within the loop.
        Register("Ahead", 10);
        Register("Asked", 20);
        Assert.Equal(1, Store.QueueWarmup(["Ahead"]));
        Assert.True(_host.StepUntilReal(() => Store.PendingWarmups == 0, TimeSpan.FromSeconds(10)));

        foreach (var path in new[] { "Ahead", "Asked" })
        {
            var texture = Resources.LoadSprite(path)!.Texture;
            // A 4 x 4 painter at scale 0.5 fills 2 x 2 pixels with 0.5 pixels per unit, so the
            // native size is still 2 / 0.5 = 4 and layouts do not shift.
            Assert.Equal((2, 2, 0.5f), (texture.Width, texture.Height, texture.PixelsPerUnit));
            Assert.Equal(new System.Numerics.Vector2(4, 4), Resources.LoadSprite(path)!.NativeSize);
        }
        // The scale belongs to the store's paints, not to the thread that asked.
        Assert.Equal(1f, Painter.CurrentScale);
        Assert.Equal(4, new Painter(4, 4).Target.Width);
    }

    /// <summary>
    /// 0.4167 lies between 0.25 and 0.5 and goes up to 0.5; 0.51 is just past a step and goes up to
    /// 0.75. Values above 1 are capped at 1, and 0 gives full scale, not the smallest step.
    /// </summary>
    [Theory]
    [InlineData(0.4167f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.51f, 0.75f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.9f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 1f)]
    public void The_paint_scale_is_the_next_quarter_step_at_or_above_the_window(float windowPixelsPerUnit, float expected) =>
        Assert.Equal(expected, ResourceStore.PaintScaleFor(windowPixelsPerUnit));

    /// <summary>
    /// NaN needs its own case because it compares false with every number, so a check for "too
    /// small or too large" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void A_paint_scale_outside_zero_to_one_is_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Store.PaintScale = scale);
        // A refused value must leave the earlier scale in place.
        Assert.Equal(1f, Store.PaintScale);
    }

    [Fact]
    public void Cancelled_warm_ups_are_dropped_and_a_later_use_still_paints_its_sprite()
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = 0;
        Register("A", 1);
        Register("B", 2);
        Assert.Equal(2, Store.QueueWarmup(["A", "B"]));

        Assert.Equal(2, Store.CancelPendingPaints());
        Assert.Equal(0, Store.PendingWarmups);
        // Frames in which a surviving queue entry would have been painted, as Workers is 0.
        _host.StepFrames(3);
        Assert.False(Store.IsSpritePainted("A"));
        Assert.Equal(0, Paints("A") + Paints("B"));

        // Cancelling drops the queue entry and not the registration, so the factory still runs on
        // demand.
        Assert.Equal(2, Resources.LoadSprite("B")!.Texture.Pixels[0]);
        Assert.Equal(1, Paints("B"));
    }

    [Fact]
    public void Only_unpainted_registered_sprites_are_queued_and_each_once()
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = 0;
        Register("A", 1);
        Register("B", 2);
        // Registered as a finished sprite with no factory, so there is nothing to paint.
        Store.RegisterSprite("Ready", new Painter(2, 2).ToSprite());
        Resources.LoadSprite("B");

        Assert.Equal(["A"], Store.UnpaintedSpritePaths());
        // One of five counts: the second A is a repeat, B has been loaded, Ready is finished and
        // Nowhere is not registered.
        Assert.Equal(1, Store.QueueWarmup(["A", "A", "B", "Ready", "Nowhere"]));
        Assert.Equal(0, Store.QueueWarmup(["A"]));
        Assert.Equal(1, Store.PendingWarmups);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_failing_paint_is_logged_and_left_to_the_first_real_use(int workers)
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = workers;
        bool failing = true;
        // The flag is read through Volatile because the factory may run on a worker while the test
        // thread changes it.
        Register("Flaky", 9, () => Volatile.Read(ref failing));
        Register("Fine", 3);
        using var log = new LogCapture();

        Resources.WarmUpSprites(["Flaky", "Fine"]);
        // A failed paint must leave the queue as well, otherwise this wait would run into its
        // limit.
        Assert.True(_host.StepUntilReal(() => Store.PendingWarmups == 0, TimeSpan.FromSeconds(10)));

        Assert.True(Store.IsSpritePainted("Fine"));
        Assert.False(Store.IsSpritePainted("Flaky"));
        Assert.Contains(log.Lines, l => l.Contains("'Flaky'", StringComparison.Ordinal));
        Volatile.Write(ref failing, false);
        Assert.Equal(9, Resources.LoadSprite("Flaky")!.Texture.Pixels[0]);
        // One failed run during the warm-up and one successful run on the load.
        Assert.Equal(2, Paints("Flaky"));
    }

    [Fact]
    public void A_new_registration_replaces_a_paint_still_running_for_the_old_one()
    {
        _host.World.GetSystem<SpriteWarmup>().Workers = 1;
        using var gate = new ManualResetEventSlim();
        Store.RegisterSprite("X", () =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return new Painter(2, 2, "old").ToSprite("old");
        });
        Resources.WarmUpSprites(["X"]);
        _host.Step();
        // Replaces the factory while the old one may be held at the gate. A result of the old
        // paint that arrives later must not end up in the cache under this path.
        Store.RegisterSprite("X", () => new Painter(2, 2, "new").ToSprite("new"));
        gate.Set();
        _host.StepUntilReal(() => Store.PendingWarmups == 0, TimeSpan.FromSeconds(10));

        Assert.Equal("new", Resources.LoadSprite("X")!.Name);
    }
}
