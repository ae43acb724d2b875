/*
 * Opens the tree screen's sheets through their own buttons and reads the answer to a tap off the
 * canvas. World fixes branches and balance before the scene loads, OpenUpgrades and
 * OpenDecorations tap a button and wait for the slide, and Note, FloatingLabels and Bursts turn
 * what is visible at that moment into plain values. Refusal tests compare the note with an
 * expected reason and often check that the data stayed the same; purchase tests check the data and
 * the cheer together. The readers count only active objects, so the time stepped between a tap and
 * a reading matters.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Upgrades;
using MoneyTree.UiKit;

namespace Game.Tests.TreeScreen;

/// <summary>
/// Every tap on the tree screen's sheets answers: a purchase celebrates, a tap that cannot buy
/// says why in the refusal note, and Escape slides each sheet away.
/// </summary>
public sealed class SheetFeedbackTests
{
    /// <summary>Seven bought branches and the eighth unlocked; the balance exactly as given.</summary>
    private static ScreenWorld World(string money, Action<DataManager>? more = null)
    {
        var w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, 7);
            // Shown but not given a level, which is what sets the eighth branch apart from the
            // seven bought ones.
            d.GetIndexBase(7).isShow = true;
            // A new player does not start at zero, so the starting balance is cancelled by adding
            // its negative before the wanted amount goes in.
            d.AddPlayerMoney(UseString.GetNegative(new UseString(d.playerCurMoney.curValue)));
            d.AddPlayerMoney(new UseString(money));
            // Runs last, so a test's extra props or preferences land on top of the finished base
            // state, still before the scene loads.
            more?.Invoke(d);
        }, allContent: true);
        w.Host.Step();
        return w;
    }

    private static LevelUpCtrl OpenUpgrades(ScreenWorld w)
    {
        w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        // Half a second lets the sheet finish sliding in, so later taps meet its rows at their
        // final place.
        w.Host.StepSeconds(0.5f);
        return UpgradeLinks.FindInScene<LevelUpCtrl>()!;
    }

    private static ScenePropCtrl OpenDecorations(ScreenWorld w)
    {
        w.Host.Tap(GameObject.Find("ShowHouseBtn")!);
        w.Host.StepSeconds(0.5f);
        return UpgradeLinks.FindInScene<ScenePropCtrl>()!;
    }

    /// <summary>The text of the refusal note shown now, or null when none is.</summary>
    private static string? Note()
    {
        var note = GameObject.Find("Canvas")!.FindChild(RefusalHint.NoteName);
        // The note object can still be there while hidden, so finding it is not enough; it must
        // also be active.
        return note is { ActiveInHierarchy: true } ? note.GetComponent<RefusalNote>()!.Message : null;
    }

    private static List<string> FloatingLabels() =>
        GameObject.Find("Canvas")!.GetComponentsInChildren<FloatingAmount>().Where(f => f.GameObject.ActiveInHierarchy).Select(f => f.text!.Value).ToList();

    /// <summary>
    /// Counts only bursts that hang directly under the canvas; one parented deeper, such as under a
    /// branch, is left out.
    /// </summary>
    private static int Bursts() =>
        GameObject.Find("Canvas")!.GetComponentsInChildren<MoneyFpx>().Count(f => f.GameObject.ActiveInHierarchy && f.GameObject.Parent?.Name == "Canvas");

    // ----- the upgrade sheet -----

    [Fact]
    public void A_greyed_branch_button_says_how_much_money_is_missing_and_buys_nothing()
    {
        using var w = World("10");
        var panel = OpenUpgrades(w);
        var row = panel.curChildList[5];
        Assert.False(row.LevelUpBtn!.Interactable);
        int level = w.Data.GetIndexBase(5).factoryLevel;
        // What is missing is the price less the 10 in hand, worked out by adding "-10" to a copy
        // of the row's price.
        var missing = new UseString(row.showMoney.curValue);
        missing.AddValue("-10");

        // The button is not interactable, yet a tap on its object must still be answered.
        w.Host.Tap(row.LevelUpBtn.GameObject);
        Assert.Equal("Not enough money: " + missing.GetShowStr() + " more", Note());
        Assert.Equal(level, w.Data.GetIndexBase(5).factoryLevel);
        var ten = new UseString("10");
        // Compared as numbers from both sides, because the same amount can be written in more than
        // one way, such as 10 and 10.00.
        Assert.True(w.Data.playerCurMoney >= ten && w.Data.playerCurMoney <= ten, "the balance is " + w.Data.playerCurMoney.curValue);
        Assert.Empty(FloatingLabels());
    }

    [Fact]
    public void A_locked_branch_says_what_unlocks_it_and_the_collect_power_row_says_what_it_lacks()
    {
        using var w = World("0");
        var panel = OpenUpgrades(w);
        // Index 8 is the ninth branch, the first one past the eight that World shows.
        var locked = panel.curChildList[8];
        Assert.True(locked.huiParent!.ActiveSelf);
        w.Host.Tap(locked.lockedBadge!);
        Assert.Equal("Locked: finish the theme tasks to unlock it", Note());

        // Waits until the first note has gone, so the next one read must come from the second tap.
        w.Host.StepSeconds(RefusalHint.NoteSeconds + 0.2f);
        Assert.Null(Note());
        var hand = panel.curHandCtrl!;
        w.Host.Tap(hand.LevelUpBtn!.GameObject);
        // With a balance of 0, the missing amount is the whole price at the chosen multiplier.
        Assert.Equal("Not enough money: " + hand.GetCurMulMoney(hand.curMul).GetShowStr() + " more", Note());
        Assert.Equal(1, w.Data.curClickLevel);
    }

    [Fact]
    public void Branches_10_and_20_first_want_the_theme_before_them_built()
    {
        using var w = World("0");
        Assert.Equal("Locked: build the 4 decorations of this theme first", ChildFactoryLevelUp.LockedReason(10));
        Assert.Equal("Locked: build the 4 decorations of this theme first", ChildFactoryLevelUp.LockedReason(20));
        // One past the theme boundary, the ordinary reason applies again.
        Assert.Equal("Locked: finish the theme tasks to unlock it", ChildFactoryLevelUp.LockedReason(11));
    }

    [Fact]
    public void A_purchase_raises_its_new_level_with_a_burst_and_fast_purchases_leave_the_row_at_its_size()
    {
        // A balance far above the cost of the 13 purchases, so none of them is refused.
        using var w = World("1000000000000000000000000000");
        var panel = OpenUpgrades(w);
        var row = panel.curChildList[5];
        int level = w.Data.GetIndexBase(5).factoryLevel;

        w.Host.Tap(row.LevelUpBtn!.GameObject);
        Assert.Equal(level + 1, w.Data.GetIndexBase(5).factoryLevel);
        Assert.Contains("LV " + (level + 1), FloatingLabels());
        Assert.Equal(1, Bursts());
        Assert.Null(Note());

        // Twelve more taps without waiting make the row's pops overlap. With the first tap that is
        // 13 levels, and the row must still end at scale 1, not keep a leftover from a pop cut
        // short.
        for (int i = 0; i < 12; i++) w.Host.Tap(row.LevelUpBtn.GameObject);
        Assert.Equal(level + 13, w.Data.GetIndexBase(5).factoryLevel);
        w.Host.StepSeconds(1.2f);
        Assert.Equal(1f, row.Transform.LocalScale.X, 3);
        Assert.Empty(FloatingLabels());
        Assert.Equal(0, Bursts());
    }

    [Fact]
    public void A_panel_opening_over_a_purchase_takes_its_label_and_burst_away()
    {
        using var w = World("1000000000000000000000000000");
        var panel = OpenUpgrades(w);
        var row = panel.curChildList[5];
        w.Host.Tap(row.LevelUpBtn!.GameObject);
        Assert.NotEmpty(FloatingLabels());
        Assert.Equal(1, Bursts());

        // A cash reward, say, opens in the next frame: nothing of the cheer lies over it.
        UIManager.Instance.Create(Resources.Load(ResPath.OffLineMoney), new UseString("5"), PanelMaskMode.Block, null);
        // A single step, so the label and burst go because a panel opened and not because their
        // time ran out.
        w.Host.Step();
        Assert.Empty(FloatingLabels());
        Assert.Equal(0, Bursts());
    }

    [Fact]
    public void With_reduce_motion_a_purchase_says_its_level_without_pop_or_burst()
    {
        using var w = World("1000000000000000000000000000");
        // A static switch, set after the world is built and before the purchase that has to
        // respect it.
        ReducedMotion.IsOn = true;
        var hand = OpenUpgrades(w).curHandCtrl!;
        w.Host.Tap(hand.LevelUpBtn!.GameObject);
        w.Host.Step();
        Assert.Equal(2, w.Data.curClickLevel);
        Assert.Contains("LV 2", FloatingLabels());
        Assert.Equal(0, Bursts());
        // Read one frame after the tap, when a pop would already show in the scale.
        Assert.Equal(1f, hand.Transform.LocalScale.X);
    }

    // ----- the decoration sheet -----

    [Theory]
    [InlineData("0", 25, 10, 5, "Not enough money: 0.30M more")]
    [InlineData("300000", 24, 10, 5, "Need 1 more props: tap branch 1")]
    [InlineData("300000", 25, 10, 0, "Need 5 more props: tap branch 3")]
    [InlineData("300000", 25, 10, 5, null)]
    public void A_decoration_that_cannot_be_built_says_why_first_money_then_props(string money, int a, int b, int c, string? why)
    {
        // The slot wants 300000 money and 25, 10 and 5 of the first three props. With 24 of the
        // first, one more is asked from branch 1; with none of the third, five more from branch 3.
        // So prop index i belongs to branch i + 1. A null reason means the slot can be built.
        using var w = World(money, d =>
        {
            d.AddPlayerProp(0, a);
            d.AddPlayerProp(1, b);
            d.AddPlayerProp(2, c);
        });
        var slot = OpenDecorations(w).curPropItems[0]!;
        Assert.Equal(why, slot.WhyNot());
        // The button is live exactly when there is no reason against building.
        Assert.Equal(why == null, slot.getButton!.Interactable);
        if (why == null) return;
        w.Host.Tap(slot.getButton.GameObject);
        Assert.Equal(why, Note());
        Assert.Equal(0, w.Data.ScenePropTaskList[0].curTaskValue);
    }

    [Fact]
    public void A_prop_from_a_branch_not_grown_yet_says_to_grow_it_and_the_card_says_the_same()
    {
        // Uses a plain world, because World would show seven branches and the second one must not
        // be grown here.
        using var w = new ScreenWorld(d => d.AddPlayerMoney(new UseString("1000000")));
        w.Host.Step();
        var slot = OpenDecorations(w).curPropItems[0]!;
        Assert.Equal("Need 25 more props: tap branch 1", slot.WhyNot());
        w.Data.AddPlayerProp(0, 25);
        w.Host.Step();
        // The first prop is now complete, so the second is the one lacking. Its branch is not
        // grown, so the advice changes from tapping to growing.
        Assert.Equal("Grow branch 2 to collect its props", slot.WhyNot());
        // A tap on the card, beside its button.
        var card = slot.Transform.WorldRect;
        w.Host.TapAt(new System.Numerics.Vector2(card.X + 40, card.Center.Y));
        Assert.Equal("Grow branch 2 to collect its props", Note());
    }

    [Fact]
    public void The_theme_being_built_says_what_unlocks_its_picture()
    {
        using var w = World("0");
        var theme = OpenDecorations(w).curthemeItems[0]!;
        Assert.Equal(PropThemeItem.State.Current, theme.state);
        w.Host.Tap(theme.GameObject);
        Assert.Equal("Locked until all 4 decorations are built (0/4)", Note());
    }

    [Fact]
    public void A_build_celebrates_with_its_label()
    {
        // Exactly the price and the props that the slot wants, with nothing to spare.
        using var w = World("300000", d =>
        {
            d.AddPlayerProp(0, 25);
            d.AddPlayerProp(1, 10);
            d.AddPlayerProp(2, 5);
        });
        var slot = OpenDecorations(w).curPropItems[0]!;
        w.Host.Tap(slot.getButton!.GameObject);
        Assert.Equal(1, w.Data.ScenePropTaskList[0].curTaskValue);
        Assert.Contains("BUILT!", FloatingLabels());
    }

    // ----- Escape -----

    [Theory]
    [InlineData("ShowLevelUpBtn")]
    [InlineData("ShowHouseBtn")]
    [InlineData("PropBtn")]
    public void Escape_slides_each_sheet_away_and_the_button_opens_it_again(string button)
    {
        using var w = World("0", _ => PlayerPrefs.SetInt(BottomCtrl.RainKey, 2));
        w.Host.Tap(GameObject.Find(button)!);
        w.Host.StepSeconds(0.5f);
        // Single also proves that no other sheet is open beside this one.
        var sheet = GameObject.Find("Canvas")!.GetComponentsInChildren<SlidingSheet>().Single(s => s.GameObject.ActiveInHierarchy);
        w.World.Input.PressKey(Key.Escape);
        w.Host.StepSeconds(0.5f);
        // After the slide the sheet must be switched off, not just moved out of view;
        // FindInScene-style lookups aside, the helpers here count active objects only.
        Assert.False(sheet.GameObject.ActiveSelf);

        // Opening it a second time shows that Escape left both the button and the sheet usable.
        w.Host.Tap(GameObject.Find(button)!);
        w.Host.StepSeconds(0.5f);
        Assert.True(sheet.GameObject.ActiveSelf);
    }
}
