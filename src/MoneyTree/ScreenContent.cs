using Engine;
using MoneyTree.Cashout;
using MoneyTree.Frame;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;

namespace MoneyTree;

/// <summary>The screens' content for each game scene, added after the scene's loader and canvas.</summary>
public static class ScreenContent
{
    /// <summary>Templates and sprites the screens need.</summary>
    public static void Register(World world)
    {
        CashoutContent.Register(world);
        PanelsContent.Register(world);
        TreeScreenContent.Register(world);
        RewardsContent.Register(world);
    }

    public static void Build(string sceneName, GameObject canvas)
    {
        PanelsContent.BuildScene(sceneName, canvas);
        TreeScreenContent.SceneContent(sceneName, canvas);
    }
}
