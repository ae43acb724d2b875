using System.Numerics;
using Engine;
using Engine.Window;

namespace Engine.Tests.Graphics;

public class LetterboxTests
{
    [Theory]
    // window, expected area (x, y, w, h)
    [InlineData(450, 975, 0, 0, 450, 975)]        // the default window is exactly the reference aspect
    [InlineData(800, 600, 261, 0, 277, 600)]      // wide: bars left and right
    [InlineData(450, 1200, 0, 112, 450, 975)]     // tall: bars above and below
    [InlineData(1080, 2340, 0, 0, 1080, 2340)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Area_is_the_largest_centred_rectangle_of_the_reference_aspect(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal(new Letterbox(x, y, w, h), box);
        Assert.True(box.Width <= ww && box.Height <= wh);
        Assert.Equal(new Vector2(w, h), box.ScreenSize);
    }

    [Fact]
    public void Area_keeps_the_aspect_for_many_window_sizes()
    {
        for (int ww = 100; ww <= 2000; ww += 37)
            for (int wh = 100; wh <= 2000; wh += 53)
            {
                var box = Letterbox.Fit(ww, wh);
                // Touches two opposite sides and stays centred within a pixel.
                Assert.True(box.Width == ww || box.Height == wh, $"{ww}x{wh} -> {box}");
                Assert.InRange(box.Width / (double)box.Height, 1080.0 / 2340 - 2.0 / box.Height, 1080.0 / 2340 + 2.0 / box.Height);
                Assert.InRange(2 * box.X + box.Width, ww - 1, ww);
                Assert.InRange(2 * box.Y + box.Height, wh - 1, wh);
            }
    }

    [Fact]
    public void Empty_window_gives_an_empty_area()
    {
        Assert.Equal(0, Letterbox.Fit(0, 500).Width);
        Assert.Equal(0, Letterbox.Fit(500, -3).Height);
    }

    [Theory]
    // mouse in the window (y down) -> screen point (y up, from the area's bottom-left)
    [InlineData(261, 600, 0, 0)]          // bottom-left corner of the area
    [InlineData(538, 0, 277, 600)]        // top-right corner
    [InlineData(400, 300, 139, 300)]
    [InlineData(100, 300, -161, 300)]     // in the left bar: outside the area
    public void Mouse_maps_into_the_area_with_y_up(float mx, float my, float sx, float sy)
    {
        var box = Letterbox.Fit(800, 600);
        Assert.Equal(new Vector2(sx, sy), box.WindowToScreen(new Vector2(mx, my)));
        Assert.Equal(new Vector2(mx, my), box.ScreenToWindow(new Vector2(sx, sy)));
    }

    [Fact]
    public void Tall_window_flips_y_inside_the_area_not_the_window()
    {
        var box = Letterbox.Fit(450, 1200);   // area from y 112 to 1087
        Assert.Equal(new Vector2(10, 0), box.WindowToScreen(new Vector2(10, 1087)));
        Assert.Equal(new Vector2(10, 975), box.WindowToScreen(new Vector2(10, 112)));
    }

    [Theory]
    // clip in screen space -> scissor box in window pixels
    [InlineData(0, 0, 277, 600, 261, 0, 277, 600)]
    [InlineData(10, 20, 100, 50, 271, 530, 100, 50)]
    [InlineData(10.5f, 20.25f, 100, 50, 271, 529, 101, 51)]  // partial pixels are included
    [InlineData(-50, -50, 100, 100, 261, 550, 50, 50)]       // cut to the area
    [InlineData(400, 0, 50, 50, 538, 550, 0, 50)]            // wholly in the bar: nothing
    public void Clip_rectangles_become_window_scissors_inside_the_area(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        var box = Letterbox.Fit(800, 600);
        Assert.Equal((ex, ey, ew, eh), box.ToWindowScissor(new Rect(x, y, w, h)));
    }

    [Fact]
    public void Nested_clips_intersect_and_restore_on_pop()
    {
        var clips = new ClipStack();
        Assert.Null(clips.Current);
        clips.Push(new Rect(0, 0, 100, 100));
        Assert.Equal(new Rect(50, 20, 50, 30), clips.Push(new Rect(50, 20, 200, 30)));
        Assert.Equal(0, clips.Push(new Rect(150, 0, 10, 100)).Width);   // disjoint: empty, not negative
        Assert.True(clips.Pop());
        Assert.Equal(new Rect(50, 20, 50, 30), clips.Current);
        Assert.True(clips.Pop());
        Assert.True(clips.Pop());
        Assert.False(clips.Pop());
        Assert.Null(clips.Current);
    }

    [Fact]
    public void Frame_stats_report_mean_median_99th_percentile_and_worst()
    {
        var stats = new FrameStats();
        foreach (var s in new[] { 0.016, 0.017, 0.050, 0.017 }) stats.Add(s);
        stats.Add(double.NaN);
        stats.Add(-1);
        Assert.Equal(4, stats.Frames);
        Assert.Equal(0.025, stats.AverageSeconds, 6);
        Assert.Equal(0.050, stats.WorstSeconds, 6);
        Assert.Equal(3, stats.WorstFrame);
        Assert.Equal("frames 4, mean 25.00 ms (40.0 fps), p50 17.00 ms, p99 50.00 ms, max 50.00 ms", stats.Report());
    }

    [Theory]
    [InlineData(0.50, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.00, 100)]
    [InlineData(0.00, 1)]
    public void Percentiles_are_nearest_rank_over_all_frames(double fraction, double expectedMs)
    {
        var stats = new FrameStats();
        // 100 frames of 1 ms to 100 ms, added out of order.
        foreach (int ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) stats.Add(ms / 1000.0);
        Assert.Equal(expectedMs / 1000, stats.Percentile(fraction), 9);
    }

    [Fact]
    public void Runtime_counters_see_a_collection_and_methods_compiled_since_the_last_sample()
    {
        var counters = new RuntimeCounters();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        var after = counters.Sample();
        Assert.True(after.Generation >= 1, $"a forced generation-1 collection read as {after.Generation}");
        Assert.True(after.PauseMilliseconds > 0, "a blocking collection paused for no time");
        // A method never called before is compiled on its first call.
        Assert.Equal(7, NeverCalledBefore(2));
        Assert.True(counters.Sample().Jitted >= 1, "a first call compiled nothing");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int NeverCalledBefore(int x) => x * 3 + 1;

    [Fact]
    public void Frame_log_writes_one_line_per_frame_with_its_number_time_and_scene()
    {
        string path = Path.Combine(Path.GetTempPath(), "frame-log-" + Guid.NewGuid().ToString("N"), "frames.log");
        try
        {
            using (var log = new FrameLog(path))
            {
                log.Write(1, 0, "PPLoading", new(-1, 1200));
                log.Write(2, 16.6667, "PPLoading", new(0, 0));
                log.Write(3, 131.5, "GameScene", new(2, 37, 12.25));
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(["# frame ms scene gc jit gcpause", "1 0.000 PPLoading - 1200 0.000", "2 16.667 PPLoading 0 0 0.000", "3 131.500 GameScene 2 37 12.250"], lines);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData("", "", true, false)]
    [InlineData(null, null, false, true)]   // other systems always have a desktop
    public void Display_is_needed_only_on_linux(string? display, string? wayland, bool linux, bool expected)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env, linux));
    }

    [Theory]
    [InlineData('a', false, true)]
    [InlineData(0x00A5, false, true)]   // yen sign
    [InlineData(0x1F600, false, true)]  // beyond the basic plane
    [InlineData('v', true, false)]      // Ctrl+V pastes, it does not type
    [InlineData(0x08, false, false)]
    [InlineData(0x7F, false, false)]
    [InlineData(0x85, false, false)]
    [InlineData(0xD800, false, false)]
    public void Only_printable_characters_are_typed(int codepoint, bool command, bool expected) =>
        Assert.Equal(expected, TextFilter.IsTypable(codepoint, command));

    // What a window of this size makes its pictures and glyphs at: never finer than it shows them, never coarser.
    [Theory]
    // window, paint scale, font atlas pixels
    [InlineData(450, 975, 0.5f, 64)]      // the default window: the 150-unit title is 62.5 pixels tall
    [InlineData(1080, 2340, 1f, 128)]     // the reference size itself
    [InlineData(600, 1300, 0.75f, 96)]
    [InlineData(200, 433, 0.25f, 48)]     // tiny: the smallest atlas still keeps small text legible
    [InlineData(2000, 4000, 1f, 128)]     // beyond the reference: pictures at their design size
    public void A_window_paints_its_pictures_and_glyphs_at_its_own_scale(int ww, int wh, float paintScale, int atlas)
    {
        float pixelsPerUnit = Letterbox.Fit(ww, wh).PixelsPerUnit;
        Assert.Equal(paintScale, ResourceStore.PaintScaleFor(pixelsPerUnit));
        Assert.Equal(atlas, new WindowOptions().FontAtlasSizeFor(pixelsPerUnit));
        Assert.Equal(80, new WindowOptions { FontAtlasSize = 80 }.FontAtlasSizeFor(pixelsPerUnit));
    }
}
