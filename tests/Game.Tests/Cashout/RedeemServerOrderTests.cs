using System.Text.Json.Nodes;
using Engine;
using Engine.Sdk;
using Game.Tests.Redeem;

namespace Game.Tests.Cashout;

/// <summary>Orders and amount buttons submitted to the local redeem server.</summary>
public sealed class RedeemServerOrderTests
{
    private static readonly string Document = Docs.Document(
        Docs.Currency("PayPal", items: new JsonArray(
            Docs.Item("g0", "5", ("show_ad_number", "2")),
            Docs.Item("g1", "8", ("show_ad_number", "2"))))).ToJsonString();

    private static async Task<(LocalRedeem Server, CashoutTestWorld World)> StartAsync()
    {
        var server = await LocalRedeem.StartAsync(Document);
        string logStore = server.Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority);
        var w = new CashoutTestWorld(null, settings: server.Settings(),
            orvex: new OrvexSettings { LogStoreHost = logStore, ChnLogStoreHost = logStore }, attribution: AttributionOutcome.Organic);
        int completed = 0;
        w.Hub.InitPPComplated = () => completed++;
        Assert.True(w.Host.StepUntilReal(() => completed > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        // The tip countdown is over and its one cash-out panel was shown.
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(DateTime.UtcNow.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
        return (server, w);
    }

    [Fact]
    public async Task An_order_spends_a_voucher_takes_the_items_value_and_starts_its_activation_countdown()
    {
        var (server, w) = await StartAsync();
        await using var _ = server;
        using var __ = w;
        w.Hub.PPAds.AddTestMoney("PayPal", 6.5f);
        DataManager.Instance.AddPlayJuan(1);
        CashoutCommon.SetMail("PayPal", "orders@example.com");
        // The server checks the item's conditions itself: the two videos have been watched.
        while (RdmApi.GetShowAdNumber() < 2) RdmApi.IncShowAdNumber();
        var list = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        Assert.True(w.Host.StepUntilReal(() => list.pPConversionItems.Count == 2, TimeSpan.FromSeconds(10)));
        list.pPConversionItems[0].OnRedeemBtnClick();
        Assert.Equal(0, DataManager.Instance.playJuan);
        Assert.True(w.Host.StepUntilReal(() => list.pPConversionItems.Count == 2 && list.pPConversionItems[0].Shown == PPConversionItem.ShowType.Progress,
            TimeSpan.FromSeconds(20)));

        var review = Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(("g0", 5.0, "orders@example.com"), (review.ItemName, review.ItemValue, review.Email));
        Assert.Equal(1.5f, RdmApi.GetCash("PayPal"), 4);
        var row = list.pPConversionItems[0];
        Assert.Equal("0/2", row.progressText!.Value);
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
        Assert.Equal("9.00", PPWithdrawal.CashOutMoney);
        Assert.True(w.Host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<PPCashOutSuccess>().Any(), TimeSpan.FromSeconds(20)));

        Assert.Equal("5", PlayerPrefs.GetString("paypal_g0_key", ""));
        Assert.Equal("", PlayerPrefs.GetString("paypal_g1_key", ""));
        var review = Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(("AllAmount", 9.0), (review.ItemName, review.ItemValue));
        Assert.Equal(0f, RdmApi.GetCash("PayPal"), 4);
        Assert.False(g0.redeemBtn!.GameObject.ActiveSelf);
        Assert.True(g0.completeImage!.ActiveSelf);

        // A new screen shows the same.
        var again = Assert.IsType<PPConversionPanel>(CashoutCommon.Open(PPWidgetConfig.PPConversionPanel));
        w.Host.StepSeconds(0.3f);
        var items = again.GameObject.GetComponentsInChildren<PayPalItem>(includeInactive: true);
        Assert.True(items.Single(i => i.moneyCountType == MoneyCountType.g0).completeImage!.ActiveSelf);
        Assert.False(items.Single(i => i.moneyCountType == MoneyCountType.g1).completeImage!.ActiveSelf);
    }
}
