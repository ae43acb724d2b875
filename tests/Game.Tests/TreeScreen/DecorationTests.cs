/*
 * Drives the decoration panel, the theme and rating panels and the pictures in the tree area
 * through real taps on a simulated screen. Each test prepares the player's data in the callback
 * given to ScreenWorld, steps the host so that the screen exists, and usually calls Open to tap
 * the panel into view. Time moves only when the host is stepped, so every wait is an explicit
 * number of seconds. Decorations are numbered 0 to 11, four to a theme, and a task's curTaskValue
 * counts the steps already built, from 0 to 3.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.TreeScreen;

public sealed class DecorationTests
{
    /// <summary>
    /// Opens the panel the way a player does and returns its controller. The host must have been
    /// stepped once before, since the button is looked up in the live scene and a missing one would
    /// throw here. The 0.4 seconds let the panel open before anything in it is tapped.
    /// </summary>
    private static ScenePropCtrl Open(ScreenWorld w)
    {
        w.Host.Tap(GameObject.Find("ShowHouseBtn")!);
        w.Host.StepSeconds(0.4f);
        return UpgradeLinks.FindInScene<ScenePropCtrl>()!;
    }

    /// <summary>
    /// Adds exactly what one step of a decoration needs, so building that step leaves none of these
    /// props over. The step is zero-based and equals the curTaskValue the decoration has before it
    /// is built: 0 for the first build, 2 for the third step.
    /// </summary>
    private static void Stock(DataManager d, int decoration, int step)
    {
        // The same k picks the prop's index in the stock and its needed count, so the two lists
        // have to stay in the same order.
        var task = d.ScenePropTaskList[decoration];
        for (int k = 0; k < 3; k++) d.AddPlayerProp(task.propIndexList[k], task.needCountList[step][k]);
    }

    /// <summary>Sets the balance to an exact amount.</summary>
    private static void Balance(DataManager d, string amount)
    {
        // Money can only be added here, so the present balance is first cancelled by adding its
        // negative. A starting balance of 10 goes to 0 and then to the amount asked for.
        d.AddPlayerMoney(UseString.GetNegative(new UseString(d.playerCurMoney.curValue)));
        d.AddPlayerMoney(new UseString(amount));
    }

    /// <summary>
    /// The caption is found by position, as the first child of the button, so putting another child
    /// in front of it breaks every price check.
    /// </summary>
    private static string ButtonText(ShowPropItem slot) => slot.getButton!.GameObject.GetChild(0).GetComponent<Text>()!.Value;

    [Fact]
    public void Every_card_title_has_one_size_at_which_the_longest_still_fits()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        // With nothing built only the first four slots are in view, so their titles stand for all
        // the cards.
        var titles = Open(w).curPropItems.Take(4).Select(s => s!.curPorpName!).ToList();
        // One distinct value among the four means that no title was shrunk on its own.
        Assert.Single(titles.Select(t => t.FontSize).Distinct());
        Assert.All(titles, t => Assert.True(t.PreferredWidth <= t.Transform.SizeDelta.X, $"\"{t.Value}\" needs {t.PreferredWidth} in {t.Transform.SizeDelta.X}"));
        // Shrunk only as far as the longest title of all themes needs.
        float size = titles[0].FontSize;
        // The size may shrink from the maximum but not below 12, where the title would count as
        // too small.
        Assert.InRange(size, 12, DecorationContent.TitleMaxSize);
        // At the maximum size there is no larger size to try, so the check below applies only to a
        // shrunken title.
        if (size == DecorationContent.TitleMaxSize) return;
        var measurer = World.Current.TextMeasurer!;
        // Measures the titles of every theme and not just the four in view, because the common
        // size has to suit the longest one wherever it appears. It is tried one size larger, to
        // show that the chosen size is no smaller than needed.
        float longest = ShowPropItem.Titles.Max(t => measurer.Measure(t, size + 1, true).X);
        Assert.True(longest > DecorationContent.TitleWidth - 8, "a size larger by one would fit as well");
    }

    [Fact]
    public void A_fresh_panel_shows_theme_0_with_its_four_decorations_and_their_needs()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var panel = Open(w);
        // curShow is the index of the theme being worked on, which is the first one while nothing
        // is built.
        Assert.Equal(0, panel.curShow);
        Assert.Equal(
            ["EMPEROR PENGUIN", "CUTE SEAL", "LITTLE ICE HOUSE", "RESEARCH SHIP"],
            panel.curPropItems.Take(4).Select(s => s!.curPorpName!.Value));
        Assert.All(panel.curPropItems.Take(4), s => Assert.True(s!.GameObject.ActiveSelf));
        // The slots past the fourth exist from the start and are only inactive, which is why they
        // can be read here without a null check failing.
        Assert.All(panel.curPropItems.Skip(4), s => Assert.False(s!.GameObject.ActiveSelf));
        var slot = panel.curPropItems[0]!;
        // Each text is the stock held over the count needed, so an empty stock reads 0/25, 0/10
        // and 0/5 for the first step.
        Assert.Equal(["0/25", "0/10", "0/5"], slot.needProps.Select(n => n!.valueText!.Value));
        // Prices are shown in millions: 300000 reads as 0.30M, the same amount that the button
        // test below pays with.
        Assert.Equal("0.30M", ButtonText(slot));
        Assert.False(slot.getButton!.Interactable);
        Assert.Equal(("0/4", "ANTARCTIC POLAR PARK"), (panel.curPropProgress!.valueText!.Value, panel.curPropProgress.themeText!.Value));
        Assert.Equal(PropThemeItem.State.Current, panel.curthemeItems[0]!.state);
        Assert.False(panel.curthemeItems[1]!.GameObject.ActiveSelf);
        Assert.False(panel.curthemeItems[2]!.GameObject.ActiveSelf);
        // The current theme's entry cannot be tapped; a theme opens its preview once it is
        // unlocked.
        Assert.False(panel.curthemeItems[0]!.button!.Interactable);
    }

    /// <summary>
    /// The first row meets every need exactly, which shows that the limits are inclusive. Each
    /// other row falls short in one place by the smallest amount: one prop of the first kind, one
    /// of the third, or 0.01 of the price.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 5, "300000", true)]
    [InlineData(24, 10, 5, "300000", false)]
    [InlineData(25, 10, 4, "300000", false)]
    [InlineData(25, 10, 5, "299999.99", false)]
    public void The_build_button_needs_every_prop_and_the_price(int a, int b, int c, string money, bool enabled)
    {
        using var w = new ScreenWorld(d =>
        {
            d.AddPlayerProp(0, a);
            d.AddPlayerProp(1, b);
            d.AddPlayerProp(2, c);
            Balance(d, money);
        });
        w.Host.Step();
        var slot = Open(w).curPropItems[0]!;
        // The slot's own rule and the state of its button are checked separately, because the
        // button could keep an old state while the rule already gives the right answer.
        Assert.Equal(enabled, slot.CanClick());
        Assert.Equal(enabled, slot.getButton!.Interactable);
    }

    [Fact]
    public void Building_decoration_0_takes_props_and_money_reveals_it_on_page_0_and_closes_the_panel()
    {
        using var w = new ScreenWorld(d =>
        {
            // Eight branches make two pages and the screen starts on the upper one, so the later
            // check for page 0 proves that building scrolled the tree.
            ScreenWorld.ShowBranches(d, 8);
            Stock(d, 0, 0);
            Balance(d, "300000");
        }, ppOpen: true);
        w.Host.Step();
        w.Host.StepSeconds(0.3f);
        Assert.Equal(1, w.Ctrl.curShowPanelIndex);
        var panel = Open(w);
        var slot = panel.curPropItems[0]!;
        // With the cash layer open the last level mark promises a cash reward.
        Assert.Same(Resources.LoadSprite(TreeArt.WalletCash), slot.lockValue!.GetChild(2).GetChild(0).GetComponent<Image>()!.Sprite);
        // The middle mark keeps its plain unlit picture; only the last one changes with the cash
        // layer.
        Assert.Same(Resources.LoadSprite(ProgressArt.MarkOff), slot.lockValue.GetChild(1).GetChild(0).GetComponent<Image>()!.Sprite);
        w.Host.Tap(slot.getButton!.GameObject);
        Assert.Equal(1, w.Data.ScenePropTaskList[0].curTaskValue);
        // The stock was filled with exactly the needed counts, so all three props must drop to
        // zero.
        Assert.Equal([0, 0, 0], w.Data.GetPlayerPropList().Take(3));
        var zero = new UseString();
        // Equality is tested as both at least and at most zero, so the check does not depend on
        // whether the text reads 0 or 0.00.
        Assert.True(w.Data.playerCurMoney >= zero && w.Data.playerCurMoney <= zero, w.Data.playerCurMoney.curValue);
        Assert.Contains(("PayPal", "ThemePP"), w.Ads.events);
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_8", StringComparison.Ordinal));
        // Checked right after the tap, before any further time is stepped: the page index changes
        // at once, whatever the slide still has to do.
        Assert.Equal(0, w.Ctrl.curShowPanelIndex);
        var picture = w.Ctrl.secenbgProp[0]!;
        Assert.True(picture.ActiveSelf);
        Assert.True(picture.GetChild(0).ActiveSelf); // the reveal glow
        w.Host.StepSeconds(0.4f);
        // The panel is hidden and not destroyed, so its progress text can still be read at the end
        // of the test.
        Assert.False(panel.GameObject.ActiveSelf);
        w.Host.StepSeconds(3f);
        Assert.False(picture.GetChild(0).ActiveSelf);
        // One of the theme's four decorations now has its first step. The count is of decorations
        // begun, not of steps built.
        Assert.Equal("1/4", panel.curPropProgress!.valueText!.Value);
    }

    [Fact]
    public void The_last_decoration_of_theme_0_opens_the_new_theme_panel_then_sky_castle_leads_the_panel()
    {
        using var w = new ScreenWorld(d =>
        {
            // Decorations 0 to 2 are already built, so building number 3 completes theme 0 and
            // sets off the celebration.
            for (int k = 0; k < 3; k++) d.ScenePropTaskList[k].curTaskValue = 1;
            Stock(d, 3, 0);
            Balance(d, d.ScenePropTaskList[3].needSpendMoney[0]);
        });
        w.Host.Step();
        var panel = Open(w);
        w.Host.Tap(panel.curPropItems[3]!.getButton!.GameObject);
        w.Host.Step();
        // Single also fails when the panel was opened twice.
        var first = UIManager.Instance.GetAllPanel().OfType<FirstThemePanel>().Single();
        Assert.Same(Resources.LoadSprite(ProgressArt.ThemeLarge(0)), first.picture!.Sprite);
        // The reveal waits for the celebration; fireworks go off meanwhile.
        Assert.False(w.Ctrl.bgActiveList[3]);
        w.Host.StepSeconds(1.2f);
        // With a firework every half second, 1.2 seconds are enough for at least two.
        Assert.True(first.fireParent!.ChildCount >= 2);
        Assert.All(Enumerable.Range(0, first.fireParent.ChildCount), k =>
            Assert.StartsWith("FIRE", first.fireParent.GetChild(k).Name, StringComparison.Ordinal));

        // Closing the celebration is what lets the reveal go on; the checks below hold only after
        // this tap and the step that follows it.
        w.Host.Tap(first.closeBtn!.GameObject);
        w.Host.Step();
        Assert.Empty(UIManager.Instance.GetAllPanel().OfType<FirstThemePanel>());
        Assert.True(w.Ctrl.secenbgProp[3]!.ActiveSelf);
        Assert.True(w.Ctrl.bgActiveList[3]);
        // The panel left open underneath has moved on to theme 1 without being opened again.
        Assert.Equal(1, panel.curShow);
        Assert.Equal("SKY CASTLE", panel.curPropProgress!.themeText!.Value);
        Assert.Equal(["SKY CASTLE", "SEAGULL", "HOT AIR BALLOON", "AIRCRAFT"],
            panel.curPropItems.Take(4).Select(s => s!.curPorpName!.Value));
        // The new theme takes slots 0 to 3 and the finished one moves down to slots 4 to 7. From
        // slot 8 on nothing shows, because theme 2 has not been reached.
        Assert.Equal("EMPEROR PENGUIN", panel.curPropItems[4]!.curPorpName!.Value);
        Assert.True(panel.curPropItems[4]!.GameObject.ActiveSelf);
        Assert.False(panel.curPropItems[8]!.GameObject.ActiveSelf);
        Assert.Equal(PropThemeItem.State.Unlocked, panel.curthemeItems[0]!.state);
        Assert.Equal(PropThemeItem.State.Current, panel.curthemeItems[1]!.state);
        Assert.False(panel.curthemeItems[2]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_unlocked_theme_opens_its_preview()
    {
        // Four decorations with one step each are enough to unlock theme 0; they need not be
        // finished.
        using var w = new ScreenWorld(d => { for (int k = 0; k < 4; k++) d.ScenePropTaskList[k].curTaskValue = 1; });
        w.Host.Step();
        var panel = Open(w);
        w.Host.Tap(panel.curthemeItems[0]!.GameObject);
        w.Host.Step();
        var preview = UIManager.Instance.GetAllPanel().OfType<PicturePanel>().Single();
        Assert.Same(Resources.LoadSprite(ProgressArt.ThemeLarge(0)), preview.picture!.Sprite);
    }

    /// <summary>
    /// Level is the number of steps already built, so the row with 1 shows the needs of the second
    /// step and the row with 2 those of the third.
    /// </summary>
    [Theory]
    [InlineData(1, "4.50M", new[] { "0/50", "0/25", "0/10" })]
    [InlineData(2, "90.00M", new[] { "0/100", "0/50", "0/25" })]
    public void Upgrade_steps_show_their_own_needs_and_price(int level, string price, string[] needs)
    {
        using var w = new ScreenWorld(d => d.ScenePropTaskList[0].curTaskValue = level);
        w.Host.Step();
        var slot = Open(w).curPropItems[0]!;
        Assert.Equal(price, ButtonText(slot));
        Assert.Equal(needs, slot.needProps.Select(n => n!.valueText!.Value));
        var marks = slot.lockValue!;
        // The second child of each mark is its lit part, and it is on for the steps already built.
        // Level 1 gives on, off, off; level 2 gives on, on, off.
        Assert.Equal(Enumerable.Range(0, 3).Select(k => k < level), Enumerable.Range(0, 3).Select(k => marks.GetChild(k).GetChild(1).ActiveSelf));
    }

    [Fact]
    public void The_third_step_asks_for_its_goods_reward_and_a_finished_decoration_shows_FINISH()
    {
        using var w = new ScreenWorld(d =>
        {
            // Decoration 1 stands one step before its end and decoration 0 is at the end, so one
            // panel shows both cases.
            d.ScenePropTaskList[1].curTaskValue = 2;
            d.ScenePropTaskList[0].curTaskValue = 3;
            Stock(d, 1, 2);
            Balance(d, d.ScenePropTaskList[1].needSpendMoney[2]);
        }, ppOpen: true);
        w.Host.Step();
        var panel = Open(w);
        var finished = panel.curPropItems[0]!;
        Assert.Equal("FINISH", ButtonText(finished));
        // A finished decoration has no further needs, so its three prop counters are hidden and
        // not shown as zero.
        Assert.All(finished.needProps, n => Assert.False(n!.GameObject.ActiveSelf));
        Assert.False(finished.CanClick());

        w.Host.Tap(panel.curPropItems[1]!.getButton!.GameObject);
        Assert.Equal(3, w.Data.ScenePropTaskList[1].curTaskValue);
        // Only the last event is compared, so others raised earlier do not matter.
        Assert.Equal(("PayPal", "GoodsPP2"), w.Ads.events[^1]);
        Assert.Equal("FINISH", ButtonText(panel.curPropItems[1]!));
        // Built again it does nothing.
        panel.curPropItems[1]!.ScenePropLevelUp();
        // The direct call goes past the disabled button, so the method itself has to stop at 3. A
        // fourth step would have no entry among the needs and prices.
        Assert.Equal(3, w.Data.ScenePropTaskList[1].curTaskValue);
    }

    [Fact]
    public void With_all_twelve_built_every_theme_is_unlocked_and_the_progress_hidden()
    {
        using var w = new ScreenWorld(d => { foreach (var t in d.ScenePropTaskList) t.curTaskValue = 1; });
        w.Host.Step();
        var panel = Open(w);
        // Themes are numbered 0 to 2, so 3 means that none is left to work on.
        Assert.Equal(3, panel.curShow);
        Assert.All(panel.curthemeItems, t => Assert.Equal(PropThemeItem.State.Unlocked, t!.state));
        Assert.False(panel.curPropProgress!.GameObject.ActiveSelf);
        Assert.All(panel.curPropItems, s => Assert.True(s!.GameObject.ActiveSelf));
        // With no current theme to put in front, the slots return to their plain order, theme 0
        // first.
        Assert.Equal("EMPEROR PENGUIN", panel.curPropItems[0]!.curPorpName!.Value);
    }

    [Fact]
    public void The_rating_panel_lights_the_stars_up_to_the_one_tapped_and_closes_with_the_score()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        object? result = null;
        // The last argument is a callback that receives the panel's result; the score reaches the
        // test only this way.
        var panel = (Appraise64)UIManager.Instance.Create(Resources.Load(ResPath.Appraise), null, PanelMaskMode.Block, r => result = r)!;
        w.Host.StepSeconds(0.3f);
        // No star is chosen yet, so there is no score to send.
        Assert.False(panel.rateBtn!.Interactable);
        w.Host.Tap(panel.stars[3].GameObject);
        Assert.True(panel.rateBtn.Interactable);
        // The stars count from 0: tapping index 3 lights indices 0 to 3, and the score returned is
        // 4.
        Assert.Equal([true, true, true, true, false], panel.stars.Select(s => s.image!.Sprite == panel.litSprite));
        w.Host.Tap(panel.rateBtn.GameObject);
        w.Host.Step();
        Assert.Equal(4, result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_last_theme_under_way_all_twelve_show_space_station_first(bool openedInThemeOne)
    {
        // Eight built decorations complete themes 0 and 1, so the panel opens in theme 2. With
        // seven, decoration 7 is still missing and it opens in theme 1, to be moved on while open.
        using var w = new ScreenWorld(d => { for (int k = 0; k < (openedInThemeOne ? 7 : 8); k++) d.ScenePropTaskList[k].curTaskValue = 1; });
        w.Host.Step();
        var panel = Open(w);
        if (openedInThemeOne)
        {
            Assert.Equal(1, panel.curShow);
            w.Data.ScenePropTaskList[7].curTaskValue = 1;
            // The task value is written directly, past the panel. The change of money that follows
            // is what makes the open panel work out its theme again, so the order of these two
            // lines matters.
            w.Data.AddPlayerMoney(new UseString("1"));
        }
        Assert.Equal(2, panel.curShow);
        Assert.All(panel.curPropItems, s => Assert.True(s!.GameObject.ActiveSelf));
        // Slots 0, 4 and 8 each begin a group of four. The current theme comes first and the
        // finished ones follow, the latest before the oldest.
        Assert.Equal(["SPACE STATION", "SKY CASTLE", "EMPEROR PENGUIN"],
            new[] { 0, 4, 8 }.Select(i => panel.curPropItems[i]!.curPorpName!.Value));
        Assert.Equal(("0/4", "SPACE STATION"), (panel.curPropProgress!.valueText!.Value, panel.curPropProgress.themeText!.Value));
        Assert.Equal([PropThemeItem.State.Unlocked, PropThemeItem.State.Unlocked, PropThemeItem.State.Current], panel.curthemeItems.Select(t => t!.state));
    }

    [Fact]
    public void The_new_theme_panel_sets_off_a_firework_every_half_second_each_gone_after_five_until_closed()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var panel = (FirstThemePanel)UIManager.Instance.Create(Resources.Load(ResPath.FirstShowThemePanel),
            Resources.LoadSprite(ProgressArt.ThemeLarge(1)), PanelMaskMode.Block, null)!;
        var fire = panel.fireParent!;
        w.Host.StepSeconds(3.05f);
        // In 3.05 seconds half-second steps give six fireworks, or seven if one goes off at once.
        // None has reached its five seconds yet, so the count is that of all launched.
        Assert.InRange(fire.ChildCount, 6, 8);
        for (int k = 0; k < fire.ChildCount; k++)
        {
            var p = fire.GetChild(k).Transform.AnchoredPosition;
            Assert.InRange(p.X, -500f, 499f);
            Assert.InRange(p.Y, 500f, 999f);
        }
        // After a while they come and go at the same pace: about ten live at once.
        w.Host.StepSeconds(6f);
        // Five seconds of life at two a second keep about ten alive. A count near 18 would mean
        // that old ones are not removed.
        Assert.InRange(fire.ChildCount, 9, 12);
        w.Host.Tap(panel.closeBtn!.GameObject);
        w.Host.StepSeconds(1f);
        Assert.Empty(UIManager.Instance.GetAllPanel().OfType<FirstThemePanel>());
    }

    /// <summary>What stays over the scrolling tree area: bars, buttons and the reward column.</summary>
    private static IEnumerable<(string Name, Rect Area)> ScreenFurniture()
    {
        // A name that resolves to nothing is passed over, since the scroll buttons, for one, are
        // hidden when the tree has a single page.
        foreach (var name in new[] { "TopBar/Backing", "SceneTaskParent", "BottomBar", "ToUpBtn", "ToDownBtn" })
            if (ScriptedTaps.Resolve(World.Current, name) is { } o) yield return (name, o.Transform.WorldRect);
        var column = GameObject.Find("RewardColumn")!;
        for (int k = 0; k < column.ChildCount; k++)
        {
            var entry = column.GetChild(k);
            yield return (entry.Name, entry.Transform.WorldRect);
            // The label is given as an area of its own, so a label that reaches beyond its entry
            // is still checked.
            yield return (entry.Name + "/Label", entry.FindChild("Label")!.Transform.WorldRect);
        }
    }

    /// <summary>What of the tree and the sky a decoration must not hide behind: the branch cards, the crown and the sun.</summary>
    private static IEnumerable<(string Name, Rect Area)> TreeAndSky(GameCtrl ctrl)
    {
        // Only cards visible in the hierarchy count, because a hidden card cannot cover anything.
        foreach (var node in ctrl.curTreeImage!.GetComponentsInChildren<FactoryBaseMB>())
            if (node.GameObject.FindChild("Card") is { ActiveInHierarchy: true } card)
                yield return ("card of " + node.GameObject.Parent!.Parent!.Name, card.Transform.WorldRect);
        var crown = ctrl.curTreeImage.FindDescendant("Crown")!;
        yield return ("crown", crown.Transform.WorldRect);
        // The sun fades out above its last page.
        if (ctrl.curShowPanelIndex <= DaySky.LastSunPage)
            yield return ("sun", GameObject.Find("SunRays")!.Transform.WorldRect);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(30)]
    public void Every_built_decoration_shows_on_its_page_clear_of_the_bars_the_reward_column_and_the_tree(int branches)
    {
        // The cash layer and the rewards are switched on to fill the bars and the reward column,
        // which leaves the decorations the least room.
        using var w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, branches);
            foreach (var t in d.ScenePropTaskList) t.curTaskValue = 1;
        }, ppOpen: true, rewards: true);
        w.Host.StepFrames(2);
        var canvas = GameObject.Find("Canvas")!.Transform.WorldRect;
        var furniture = ScreenFurniture().ToList();
        // Guards against an empty reward column, with which the overlap checks would pass without
        // testing it.
        Assert.Contains(furniture, f => f.Name == "RewardSignIn");
        // Faults are gathered and reported together, so one run lists every misplaced decoration.
        var faults = new List<string>();
        var shown = new List<(int Page, int D, Rect Area)>();
        for (int d = 0; d < 12; d++)
        {
            // Brings the page of decoration d into view, so the page index read further down is
            // the one this decoration belongs to.
            w.Ctrl.GenBGTween(d);
            w.Host.Step();
            var picture = w.Ctrl.secenbgProp[d]!;
            Assert.True(picture.ActiveInHierarchy, $"decoration {d} is not shown");
            var r = picture.Transform.WorldRect;
            if (!(r.X >= canvas.X && r.XMax <= canvas.XMax && r.Y >= canvas.Y && r.YMax <= canvas.YMax))
                faults.Add($"decoration {d} at {r} leaves the screen {canvas}");
            // Decorations on different pages are never in view together, so only those recorded
            // for the same page are compared.
            foreach (var other in shown.Where(o => o.Page == w.Ctrl.curShowPanelIndex))
                if (r.Intersect(other.Area) is { Width: > 0, Height: > 0 }) faults.Add($"decoration {d} at {r} is over decoration {other.D}");
            shown.Add((w.Ctrl.curShowPanelIndex, d, r));
            // Measured again for each decoration, since the tree moves with the page. The
            // furniture stays where it is and was measured once before the loop.
            var tree = TreeAndSky(w.Ctrl).ToList();
            Assert.Contains(tree, t => t.Name == "crown");
            // One card for each branch must be found, or a renamed node would quietly empty the
            // list and the overlap check would prove nothing.
            Assert.Equal(branches, tree.Count(t => t.Name.StartsWith("card of ", StringComparison.Ordinal)));
            foreach (var (name, area) in furniture.Concat(tree))
            {
                var overlap = r.Intersect(area);
                // Areas that only share an edge have an overlap of zero and are accepted.
                if (overlap.Width * overlap.Height > 0) faults.Add($"decoration {d} at {r} is under {name} at {area}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
