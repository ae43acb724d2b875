using Engine;
using Engine.Window;

namespace Engine.Tests.Graphics;

public class WindowStateTests : IDisposable
{
    private static readonly MonitorArea Main = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);
    private static readonly MonitorArea[] Desk = [Main, Right];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moneytree-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    public WindowStateTests()
    {
        Directory.CreateDirectory(_dir);
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Directory.Delete(_dir, recursive: true);
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning) _warnings.Add(message);
    }

    private string File => Path.Combine(_dir, WindowState.FileName);

    [Fact]
    public void A_written_state_reads_back_the_same_and_no_file_is_no_state()
    {
        Assert.Null(WindowState.Read(File));
        var windowed = new WindowState(-1500, 40, 500, 900, FullScreen: false);
        var full = new WindowState(2000, 12, 600, 1000, FullScreen: true);

        Assert.True(windowed.Write(File));
        Assert.Equal(windowed, WindowState.Read(File));
        Assert.True(full.Write(File));
        Assert.Equal(full, WindowState.Read(File));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Empty(_warnings);
    }

    // What the file holds; every case opens the default window and says why in one line.
    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500,")]                           // cut off
    [InlineData("[500, 900]")]
    [InlineData("null")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500}")]                             // no height
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": \"500\", \"height\": 900}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500.5, \"height\": 900}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": -500, \"height\": 900}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500, \"height\": 0}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500, \"height\": 90000}")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500, \"height\": 99999999999}")]  // past an int
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 500, \"height\": 900, \"fullScreen\": \"yes\"}")]
    [InlineData("{\"x\": 2000000000, \"y\": 10, \"width\": 500, \"height\": 900}")]
    [InlineData("{\"x\": 5000, \"y\": 3000, \"width\": 500, \"height\": 900}")]      // on no monitor
    [InlineData("{\"x\": -600, \"y\": 10, \"width\": 500, \"height\": 900}")]         // left of every monitor
    [InlineData("{\"x\": 100, \"y\": 1080, \"width\": 500, \"height\": 900}")]        // just below the main one
    public void A_damaged_or_senseless_file_gives_the_default_with_one_line(string text)
    {
        System.IO.File.WriteAllText(File, text);

        var placed = WindowState.Read(File)?.FitTo(Desk, 300, 650);

        Assert.Null(placed);
        Assert.Single(_warnings);
    }

    // The saved place, then where it goes on the two monitors with a 300 x 650 minimum.
    [Theory]
    [InlineData(50, 30, 500, 900, 50, 30, 500, 900)]              // as saved
    [InlineData(50, 30, 120, 260, 50, 30, 300, 650)]              // smaller than the minimum
    [InlineData(1600, 100, 500, 900, 1420, 100, 500, 900)]        // mostly on the main monitor: moved wholly onto it
    [InlineData(1700, 100, 500, 900, 1920, 100, 500, 900)]        // mostly on the right one
    [InlineData(-200, -50, 500, 900, 0, 0, 500, 900)]             // over the top-left corner
    [InlineData(2000, 500, 800, 2000, 2000, 0, 800, 1024)]        // taller than its monitor
    public void The_size_keeps_the_minimum_and_the_window_stays_on_a_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = new WindowState(x, y, w, h, FullScreen: true).FitTo(Desk, 300, 650);

        Assert.Equal(new WindowState(ex, ey, ew, eh, FullScreen: true), placed);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_state_is_written_once_it_settles_and_what_is_left_at_the_end()
    {
        var start = new WindowState(50, 30, 500, 900, false);
        var saver = new WindowStateSaver(start);

        // As the file holds it: nothing to write, however long.
        for (int i = 0; i < 3 * WindowStateSaver.SettleFrames; i++) Assert.Null(saver.Observe(start));
        // A drag changes it every frame: nothing is written until it stays put.
        for (int i = 1; i <= 10; i++) Assert.Null(saver.Observe(start with { X = 50 + i }));
        var dropped = start with { X = 60 };
        for (int i = 0; i < WindowStateSaver.SettleFrames - 1; i++) Assert.Null(saver.Observe(dropped));
        Assert.Equal(dropped, saver.Observe(dropped));
        Assert.Null(saver.Observe(dropped));
        Assert.Null(saver.Finish());

        // Closed right after a change: the end writes it.
        var full = dropped with { FullScreen = true };
        Assert.Null(saver.Observe(full));
        Assert.Equal(full, saver.Finish());
        Assert.Null(saver.Finish());
    }
}
