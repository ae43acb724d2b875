using Engine;
using MoneyTree.Loading;
using MoneyTree.TreeScreen.Guide;
using MoneyTree.TreeScreen.Upgrades;

namespace MoneyTree.Frame;

/// <summary>
/// Entry points of the upgrade panel, the first-run guide and the loading screen: register
/// their art and templates once per world, and build the loading and guide screens into
/// their scenes (pass <see cref="BuildScene"/> as the scene content of the frame's registration).
/// </summary>
public static class PanelsContent
{
    public static void Register(World world)
    {
        UpgradeContent.Register(world);
        GuideContent.Register(world);
        LoadingContent.Register(world);
    }

    /// <summary>Adds this folder's screen to the scene of that name, under its canvas.</summary>
    public static void BuildScene(string sceneName, GameObject canvas)
    {
        switch (sceneName)
        {
            case nameof(PPLoading):
                LoadingContent.BuildLoadingScene(canvas);
                break;
            case nameof(FirstScene):
                GuideContent.BuildFirstScene(canvas);
                break;
        }
    }
}
