using Engine;
using MoneyTree.DevScenes;
using MoneyTree.Presentation;

namespace Game.Tests.Presentation;

/// <summary>A headless host whose data and streaming folders both live in one temporary folder.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(string? streamingAssets = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "present-test-" + Guid.NewGuid().ToString("N"));
        StreamingAssets = streamingAssets ?? Path.Combine(Root, "StreamingAssets");
        Host = new HeadlessHost(new WorldOptions { DataPath = Path.Combine(Root, "data"), StreamingAssetsPath = StreamingAssets, LogToFile = false });
    }

    /// <summary>The game's presentation content and the shipped streaming assets, in the running presentation demo scene.</summary>
    public static TestWorld InPresentationScene()
    {
        var world = new TestWorld(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        GameContent.Register(world.World);
        world.World.Scenes.LoadNow(PresentationDemoScene.SceneName);
        world.Host.Step();
        return world;
    }

    public string Root { get; }
    public string StreamingAssets { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first so that it can let go of its files. A folder that was never
        // created also raises an IOException, and neither case fails the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
