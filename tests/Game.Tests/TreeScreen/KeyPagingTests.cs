using System.Numerics;
using Engine;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;

namespace Game.Tests.TreeScreen;

/// <summary>The tree pages with the page and arrow keys and the wheel, as with its chevrons.</summary>
public sealed class KeyPagingTests
{
    [Fact]
    public void The_keys_and_the_wheel_page_the_tree_but_not_under_a_panel()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 8));
        w.Host.StepFrames(2);
        var input = w.World.Input;
        Assert.Equal(1, w.Ctrl.curShowPanelIndex); // two pages, the top one shown

        // Each input, then the page shown once the slide is over.
        (Action Give, int Page)[] steps =
        {
            (() => input.PressKey(Key.PageDown), 0),
            (() => input.PressKey(Key.Up), 1),
            (() => input.Scroll(-1), 0), // over the tree, where nothing else takes the wheel
            (() => input.Scroll(1), 1),
        };
        input.MovePointer(new Vector2(540, 1400));
        foreach (var (give, page) in steps)
        {
            give();
            w.Host.StepSeconds(0.4f);
            Assert.Equal(page, w.Ctrl.curShowPanelIndex);
        }

        UIManager.Instance.Create(Resources.Load(SettingsPanel.Path), null, PanelMaskMode.Block, null);
        w.Host.StepFrames(20);
        input.PressKey(Key.PageDown);
        w.Host.StepSeconds(0.4f);
        input.Scroll(-1);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(1, w.Ctrl.curShowPanelIndex);
    }
}
