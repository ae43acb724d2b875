using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation;
using MoneyTree.TreeScreen;

namespace Benchmarks;

/// <summary>The headless world the tree-screen benchmarks start from: a throw-away data folder,
/// the game's and the tree screen's content, and the scenes.</summary>
internal static class TreeScreenWorld
{
    public static HeadlessHost Create(string dataPath, Action<World>? moreContent = null)
    {
        var host = new HeadlessHost(new WorldOptions { DataPath = dataPath, LogToFile = false });
        GameContent.Register(host.World);
        TreeScreenContent.Register(host.World);
        moreContent?.Invoke(host.World);
        GameScenes.Register(host.World.Scenes, TreeScreenContent.SceneContent);
        return host;
    }
}
