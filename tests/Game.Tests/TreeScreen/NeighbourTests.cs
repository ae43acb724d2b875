/*
 * Runs the tree screen with allContent set, so that the wallet icons and the upgrade panel are
 * real and their links to the tree can be checked. The tests tap branches and buttons, step the
 * host, and then compare scene objects, recorded ad events and the player's data.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.TreeScreen;

/// <summary>The screen with the collect panel's wallet icons and the upgrade panel in place.</summary>
public sealed class NeighbourTests
{
    [Fact]
    public void The_cash_flies_to_the_collect_panels_wallet_icon_and_is_counted_there()
    {
        // The money placed on branch 0 gives the tap something to collect.
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")), ppOpen: true, allContent: true);
        w.Host.Step();
        var icon = GameObject.Find(TreeScreenContent.PayPalIconName)!;
        Assert.NotNull(icon.GetComponent<PPPaypalIcon>());
        // The controller must hold the very component that sits on the icon, or the count would go
        // up on something the player does not see.
        Assert.Same(w.Ctrl.clickPPFunc, icon.GetComponent<ClickPPCtrl>());
        Assert.NotNull(GameObject.Find(TreeScreenContent.AmazonIconName)?.GetComponent<PPAmazonIcon>());
        // Sets the money timer far below zero, so that no production cycle ends during the test.
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        w.TapBranch(0);
        w.Host.StepSeconds(0.9f);
        // The whole list is compared, so a second event from the same tap would fail.
        Assert.Equal([("PayPal", "FixPP")], w.Ads.events);
        Assert.Equal(1, w.Ctrl.clickPPFunc!.curClickCount);
    }

    [Fact]
    public void The_wallet_icons_hide_while_the_cash_layer_is_closed()
    {
        using var w = new ScreenWorld(allContent: true);
        w.Host.Step();
        Assert.Null(GameObject.Find(TreeScreenContent.PayPalIconName));
        // Nothing tells the screen about this change; it has to notice within the next step.
        w.Ads.open = true;
        w.Host.Step();
        Assert.NotNull(GameObject.Find(TreeScreenContent.PayPalIconName));
    }

    [Fact]
    public void The_upgrade_button_opens_the_upgrade_panel_over_the_nodes_and_a_purchase_grows_the_tree()
    {
        using var w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, 2);
            d.GetIndexBase(2).isShow = true; // unlocked, not bought
            d.AddPlayerMoney(new UseString("100000"));
        }, allContent: true);
        w.Host.Step();
        // Two branches bought and a third unlocked give four nodes, one more than the branches in
        // use.
        Assert.Equal(4, w.Ctrl.NodeCount);
        w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        var panel = GameObject.Find("Canvas")!.GetComponentInChildren<LevelUpCtrl>()!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        w.Host.StepSeconds(0.4f);
        // One row for each node, so that rows and nodes can be matched by index below.
        Assert.Equal(w.Ctrl.NodeCount, panel.curChildList.Count);
        // Rows sit at their nodes' height; beside the scroll buttons a row stands a little toward the trunk.
        var node = w.Node(1).Transform.Position;
        Assert.Equal(node.Y, panel.curChildList[1].Transform.Position.Y, 1);
        var row = panel.curChildList[1].Transform.WorldRect;
        Assert.InRange(node.X, row.X, row.XMax);
        // Buying the unlocked branch's first level: the marker and the nodes follow.
        w.Ctrl.ClickIndexFactoryLevelUp(2, 1);
        // Branch 2 was unlocked at level 0, so buying one level brings it to 1.
        Assert.Equal(1, w.Data.GetIndexBase(2).factoryLevel);
    }
}
