/*
 * Submits cash-outs from PPConversionPanel to a server started by the test and compares both
 * sides: the reviews the server stored, and the local balance, vouchers and PlayerPrefs.
 * StartAsync builds the server and a world pointed at it. A test then presses an order row or a
 * PayPalItem amount button and steps the host in real time until the answer is in. Both ways share
 * the static state of PPWithdrawal, where Sending is true while a request is on its way and
 * CashOutMoney holds the pending amount. An order takes the item's value, while an amount button
 * sends the whole balance.
 */
using System.Text.Json.Nodes;
using Engine;
using Platform.Simulated.Attribution;
using Game.Tests.Redeem;
using MoneyTree.Ads;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using Services;

namespace Game.Tests.Cashout;

/// <summary>Orders and amount buttons submitted to the local redeem server.</summary>
public sealed class RedeemServerOrderTests
{
    /// <summary>
    /// Two items at $5 and $8, each needing two watched ads. A balance of $6.50 pays for g0 only,
    /// and $9 pays for either one but not for both.
    /// </summary>
    private static readonly string Document = Docs.Document(
        Docs.Currency("PayPal", items: new JsonArray(
            Docs.Item("g0", "5", ("show_ad_number", "2")),
            Docs.Item("g1", "8", ("show_ad_number", "2"))))).ToJsonString();

    /// <summary>
    /// The caller owns both results and must dispose them. The tests declare the server first, so
    /// the world goes away before the server it talks to.
    /// </summary>
    private static async Task<(LocalRedeem Server, CashoutTestWorld World)> StartAsync()
    {
        var server = await LocalRedeem.StartAsync(Document);
        string logStore = server.Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority);
        var w = new CashoutTestWorld(null, settings: server.Settings(),
            orvex: new OrvexSettings { LogStoreHost = logStore, ChnLogStoreHost = logStore }, attribution: AttributionOutcome.Organic);
        int completed = 0;
        // Has to be set before the host is stepped below, or the completion would go uncounted.
        w.Hub.InitPPComplated = () => completed++;
        Assert.True(w.Host.StepUntilReal(() => completed > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        // The tip countdown is over and its one cash-out panel was shown.
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(DateTime.UtcNow.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
        return (server, w);
    }

    /// <summary>
    /// A player with $6.50, these vouchers, a bound address and the two videos watched (the server
    /// checks the item's conditions itself), with the order list open and its two rows shown.
    /// </summary>
    private static PPConversionPanel OpenOrderList(CashoutTestWorld w, int vouchers)
    {
        w.Hub.PPAds.AddTestMoney("PayPal", 6.5f);
        DataManager.Instance.AddPlayJuan(vouchers);
        CashoutCommon.SetMail("PayPal", "orders@example.com");
        while (RdmApi.GetShowAdNumber() < 2) RdmApi.IncShowAdNumber();
        var list = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        // The rows are filled in while the host steps, so callers can index them only after this
        // wait.
        Assert.True(w.Host.StepUntilReal(() => list.pPConversionItems.Count == 2, TimeSpan.FromSeconds(10)));
        return list;
    }

    [Fact]
    public async Task An_order_spends_a_voucher_takes_the_items_value_and_starts_its_activation_countdown()
    {
        var (server, w) = await StartAsync();
        // These odd names are ordinary variables that exist only so both objects are disposed at
        // the end of the test.
        await using var _ = server;
        using var __ = w;
        var list = OpenOrderList(w, vouchers: 1);
        list.pPConversionItems[0].OnRedeemBtnClick();
        // The voucher is taken at the press itself, before the server has answered. That is why a
        // failed order has to give it back.
        Assert.Equal(0, DataManager.Instance.playJuan);
        // The list may be rebuilt when the answer comes, so the count is checked before the index
        // and the row is read anew each time.
        Assert.True(w.Host.StepUntilReal(() => list.pPConversionItems.Count == 2 && list.pPConversionItems[0].Shown == PPConversionItem.ShowType.Progress,
            TimeSpan.FromSeconds(20)), string.Join("\n", w.W.Texts().TakeLast(8)));

        var review = Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(("g0", 5.0, "orders@example.com"), (review.ItemName, review.ItemValue, review.Email));
        // $6.50 less the item's $5. An order leaves the rest of the balance alone.
        Assert.Equal(1.5f, RdmApi.GetCash("PayPal"), 4);
        var row = list.pPConversionItems[0];
        Assert.Equal("0/2", row.progressText!.Value);
        // Accepts 72 or 71 hours, because a second or more may have passed between the stored
        // start and this check.
        Assert.Matches(@"^Order Delivery Time : <color=red>7[12]:\d\d:\d\d</color>$", row.timeText!.Value);
        Assert.Equal(PPConversionItem.ShowType.Nor, list.pPConversionItems[1].Shown);
    }

    [Fact]
    public async Task A_successful_amount_request_marks_only_that_amount_done()
    {
        var (server, w) = await StartAsync();
        await using var _ = server;
        using var __ = w;
        w.Hub.PPAds.AddTestMoney("PayPal", 9f);
        for (int i = 0; i < 2; i++) RdmApi.IncShowAdNumber();
        CashoutCommon.SetMail("PayPal", "amounts@example.com");
        var wallet = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        w.Host.StepSeconds(0.3f);
        var g0 = wallet.GameObject.GetComponentsInChildren<PayPalItem>().Single(i => i.moneyCountType == MoneyCountType.g0);
        g0.OnRedeenBtnClick();
        // The pending amount is the whole balance of $9, not the $5 written on the button.
        Assert.Equal("9.00", PPWithdrawal.CashOutMoney);
        Assert.True(w.Host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<PPCashOutSuccess>().Any(), TimeSpan.FromSeconds(20)));

        // The button's own amount is stored as its done mark, even though the server is asked for
        // the full balance.
        Assert.Equal("5", PlayerPrefs.GetString("paypal_g0_key", ""));
        Assert.Equal("", PlayerPrefs.GetString("paypal_g1_key", ""));
        var review = Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(("AllAmount", 9.0), (review.ItemName, review.ItemValue));
        Assert.Equal(0f, RdmApi.GetCash("PayPal"), 4);
        Assert.False(g0.redeemBtn!.GameObject.ActiveSelf);
        Assert.True(g0.completeImage!.ActiveSelf);

        // The orders page of the same screen shows the amount as sent, without reopening the screen.
        PPConversionItem Row(string name) => wallet.pPConversionItems.Single(r => !r.IsDestroyed && r.rdmItem!.name == name);
        // Row searches again at every step and skips destroyed rows, since the list may replace
        // them while this waits.
        Assert.True(w.Host.StepUntilReal(() => Row("g0").Shown == PPConversionItem.ShowType.Complate, TimeSpan.FromSeconds(20)));
        Assert.Equal(PPConversionItem.WithdrawnText, Row("g0").complateText!.Value);
        Assert.Equal(PPConversionItem.ShowType.Nor, Row("g1").Shown);

        // A new screen shows the same.
        var again = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        w.Host.StepSeconds(0.3f);
        // Inactive objects are included so that the amounts are found even when their page is not
        // the one on display.
        var items = again.GameObject.GetComponentsInChildren<PayPalItem>(includeInactive: true);
        Assert.True(items.Single(i => i.moneyCountType == MoneyCountType.g0).completeImage!.ActiveSelf);
        Assert.False(items.Single(i => i.moneyCountType == MoneyCountType.g1).completeImage!.ActiveSelf);
    }

    [Fact]
    public async Task A_second_press_while_a_withdrawal_is_on_its_way_sends_nothing_and_the_balance_is_taken_once()
    {
        var (server, w) = await StartAsync();
        await using var _ = server;
        using var __ = w;
        w.Hub.PPAds.AddTestMoney("PayPal", 9f);
        for (int i = 0; i < 2; i++) RdmApi.IncShowAdNumber();
        CashoutCommon.SetMail("PayPal", "twice@example.com");
        var wallet = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        w.Host.StepSeconds(0.3f);
        var buttons = wallet.GameObject.GetComponentsInChildren<PayPalItem>();
        var g0 = buttons.Single(i => i.moneyCountType == MoneyCountType.g0);
        var g1 = buttons.Single(i => i.moneyCountType == MoneyCountType.g1);
        g0.OnRedeenBtnClick();
        // The flag is already set when the press returns, so the presses that follow directly meet
        // a request in progress.
        Assert.True(PPWithdrawal.Sending);
        // Impatient presses: the same amount again, and another one.
        g0.OnRedeenBtnClick();
        g1.OnRedeenBtnClick();
        Assert.True(w.Host.StepUntilReal(() => !PPWithdrawal.Sending, TimeSpan.FromSeconds(20)));
        // Leaves time for the effects of a wrongly sent second request to show up before the
        // checks.
        w.Host.StepSeconds(0.5f);

        var review = Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(9.0, review.ItemValue);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"), 4);
        Assert.Equal("9.00", PPWithdrawal.CashOutMoney); // still pending: no later answer cleared it
        Assert.Equal("5", PlayerPrefs.GetString("paypal_g0_key", ""));
        // The press on the other amount was ignored, so it must not leave a done mark either.
        Assert.Equal("", PlayerPrefs.GetString("paypal_g1_key", ""));
        // An alert without a text is read as empty and so does not count as a failure message.
        Assert.DoesNotContain(UIManager.Instance.GetAllPanel().OfType<Alert>(), a => (a.info?.Value ?? "").StartsWith(PPWithdrawal.SubmitFailText, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_order_keeps_its_answer_when_another_row_is_pressed_or_the_list_is_closed_before_it_comes()
    {
        var (server, w) = await StartAsync();
        await using var _ = server;
        using var __ = w;
        var list = OpenOrderList(w, vouchers: 2);
        // The items are kept now, because the list is closed before they are needed for their
        // keys.
        var g0 = list.pPConversionItems[0].rdmItem!;
        var g1 = list.pPConversionItems[1].rdmItem!;
        list.pPConversionItems[0].OnRedeemBtnClick();
        // The $8 row: not enough money, but it is the list's current item now. Then the list closes.
        list.pPConversionItems[1].OnRedeemBtnClick();
        // The press on g1 is turned down for lack of money but still changes the list's current
        // item. The answer on its way must therefore belong to the item it was sent for, not to
        // the current one.
        Assert.Same(g1, list.curRdmItem);
        list.Close();
        // The answer, then the time of the order's start.
        string g0Start = CashoutCommon.OrderKey(PPWidgetConfig.startPPThreeDayDateKey, g0);
        // Waits for the stored start date instead of a row, since the closed list has none to look
        // at.
        Assert.True(w.Host.StepUntilReal(() => PlayerPrefs.GetString(g0Start, "") != "", TimeSpan.FromSeconds(30)), "the order's start was not stored");
        Assert.False(PPWithdrawal.Sending);

        Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(1.5f, RdmApi.GetCash("PayPal"), 4);
        // An answer applied to the list's current item would have stored the start here, under g1.
        Assert.Equal("", PlayerPrefs.GetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPThreeDayDateKey, g1), ""));
        // Two vouchers less the one for g0. The refused press on g1 cost nothing.
        Assert.Equal(1, DataManager.Instance.playJuan);

        // Opened again, the list shows the order counting down.
        var again = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        Assert.True(w.Host.StepUntilReal(() => again.pPConversionItems.Count == 2, TimeSpan.FromSeconds(10)));
        w.Host.StepSeconds(0.5f);
        Assert.Equal(PPConversionItem.ShowType.Progress, again.pPConversionItems[0].Shown);
        Assert.Equal(PPConversionItem.ShowType.Nor, again.pPConversionItems[1].Shown);
    }

    // A press whose submission the server refuses, answers unreadably or never receives leaves no order
    // behind: the voucher, the balance and the list are as they were before the press.
    [Theory]
    [InlineData("closed")]
    [InlineData("garbage")]
    [InlineData("gone")]
    public async Task A_refused_or_failed_order_gives_the_voucher_back_and_keeps_the_balance(string how)
    {
        var (server, w) = await StartAsync();
        await using var _ = server;
        using var __ = w;
        var list = OpenOrderList(w, vouchers: 1);
        var g0 = list.pPConversionItems[0].rdmItem!;
        // "gone" shuts the server down before the press, so the request gets no answer. The other
        // two keep it running: "closed" makes it refuse, and "garbage" makes it reply with
        // something unreadable.
        if (how == "gone") await server.Services.DisposeAsync();
        else server.Services.RedeemMode = how == "closed" ? RedeemMode.Closed : RedeemMode.Garbage;

        list.pPConversionItems[0].OnRedeemBtnClick();
        // Sending drops back to false however the request ends, so one wait serves all three
        // cases.
        Assert.True(w.Host.StepUntilReal(() => !PPWithdrawal.Sending, TimeSpan.FromSeconds(20)), "no answer came");

        Assert.Equal(1, DataManager.Instance.playJuan);
        Assert.Equal("x1", list.curDui!.Value);
        Assert.Equal(6.5f, RdmApi.GetCash("PayPal"), 4);
        Assert.Equal("", PlayerPrefs.GetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPThreeDayDateKey, g0), ""));
        // The review store is asked only while the server still runs.
        if (how != "gone") Assert.Equal(0, server.Services.Reviews.Count());
    }
}
