/*
 * Checks the order rows of the cash-out list in a simulated game world. An order lives in
 * PlayerPrefs as a start date, a watched-video count and a review date per item, and these decide
 * whether a row shows the order view, the running countdown or the completed view. The tests
 * therefore store that state first and open the list afterwards, then read the row or press its
 * redeem button. Time is moved through _w.Now and by stepping _w.Host. xUnit creates a new
 * instance for each case, so the world and the constructor's settings are set up anew.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;

namespace Game.Tests.Cashout;

public sealed class OrderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, which already reads this world's clock.
    /// </summary>
    private readonly WalletTestWorld _w = new();

    public OrderTests()
    {
        // The tip countdown is over and its cash-out panel was shown, so only the list opens.
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(_w.Now.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A property, so each use looks the item up again instead of keeping one from an earlier
    /// test's world. The tests rely on it being named g0 and costing $5.
    /// </summary>
    private static RdmItem G0 => RdmApi.GetRdmItemByIndex("PayPal", 0)!;

    /// <summary>
    /// The key depends on the item, so state stored for g0 leaves g1 without an order.
    /// </summary>
    private static string Key(string name, RdmItem item) => CashoutCommon.OrderKey(name, item);

    private PPConversionPanel List() => _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);

    /// <summary>
    /// Looks up by name because a row's position shifts when an earlier one is dropped. Single
    /// throws when the row is missing or listed twice.
    /// </summary>
    private static PPConversionItem Row(PPConversionPanel list, string name) => list.pPConversionItems.Single(r => r.rdmItem!.name == name);

    [Fact]
    public void A_fresh_order_shows_none_of_its_videos_and_72_hours_counting_down_once_a_second()
    {
        // A start equal to the clock means nothing has elapsed, so the full 259200 seconds remain
        // and read as 72:00:00.
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0), CashoutCommon.DateText(_w.Now));
        var row = Row(List(), "g0");
        Assert.Equal(PPConversionItem.ShowType.Progress, row.Shown);
        Assert.True(row.progressNode!.ActiveSelf);
        Assert.False(row.norNode!.ActiveSelf);
        Assert.Equal("0/4", row.progressText!.Value);
        Assert.Equal("You Must watch <color=red>4</color> videos activate order", row.descText!.Value);
        Assert.Equal("Order Delivery Time : <color=red>72:00:00</color>", row.timeText!.Value);
        _w.Host.StepSeconds(1f);
        Assert.Equal("Order Delivery Time : <color=red>71:59:59</color>", row.timeText.Value);
        // Three seconds have been stepped in total, which leaves 259197 seconds, or 71:59:57.
        _w.Host.StepSeconds(2f);
        Assert.Equal("Order Delivery Time : <color=red>71:59:57</color>", row.timeText.Value);
    }

    // A start ahead of the clock (the device's clock set back) is a window just begun, never a longer one.
    [Theory]
    [InlineData(-1.0, "71:00:00")]
    [InlineData(0.0, "72:00:00")]
    [InlineData(5.0, "72:00:00")]
    [InlineData(400.0, "72:00:00")]
    public void An_order_counts_down_from_its_start_and_never_from_beyond_72_hours(double startInHours, string shown)
    {
        // One hour ago leaves 255600 seconds, or 71:00:00. Five hours ahead would come out as
        // 77:00:00 by plain subtraction, but the window is capped at 72 hours.
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0), CashoutCommon.DateText(_w.Now.AddHours(startInHours)));
        var row = Row(List(), "g0");
        Assert.Equal(PPConversionItem.ShowType.Progress, row.Shown);
        Assert.Equal("Order Delivery Time : <color=red>" + shown + "</color>", row.timeText!.Value);
        // Checks the number behind the text as well: a row in progress has at least one second
        // left and no more than the full window.
        Assert.InRange(row.leaveTime, 1, PPWidgetConfig.RedeemTime);
    }

    [Fact]
    public void Enough_watched_videos_complete_the_order_at_the_next_opening()
    {
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0), CashoutCommon.DateText(_w.Now.AddHours(-3)));
        // CountWatchedAd takes no item, so it has to find the open order by itself. Four is what
        // g0 asks for.
        for (int i = 0; i < 4; i++) FxOrvexRewardedAdListener.CountWatchedAd();
        Assert.Equal(4, PlayerPrefs.GetInt(Key(PPWidgetConfig.ppAdCountKey, G0)));
        // An item without an open order counts nothing.
        Assert.Equal(0, PlayerPrefs.GetInt(Key(PPWidgetConfig.ppAdCountKey, RdmApi.GetRdmItemByIndex("PayPal", 1)!)));

        // The list is opened only after the videos were counted, because building the row is what
        // turns the full count into a completed order.
        var row = Row(List(), "g0");
        Assert.Equal(PPConversionItem.ShowType.Complate, row.Shown);
        Assert.Equal("$5", row.complateMoneyText!.Value);
        // The completion time is stored as the review date, from which the days of listing are
        // counted.
        Assert.Equal(CashoutCommon.DateText(_w.Now), PlayerPrefs.GetString(Key(PPWidgetConfig.startPPReviewDateKey, G0)));
    }

    [Fact]
    public void An_order_whose_72_hours_run_out_returns_to_the_order_view_and_its_count_starts_again()
    {
        // Started 259198 seconds ago, so two seconds remain and the row still opens as running.
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0), CashoutCommon.DateText(_w.Now.AddSeconds(-(259200 - 2))));
        PlayerPrefs.SetInt(Key(PPWidgetConfig.ppAdCountKey, G0), 3);
        var list = List();
        Assert.Equal(PPConversionItem.ShowType.Progress, Row(list, "g0").Shown);
        // Moves the clock past the two remaining seconds, then steps frames so that the
        // once-a-second countdown gets to notice it.
        _w.Now = _w.Now.AddSeconds(5);
        _w.Host.StepSeconds(3.5f);
        // The row is fetched again, since the list may have replaced its rows when the order ran
        // out.
        var row = Row(list, "g0");
        Assert.Equal(PPConversionItem.ShowType.Nor, row.Shown);
        Assert.Equal("$5", row.moneyText!.Value);
        Assert.Equal("", PlayerPrefs.GetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0)));
        Assert.Equal(0, PlayerPrefs.GetInt(Key(PPWidgetConfig.ppAdCountKey, G0)));
    }

    [Fact]
    public void An_order_found_expired_when_its_row_is_built_shows_as_an_order_to_submit()
    {
        // Four days are 96 hours, well past the 72-hour window.
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0), CashoutCommon.DateText(_w.Now.AddDays(-4)));
        PlayerPrefs.SetInt(Key(PPWidgetConfig.ppAdCountKey, G0), 1);
        // A row on its own, with no list to rebuild it.
        var row = Resources.Load(CashoutScreens.ConversionItemPath)!.Instantiate(GameObject.Find("Canvas")).GetComponent<PPConversionItem>()!;
        // SetData handles the expiry by itself: it falls back to the order view and resets the
        // video count.
        row.SetData(G0);
        Assert.Equal(PPConversionItem.ShowType.Nor, row.Shown);
        Assert.Equal("$5", row.moneyText!.Value);
        Assert.True(row.norNode!.ActiveSelf);
        Assert.False(row.progressNode!.ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(Key(PPWidgetConfig.ppAdCountKey, G0)));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(14, true)]
    [InlineData(15, false)]
    [InlineData(40, false)]
    public void A_completed_order_is_listed_for_14_whole_days_and_gone_on_day_15(int days, bool listed)
    {
        // The extra minute puts the age just past the whole day, so it counts as exactly that many
        // days: 14 days and one minute is still 14, and 15 days and one minute is 15.
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPReviewDateKey, G0), CashoutCommon.DateText(_w.Now.AddDays(-days).AddMinutes(-1)));
        var list = List();
        Assert.Equal(listed, list.pPConversionItems.Any(r => r.rdmItem!.name == "g0"));
        // g1 has no order and stays in every case, which shows that only the finished row is
        // dropped and the list did not simply fail to fill.
        Assert.Contains(list.pPConversionItems, r => r.rdmItem!.name == "g1");
        // The content height follows the rows actually listed, so a dropped row leaves no empty
        // space to scroll through.
        Assert.Equal(PPConversionPanel.RowHeight * list.pPConversionItems.Count, list.itemParent!.Transform.SizeDelta.Y);
        Assert.Contains(_w.C.W.Texts(), t => t == "++++++++days:" + days);
    }

    [Fact]
    public void The_balance_is_checked_before_the_voucher()
    {
        // $4 is below g0's $5 and no voucher was given, so both checks would refuse. The single
        // alert tells which one comes first.
        _w.Money("PayPal", 4);
        var list = List();
        Row(list, "g0").OnRedeemBtnClick();
        _w.Host.Step();
        Assert.Equal([PPConversionPanel.NotEnoughText], _w.Alerts);
        Assert.Single(UIManager.Instance.GetAllPanel().OfType<PPConversionPanel>());
    }

    [Fact]
    public void Without_a_voucher_the_voucher_offer_opens_with_the_list_as_its_parameter_and_sends_the_player_on()
    {
        // $6 covers g0's $5, which leaves the missing voucher as the obstacle.
        _w.Money("PayPal", 6);
        object? given = null;
        // The template must be registered before the press, since the offer is loaded from this
        // path. Its spy records what the opened panel receives in Init.
        _w.World.Resources.RegisterTemplate(PPConversionPanel.ToGetJuanPath, () =>
        {
            var root = new GameObject("ToGetJuan");
            root.AddComponent<ParamSpy>().Seen = p => given = p;
            return root;
        });
        int routes = 0;
        TreeScreenHooks.Of(_w.World).ToGetJuan = () => routes++;
        var list = List();
        Row(list, "g0").OnRedeemBtnClick();
        _w.Host.Step();
        // The parameter is the list's GameObject, not the panel component. The offer gets back to
        // the list by looking up the component there and using it as an IJuanRequester.
        Assert.Same(list.GameObject, given);

        var requester = Assert.IsAssignableFrom<IJuanRequester>(((GameObject)given!).GetComponent<PPConversionPanel>());
        requester.CloseAndToGet();
        _w.Host.Step();
        Assert.Equal(1, routes);
        Assert.True(list.IsDestroyed);
    }

    [Fact]
    public void A_voucher_offer_that_is_not_there_logs_one_line_and_tells_the_player()
    {
        // No template is registered for the voucher offer here, so the load finds nothing, and the
        // list has to stay open for the player.
        _w.Money("PayPal", 6);
        var list = List();
        Row(list, "g0").OnRedeemBtnClick();
        _w.Host.Step();
        Assert.Equal([CashoutCommon.PanelMissingText], _w.Alerts);
        Assert.Single(_w.C.W.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(PPConversionPanel.ToGetJuanPath, StringComparison.Ordinal));
        Assert.False(list.IsDestroyed);

        // Without the bottom bar's route the list still closes.
        list.CloseAndToGet();
        _w.Host.Step();
        Assert.True(list.IsDestroyed);
    }

    [Fact]
    public void An_order_whose_conditions_are_not_met_shows_them_and_spends_no_voucher()
    {
        // Money, voucher and address are all in place, so only the item's conditions can stop this
        // order.
        _w.Money("PayPal", 6);
        DataManager.Instance.AddPlayJuan(1);
        CashoutCommon.SetMail("PayPal", "me@pay.com");
        var list = List();
        Row(list, "g0").OnRedeemBtnClick();
        _w.Host.Step();
        Assert.Same(G0, _w.Panel<PPCashConditon>()!.item);
        // The voucher is taken only once the conditions are met, so nothing has to be given back
        // here.
        Assert.Equal(1, DataManager.Instance.playJuan);
    }

    /// <summary>
    /// Raises each known condition to the value the item asks for. A condition with another name is
    /// passed over and would stay unmet.
    /// </summary>
    private static void MeetConditions(RdmItem item)
    {
        foreach (var c in item.conditions)
        {
            if (c.name == "active_day") RdmStore.SetInt(RdmAchievementManager.ACTIVE_DAY, c.value);
            if (c.name == "cp_level") RdmApi.SetLevel(c.value);
            // The ad number can only be raised in steps of one here. A number already high enough
            // is left alone.
            if (c.name == "show_ad_number") while (RdmApi.GetShowAdNumber() < c.value) RdmApi.IncShowAdNumber();
        }
    }

    [Fact]
    public void A_bound_address_and_a_voucher_send_the_order_and_a_failure_gives_the_voucher_back()
    {
        _w.Money("PayPal", 6);
        MeetConditions(G0);
        DataManager.Instance.AddPlayJuan(2);
        CashoutCommon.SetMail("PayPal", "me@pay.com");
        // A pending amount from before, so that the empty value expected below shows the failed
        // order really cleared it.
        PPWithdrawal.CashOutMoney = "left over";
        var list = List();
        Assert.True(list.rebindBtn!.GameObject.ActiveSelf);
        Assert.Equal("x2", list.curDui!.Value);
        Row(list, "g0").OnRedeemBtnClick();
        // Nothing listens at the test's server address: the request fails.
        Assert.True(_w.Host.StepUntilReal(() => _w.Alerts.Count > 0, TimeSpan.FromSeconds(20)));
        Assert.StartsWith("Submit Fail ", _w.Alerts[0], StringComparison.Ordinal);
        // The server holds no order: vouchers and balance are as they were before the press.
        Assert.Equal(2, DataManager.Instance.playJuan);
        Assert.Equal("x2", list.curDui.Value);
        Assert.Equal("", PPWithdrawal.CashOutMoney);
        Assert.Equal(6f, RdmApi.GetCash("PayPal"), 3);
        // Without a stored start date the item has no open order, so it can be submitted again.
        Assert.Equal("", PlayerPrefs.GetString(Key(PPWidgetConfig.startPPThreeDayDateKey, G0)));
    }

    [Fact]
    public void The_voucher_count_is_a_ticket_with_its_word_not_a_gift()
    {
        DataManager.Instance.AddPlayJuan(3);
        var list = List();
        var pill = list.curDui!.GameObject.Parent!;
        Assert.Equal("x3", list.curDui.Value);
        Assert.Equal("Vouchers", pill.FindChild("Label")!.GetComponent<Text>()!.Value);
        var ticket = pill.FindChild("Ticket")!.GetComponent<Image>()!.Sprite;
        // Compares references, so it relies on LoadSprite giving the same object for the same
        // path. The check after it rules out both paths giving one picture.
        Assert.Same(Resources.LoadSprite(CashoutArt.VoucherGlyph), ticket);
        Assert.NotSame(Resources.LoadSprite(CashoutArt.GiftGlyph), ticket);
    }

    /// <summary>
    /// Hands the parameter of Init to a callback. Seen must be set before the panel is opened;
    /// while it is null the call does nothing.
    /// </summary>
    private sealed class ParamSpy : UIPanelBase
    {
        public Action<object?>? Seen;

        public override void Init(object? _param) => Seen?.Invoke(_param);
    }
}
