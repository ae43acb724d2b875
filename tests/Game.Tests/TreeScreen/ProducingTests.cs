/*
 * Exercises what a branch makes and what a tap takes from it: money and props gather on the
 * branch, and a tap moves them to the player's balance and stock. Tests prepare a branch through
 * ScreenWorld, step the host to run the timers, and compare the data with what the branch's node
 * shows. Where production would disturb the numbers, moneyRunTime is set to -1000, so that no
 * cycle can end during the test. The player starts with a balance of 10.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.TreeScreen;

namespace Game.Tests.TreeScreen;

public sealed class ProducingTests
{
    [Fact]
    public void A_tap_on_branch_0_moves_one_click_to_the_balance_and_floats_the_amount()
    {
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("1.00")));
        w.Host.Step();
        w.TapBranch(0);
        // One click is worth 0.25 here: the balance goes from 10 to 10.25 and the branch from 1.00
        // to 0.75.
        Assert.Equal("10.25", w.Data.playerCurMoney.curValue);
        Assert.Equal("0.75", w.Data.GetIndexBase(0).curMoney.curValue);
        Assert.Equal("0.75", w.Node(0).curMoneyText!.Value);
        var floating = w.Node(0).GameObject.GetComponentInChildren<FloatingAmount>()!;
        Assert.Equal("0.25", floating.text!.Value);
        float y = floating.Transform.Position.Y;
        w.Host.StepSeconds(0.5f);
        // Half a second is enough for the amount to rise by more than 60 units.
        Assert.True(floating.Transform.Position.Y > y + 60);
        // Brings the total to 1.1 seconds, by which time the amount has finished floating.
        w.Host.StepSeconds(0.6f);
        // Gone: hidden, no longer drawn, and waiting in the pool for the next tap.
        Assert.False(floating.GameObject.ActiveInHierarchy);
        Assert.Equal(1, TemplatePool.Current.IdleCount(floating.GameObject.SourceTemplate!));
        var list = new DrawList();
        CanvasRenderer.Collect(w.World, list);
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "0.25");
    }

    /// <summary>
    /// With 1.00 four taps take 0.25 each and the fifth finds nothing, so the balance stops at
    /// 11.00. With 0.10 there is less than one click, so the tap takes just what is left and the
    /// branch does not go below zero.
    /// </summary>
    [Theory]
    [InlineData("1.00", new[] { "0.75", "0.50", "0.25", "0.00", "0.00" }, "11.00")]
    [InlineData("0.10", new[] { "0.00" }, "10.10")]
    public void Taps_collect_at_most_one_click_each(string money, string[] after, string balance)
    {
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString(money)));
        w.Host.Step();
        var branch = w.Data.GetIndexBase(0);
        // Production would add to the branch while tapping; keep the timer away from a cycle.
        branch.moneyRunTime = -1000;
        foreach (var expected in after)
        {
            w.Node(0).ClickImage();
            Assert.Equal(expected, branch.curMoney.curValue);
        }
        Assert.Equal(balance, w.Data.playerCurMoney.curValue);
    }

    [Fact]
    public void A_tap_drops_every_waiting_prop_into_the_stock()
    {
        using var w = new ScreenWorld(d =>
        {
            var b = d.GetIndexBase(0);
            b.factoryLevel = 50; // capacity 3
            b.AddCurProp(3);
        });
        w.Host.Step();
        var node = w.Node(0);
        // The slots are switched on and off, so the active ones are counted and not all the
        // children.
        Assert.Equal(3, node.propPosParent!.Children.Count(c => c.ActiveSelf));
        Assert.Equal("3/3", node.curPropText!.Value);
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        w.TapBranch(0);
        Assert.Equal(3, w.Data.GetPlayerPropList()[0]);
        Assert.Equal(0, w.Data.GetIndexBase(0).curProp);
        Assert.Equal("0/3", node.curPropText.Value);
        // The branch held props but no money, so the balance must not move.
        Assert.Equal("10", w.Data.playerCurMoney.curValue);
        var ground = GameObject.FindWithTag(TreeScreenContent.GroundTag)!;
        // The stock was credited at the tap; the falling props on the ground are only for show,
        // one for each prop taken.
        Assert.Equal(3, ground.Children.Count(c => c.Name == "FallProp"));
        Assert.All(node.propPosParent.Children, c => Assert.False(c.ActiveSelf));
        // They land, wait three seconds and are collected.
        w.Host.StepSeconds(5f);
        Assert.DoesNotContain(ground.Children, c => c.Name == "FallProp" && !c.IsDestroyed);
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_7"));
    }

    [Fact]
    public void A_tap_on_an_empty_branch_does_nothing()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        w.Node(0).ClickImage();
        Assert.Equal("10", w.Data.playerCurMoney.curValue);
        // No amount may float up when nothing was collected.
        Assert.Null(w.Node(0).GameObject.GetComponentInChildren<FloatingAmount>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_money_timer_runs_with_the_reward_multiplier_and_the_prop_timer_does_not(int mul)
    {
        using var w = new ScreenWorld(d => d.AddGetRewardMul(mul));
        var branch = w.Data.GetIndexBase(0);
        float cycle = branch.moneySpendTime;
        var give = branch.GetGiveMoney();
        w.Host.Step();
        // The multiplier divides the cycle: a cycle of 4 seconds would end after 2 with a
        // multiplier of 2. This stops 0.1 seconds before the end, when the bar is nearly full and
        // nothing has been paid.
        w.Host.StepSeconds(cycle / mul - 0.1f);
        Assert.Equal("0.00", branch.curMoney.curValue);
        Assert.InRange(w.Node(0).moneyValue!.FillAmount, 0.9f, 1f);
        // Goes about 0.1 seconds past the end of the cycle, so exactly one payment has been made.
        w.Host.StepSeconds(0.2f);
        Assert.Equal(give.curValue, branch.curMoney.curValue);
        Assert.Equal(give.GetShowStr(), w.Node(0).curMoneyText!.Value);

        // Branch 0 grows a prop every 15 s whatever the multiplier.
        Assert.Equal(15f, branch.propSpendTime);
        // Together with the waits above this comes to 14.8 seconds whatever the multiplier, just
        // short of the first prop. The next half second passes the 15 second mark.
        w.Host.StepSeconds(15f - cycle / mul - 0.3f);
        Assert.Equal(0, branch.curProp);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1, branch.curProp);
        Assert.Equal("1/1", w.Node(0).curPropText!.Value);
        Assert.Single(w.Node(0).propPosParent!.Children, c => c.ActiveSelf);
    }

    [Fact]
    public void A_full_branch_shows_a_full_prop_bar_and_its_prop_timer_stands_still()
    {
        // A new branch has room for one prop, so a single one fills it.
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurProp(1));
        var branch = w.Data.GetIndexBase(0);
        w.Host.Step();
        w.Host.StepSeconds(3f);
        Assert.Equal(0f, branch.propRunTime);
        // The bar shows full although the timer stands at zero, so its fill cannot come from the
        // timer alone when the branch is full.
        Assert.Equal(1f, w.Node(0).propValue!.FillAmount);
    }

    [Fact]
    public void A_prop_slot_grows_in()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var branch = w.Data.GetIndexBase(0);
        branch.AddCurProp(1);
        // The prop was added directly to the data, so the node has to be told to refresh before
        // its slot appears.
        w.Node(0).UpdateValue(false, true);
        var slot = w.Node(0).propPosParent!.GetChild(0);
        var pic = slot.GetChild(0).Transform;
        Assert.True(slot.ActiveSelf);
        // The slot is active at once, but its picture starts at scale zero and grows only as time
        // is stepped.
        Assert.Equal(0f, pic.LocalScale.X);
        w.Host.StepSeconds(0.25f);
        Assert.True(pic.AnchoredPosition.Y > 10);
        w.Host.StepSeconds(0.9f);
        // After 1.15 seconds in all, the picture has its full size and has come back down from its
        // rise.
        Assert.Equal(1f, pic.LocalScale.X, 2);
        Assert.Equal(0f, pic.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Upgrading_through_the_screen_adds_levels_and_refreshes_the_node()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 2));
        w.Host.Step();
        w.Ctrl.ClickIndexFactoryLevelUp(1, 24);
        // The second argument is the number of levels to add and not the level to reach: level 1
        // plus 24 gives 25, where the branch holds two props.
        Assert.Equal(25, w.Data.GetIndexBase(1).factoryLevel);
        Assert.Equal("0/2", w.Node(1).curPropText!.Value);
    }
}
