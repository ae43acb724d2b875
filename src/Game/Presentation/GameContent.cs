using Engine;
using Platform.Simulated.PhoneBridge;
using MoneyTree.DevScenes;
using MoneyTree.Frame;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace MoneyTree.Presentation;

/// <summary>
/// Registers the presentation content of the game with a world: interface sprites, the panel
/// templates, the desktop stand-ins for phone services, the sound decoder and the demo scene.
/// The executable calls it once after creating its world (tests call it on theirs).
/// </summary>
public static class GameContent
{
    public static void Register(World world)
    {
        AudioAssets.Register();
        var r = world.Resources;
        UiSprites.Register(r);
        TreePortrait.Register(r);
        FrameworkPanels.Register(r);
        SettingsPanel.Register(r);
        DesktopVibratorTool.Register(world, () => UIManager.Instance.MainCanvas?.GameObject, () => !ReducedMotion.IsOn);
        PresentationDemoScene.Register(world);
        GameHooks.Connect();
    }
}
