/*
 * Checks what the tree screen saves on pause and quit, what the offline-earnings panel says and
 * pays, and how the balance label, settings button and tree animation behave. Apart from the one
 * that calls AwayText directly, each test builds a ScreenWorld, steps the host so the scene comes
 * up, acts on it and then reads panels, data or files. AwayFor plants a LastSaveTime before the
 * scene loads, which is what brings the offline panel up. OfflinePanel searches the static
 * UIManager afresh on every call, so a null from it means the panel has closed or never opened.
 */
using System.Globalization;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;

namespace Game.Tests.TreeScreen;

public sealed class SaveAndOfflineTests
{
    /// <summary>
    /// Names relative to SaveDir. The pause test loops over this array for presence, deletion and
    /// absence, so a save file that is not listed here goes unchecked.
    /// </summary>
    private static readonly string[] SaveFiles = ["mainJsonStr.json", "playerPropStr.json", "scenePropStr.json", "curTaskStr.json"];

    private static string SaveDir(ScreenWorld w) => Path.Combine(w.DataPath, "SaveData");

    [Fact]
    public void Pausing_writes_the_four_save_files_and_the_save_time_and_resuming_writes_nothing()
    {
        // The money goes in before the scene loads, so the saved JSON has a known amount to look
        // for.
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("3.50")));
        w.Host.Step();
        // Starting and stepping must not have saved anything; otherwise the files found after
        // Pause would prove nothing.
        Assert.All(SaveFiles, f => Assert.False(File.Exists(Path.Combine(SaveDir(w), f))));
        Assert.False(PlayerPrefs.HasKey("LastSaveTime"));

        w.Host.Pause(true);
        Assert.All(SaveFiles, f => Assert.True(File.Exists(Path.Combine(SaveDir(w), f))));
        Assert.True(PlayerPrefs.HasKey("LastSaveTime"));
        // Spaces are stripped so the check does not depend on how the JSON is laid out. The amount
        // is expected as a quoted string, not as a JSON number.
        Assert.Contains("\"curMoney\":\"3.50\"", File.ReadAllText(Path.Combine(SaveDir(w), "mainJsonStr.json")).Replace(" ", ""));

        // With the files and the key removed, a write on resume would show itself by bringing them
        // back.
        foreach (var f in SaveFiles) File.Delete(Path.Combine(SaveDir(w), f));
        PlayerPrefs.DeleteKey("LastSaveTime");
        w.Host.Pause(false);
        Assert.All(SaveFiles, f => Assert.False(File.Exists(Path.Combine(SaveDir(w), f))));
        Assert.False(PlayerPrefs.HasKey("LastSaveTime"));
    }

    [Fact]
    public void Quitting_saves_too_and_the_next_start_has_the_tree_back()
    {
        // Passing its own folder keeps ScreenWorld from deleting it on Dispose, so the second
        // world can read what the first one left. The finally block does the deleting instead.
        string dir = Path.Combine(Path.GetTempPath(), "screen-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 7), dataPath: dir))
            {
                w.Host.Step();
                // Added after the start and with no Pause call, so only a save made while the
                // world is being disposed can carry it over.
                w.Data.GetIndexBase(3).AddCurMoney(new UseString("42"));
            }
            using (var again = new ScreenWorld(dataPath: dir))
            {
                again.Host.Step();
                // The second world gets no setup, so the seven shown branches and the 42, read
                // back as 42.00, can only come from the folder.
                Assert.Equal("tree7", again.Ctrl.curTreeImage!.Name);
                Assert.Equal("42.00", again.Data.GetIndexBase(3).curMoney.curValue);
                Assert.Equal(1, again.Ctrl.curShowPanelIndex);
            }
        }
        finally
        {
            // An IOException, such as a file still held open, must not hide the test's own result;
            // other exceptions still get out.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Stores the save time in UTC in the round-trip "o" format. AwayFor(10) means a save ten
    /// minutes ago. The lambda runs as the world's setup, before the scene loads.
    /// </summary>
    private static ScreenWorld AwayFor(double minutes) => new(d =>
        PlayerPrefs.SetString("LastSaveTime", DateTime.UtcNow.AddMinutes(-minutes).ToString("o", CultureInfo.InvariantCulture)));

    private static OutLineCtrl? OfflinePanel() =>
        UIManager.Instance.GetAllPanel().OfType<OutLineCtrl>().FirstOrDefault();

    [Fact]
    public void A_new_player_gets_no_offline_panel()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        Assert.Null(OfflinePanel());
    }

    /// <summary>
    /// The longest case is 3 days plus 125 minutes, that is 3 d 2 h 5 min, and the text drops the
    /// minutes once it shows days. Ten hours keeps its "0 min". The second line changes with the
    /// 30-minute cap: 20 lies under it, the other two over it.
    /// </summary>
    [Theory]
    [InlineData(10 * 60.0, "You were away for 10 h 0 min.", "Earnings are capped at 30 minutes.")]
    [InlineData(20.0, "You were away for 20 min.", "Up to 30 minutes are paid.")]
    [InlineData(3 * 24 * 60 + 125.0, "You were away for 3 d 2 h.", "Earnings are capped at 30 minutes.")]
    public void The_offline_panel_says_how_long_the_player_was_away_and_the_cap(double minutes, string away, string cap)
    {
        using var w = AwayFor(minutes);
        w.Host.Step();
        var text = OfflinePanel()!.awayText!.Value;
        Assert.Equal(away + "\n" + cap, text);
    }

    /// <summary>
    /// A negative span, as after the clock was set back, reads like a very short one. 31 is just
    /// past the cap, so it has the capped wording.
    /// </summary>
    [Theory]
    [InlineData(-5.0, "You were away for less than a minute.\nUp to 30 minutes are paid.")]
    [InlineData(0.5, "You were away for less than a minute.\nUp to 30 minutes are paid.")]
    [InlineData(31.0, "You were away for 31 min.\nEarnings are capped at 30 minutes.")]
    public void Away_texts_at_the_edges(double minutes, string expected) =>
        Assert.Equal(expected, OutLineCtrl.AwayText(TimeSpan.FromMinutes(minutes)));

    [Fact]
    public void The_offline_money_is_offered_and_closing_credits_nothing()
    {
        using var w = AwayFor(10);
        // The expected amount is asked from the data before the step that opens the panel, so the
        // test follows the earning rules instead of fixing a number.
        var expected = w.Data.LoadLastSaveTime();
        w.Host.Step();
        var panel = OfflinePanel()!;
        Assert.Equal(expected.curValue, panel.money!.curValue);
        Assert.Equal(expected.GetShowStr(), panel.showMoenyText!.Value);
        w.Host.Tap(panel.closeBtn!.GameObject);
        Assert.Null(OfflinePanel());
        // 10 is the balance this world starts with, so closing has added nothing.
        Assert.Equal("10", w.Data.playerCurMoney.curValue);
    }

    [Fact]
    public void Before_its_close_is_pressed_the_offline_panel_says_only_the_video_collects_the_money()
    {
        using var w = AwayFor(10);
        w.Host.Step();
        var panel = OfflinePanel()!;
        var rule = panel.collectRule!;
        Assert.True(rule.GameObject.ActiveInHierarchy);
        Assert.Equal(OutLineCtrl.CollectRule, rule.Value);
        Assert.Contains("video", rule.Value);
        Assert.Contains("Closing", rule.Value);
        Assert.Equal(OutLineCtrl.AdButtonLabel, panel.adBtn!.GameObject.GetComponentInChildren<Text>()!.Value);
        // Read in order: the amount, then what it takes to collect it, then the button.
        float amountY = panel.showMoenyText!.Transform.Position.Y, ruleY = rule.Transform.Position.Y, buttonY = panel.adBtn!.Transform.Position.Y;
        // Y grows upwards, so falling values mean reading from top to bottom.
        Assert.True(amountY > ruleY && ruleY > buttonY, $"amount {amountY}, rule {ruleY}, button {buttonY}");
    }

    [Fact]
    public void The_offline_money_is_credited_only_after_a_finished_rewarded_advert()
    {
        using var w = AwayFor(10);
        w.Host.Step();
        var panel = OfflinePanel()!;
        var amount = panel.money!.curValue;
        w.Host.Tap(panel.adBtn!.GameObject);
        // The fake only records the request, so the advert counts as still running: no credit yet,
        // and the panel stays.
        Assert.Equal("10", w.Data.playerCurMoney.curValue);
        Assert.NotNull(OfflinePanel());
        var (player, entry) = w.Reward.shown.Single();
        Assert.Equal("customReward", entry);
        // The test plays the advert service here. True in the second argument stands for an advert
        // watched to the end; the skipped case passes false.
        player.onRewardedVideoAdPlayClosed("", true, null);
        var expected = new UseString("10");
        expected.AddValue(amount);
        Assert.Equal(expected.curValue, w.Data.playerCurMoney.curValue);
        Assert.Null(OfflinePanel());
    }

    [Fact]
    public void A_skipped_advert_closes_the_offline_panel_without_credit()
    {
        using var w = AwayFor(10);
        w.Host.Step();
        w.Host.Tap(OfflinePanel()!.adBtn!.GameObject);
        w.Reward.shown.Single().Player.onRewardedVideoAdPlayClosed("", false, null);
        Assert.Null(OfflinePanel());
        Assert.Equal("10", w.Data.playerCurMoney.curValue);
    }

    [Fact]
    public void No_advert_ready_keeps_the_offline_panel_open()
    {
        using var w = AwayFor(10);
        // Read when the button is tapped, through HasReward, so setting it after the world is
        // built is early enough.
        w.Reward.ready = false;
        w.Host.Step();
        w.Host.Tap(OfflinePanel()!.adBtn!.GameObject);
        Assert.NotNull(OfflinePanel());
        Assert.Equal("10", w.Data.playerCurMoney.curValue);
    }

    [Fact]
    public void The_balance_label_follows_the_money()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var label = GameObject.Find("Canvas")!.GetComponentInChildren<UpdatePlayerMoney>()!.text!;
        Assert.Equal(new UseString("10").GetShowStr(), label.Value);
        w.Data.AddPlayerMoney(new UseString("1230000"));
        // The expected text is built from the live balance, which includes the starting 10, and
        // not from the added amount alone.
        Assert.Equal(new UseString(w.Data.playerCurMoney.curValue).GetShowStr(), label.Value);
        Assert.EndsWith("M", label.Value);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_panel()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        w.Host.Tap(w.Ctrl.setBtn!.GameObject);
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.Name == "SetPanel");
    }

    [Fact]
    public void A_tap_on_the_tree_bends_it_and_it_springs_back()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var spine = w.Ctrl.curTreeImage!.GetComponent<TreeSkeleton>()!;
        // The breeze off, so only the tap's bend moves the crown.
        spine.idleSway = 0;
        var crown = w.Ctrl.curTreeImage.FindChild("Body/Crown")!;
        w.Host.Tap(crown);
        Assert.Equal("click", spine.CurrentAnimation);
        // A tenth of a second catches the crown in mid-bend; four more seconds let the click
        // animation run out.
        w.Host.StepSeconds(0.1f);
        Assert.NotEqual(0f, crown.Transform.Rotation);
        w.Host.StepSeconds(4f);
        Assert.Null(spine.CurrentAnimation);
        Assert.Equal(0f, crown.Transform.Rotation, 1);
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_5"));
    }

    [Fact]
    public void At_rest_the_leaves_sway_gently_out_of_step_and_never_far()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 6));
        w.Host.Step();
        var body = w.Ctrl.curTreeImage!.FindChild("Body")!;
        var crown = body.FindChild("Crown")!.Transform;
        var limb = body.FindChild("Branch1")!.Transform;
        var crownAngles = new List<float>();
        var gaps = new List<float>();
        for (int f = 0; f < 300; f++)
        {
            w.Host.Step();
            crownAngles.Add(crown.Rotation);
            gaps.Add(MathF.Abs(crown.Rotation - limb.Rotation));
        }
        // The three checks belong together: a span over 1.5 degrees proves movement, the range of
        // 2 either way keeps it gentle, and a gap over 0.3 between crown and limb could not occur
        // if both turned by the same angle.
        Assert.True(crownAngles.Max() - crownAngles.Min() > 1.5f, "the crown moves at rest");
        Assert.All(crownAngles, a => Assert.InRange(a, -2f, 2f));
        Assert.True(gaps.Max() > 0.3f, "the leaves do not move as one block");
    }
}
