using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using Services;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A withdrawal on the executable's composition against the embedded redeem server: conditions,
/// binding, the request, the review stored in SQLite, the balance, the countdown and a restart;
/// and what a refusal or a transport failure leaves behind.
/// </summary>
public sealed class CashOutTests
{
    private const string Mail = "winner.one@example.org";

    private static GameBoot Boot(string data)
    {
        var game = new GameBoot(data);
        Assert.True(game.WaitForScene(nameof(GameScene)), $"still in {game.SceneName}");
        Assert.True(game.Host.StepUntilReal(() => RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN, TimeSpan.FromSeconds(20)), "the cash layer did not open");
        game.Host.StepSeconds(0.5f);
        // The day's sign-in check has decided (and opened its panel, if due) before the panels are closed.
        Assert.True(game.Host.StepUntilReal(() => !SignController.Instance.Checking, TimeSpan.FromSeconds(20)), "the sign-in check did not finish");
        return game;
    }

    /// <summary>A first start (the guide) and a second one that reaches the tree screen with no panel open.</summary>
    private static GameBoot FirstDay(string data)
    {
        using (var first = new GameBoot(data)) Assert.True(first.WaitForScene(nameof(FirstScene)));
        var game = Boot(data);
        // The day's sign-in panel opens by itself once the date is known; it is dealt with first.
        game.Host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Any(), TimeSpan.FromSeconds(10));
        // The player has had the wallet for two days, and the one cash-out reminder was shown.
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(DateTime.UtcNow.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
        // Today's sign-in was already offered: its panel, opened once the date arrives, would cover the wallet.
        PlayerPrefs.SetString(SignController.ShownDayKey, RewardDay.DeviceDay());
        CloseAll(game.Host);
        return game;
    }

    private static void CloseAll(HeadlessHost host)
    {
        foreach (var p in UIManager.Instance.GetAllPanel().ToList()) p.Close();
        host.StepSeconds(0.3f);
    }

    private static T Top<T>() where T : UIPanelBase => UIManager.Instance.GetAllPanel().OfType<T>().LastOrDefault()
        ?? throw new Xunit.Sdk.XunitException(typeof(T).Name + " is not open; open: " + string.Join(", ", UIManager.Instance.GetAllPanel().Select(p => p.GetType().Name)));

    private static List<string> AlertTexts() =>
        UIManager.Instance.GetAllPanel().OfType<Alert>().Select(a => a.info?.Value ?? "").ToList();

    private static PPConversionPanel OpenWallet(HeadlessHost host, int page)
    {
        Assert.True(host.Tap("PPPaypalIcon"));
        host.StepSeconds(0.4f);
        var wallet = Top<PPConversionPanel>();
        wallet.GameObject.GetComponentInChildren<PageView>()!.SetPage(page, animate: false);
        host.Step();
        return wallet;
    }

    [Fact]
    public void A_player_meeting_the_first_amount_binds_an_email_cashes_out_and_the_pending_review_survives_a_restart()
    {
        using var data = new TempDataDir();
        // Every log line of both runs, with the cash layer's debug lines on: the address is the
        // player's own and goes to none of them.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Heard(LogLevel level, string text) => lines.Enqueue(text);
        EngineLog.MessageReceived += Heard;
        RdmBase.debugSource = () => true;
        try
        {
            Journey(data.Path);
        }
        finally
        {
            EngineLog.MessageReceived -= Heard;
            RdmBase.debugSource = null;
        }
        Assert.Contains(lines, l => l.Contains("submitV2", StringComparison.Ordinal)); // the request was logged, redacted
        Assert.DoesNotContain(lines, l => l.Contains("winner.one", StringComparison.OrdinalIgnoreCase));
        string prefs = File.ReadAllText(Path.Combine(data.Path, "prefs.json"));
        Assert.Contains(Mail, prefs, StringComparison.Ordinal); // kept in the data folder only
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, "prefs.json")));
    }

    private static void Journey(string dataPath)
    {
        float before;
        using (var game = FirstDay(dataPath))
        {
            var host = game.Host;
            var ads = PPSDKHub.Instance.PPAds;
            var first = ads.GetRdmItemByName(PPCurrencyCofig.coin, MoneyCountType.g0)!;
            ads.AddTestMoney(PPCurrencyCofig.coin, first.value + 12.34f);
            before = RdmApi.GetCash(PPCurrencyCofig.coin);

            // The amount is there but not its conditions: the conditions panel shows what is missing.
            var wallet = OpenWallet(host, 1);
            var g0 = wallet.GameObject.GetComponentsInChildren<PayPalItem>().Single(i => i.moneyCountType == MoneyCountType.g0);
            host.Tap(g0.redeemBtn!.GameObject);
            host.StepSeconds(0.3f);
            var conditions = Top<PPCashConditon>();
            var rows = conditions.conditonNode!.GetComponentsInChildren<PPConditonItem>();
            Assert.Equal(first.conditions.Count, rows.Count);
            Assert.All(rows, r => Assert.Matches(@"^\d+/\d+$", r.progressText!.Value));
            conditions.OnCloseBtnClick();
            host.StepSeconds(0.3f);

            // Login days, levels and watched videos reach their targets. The level is the collect-power
            // level the tree screen tells the cash rules, so it is raised there and reaches "cp_level" by itself.
            foreach (var c in first.conditions)
            {
                if (c.name == RdmAchievementManager.ACTIVE_DAY) RdmStore.SetInt(RdmAchievementManager.ACTIVE_DAY, c.value);
                if (c.name == RdmAchievementManager.CP_LEVEL) DataManager.Instance.ClickLevelUp(c.value - DataManager.Instance.curClickLevel);
                if (c.name == RdmAchievementManager.SHOW_AD_NUMBER) while (RdmApi.GetShowAdNumber() < c.value) RdmApi.IncShowAdNumber();
            }
            Assert.False(first.CanBuy()); // the level is not told yet
            host.Step();
            var level = first.conditions.Single(c => c.name == RdmAchievementManager.CP_LEVEL);
            Assert.Equal(level.value, level.GetNowValue());
            Assert.True(first.CanBuy());

            // No address yet: the amount button asks for one. Typed, Tab to the repeat, typed, Enter.
            host.Tap(g0.redeemBtn.GameObject);
            host.StepSeconds(0.4f);
            var bind = Top<PPBindMail>();
            host.Tap(bind.mailInput!.GameObject);
            host.World.Input.TypeText(Mail);
            host.Step();
            host.World.Input.PressKey(Key.Tab);
            host.Step();
            Assert.True(bind.confirmInput!.IsFocused);
            host.World.Input.TypeText(Mail);
            host.Step();
            host.World.Input.PressKey(Key.Enter);
            host.Step();
            Assert.True(bind.IsDestroyed);
            Assert.Equal(Mail, CashoutCommon.GetMail(PPCurrencyCofig.coin));

            // The page's button: the whole balance to the bound address.
            host.Tap(wallet.GameObject.FindDescendant("ActivityBtn")!);
            host.StepSeconds(0.4f);
            var cashOut = Top<PPCashOut>();
            Assert.Equal(Mail, cashOut.mailText!.Value);
            Assert.Equal(CashoutHooks.Dollars(before), cashOut.moneyText!.Value);
            host.Tap(cashOut.cashoutBtn!.GameObject);
            Assert.True(host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<PPReviewProgress>().Any(), TimeSpan.FromSeconds(20)),
                "no review panel; alerts: " + string.Join(" | ", AlertTexts()));

            var review = Assert.Single(game.Services!.Reviews.GetAll());
            Assert.Equal(Mail, review.Email);
            Assert.Equal(Mail, review.PaypalAccount);
            Assert.Equal(PPCurrencyCofig.coin, review.ItemCurrency);
            Assert.Equal(before, (float)review.ItemValue, 3);
            Assert.Equal(before - (float)review.ItemValue, RdmApi.GetCash(PPCurrencyCofig.coin), 4);
            Assert.Equal(CashoutHooks.Amount(before), PPWithdrawal.CashOutMoney);
            Assert.True(cashOut.IsDestroyed);
            host.StepSeconds(1.2f);
            Assert.Equal("$0.00", GameObject.Find("PPPaypalIcon")!.FindDescendant("Balance")!.GetComponent<Text>()!.Value);

            // The review counts down on the game clock.
            var progress = Top<PPReviewProgress>();
            Assert.Matches(@"^review completed within 7[12]:\d\d:\d\d$", progress.progressText!.Value);
            int left = progress.leaveTimeReview;
            host.StepSeconds(2.05f);
            // Two game seconds; a loaded machine can let the real clock, which the review is
            // measured against, pass one more second while those frames run.
            Assert.InRange(progress.leaveTimeReview, left - 3, left - 2);
            Assert.Equal(PPUtility.GetCutDownTimeStr(progress.leaveTimeReview, PPReviewProgress.WithinFormat), progress.progressText.Value);
            host.Pause(true);
            PlayerPrefs.Save();
        }

        // A restart keeps the pending withdrawal: the page leads to the review, still counting.
        using (var again = Boot(dataPath))
        {
            var host = again.Host;
            CloseAll(host);
            Assert.Equal(CashoutHooks.Amount(before), PPWithdrawal.CashOutMoney);
            Assert.Equal(0f, RdmApi.GetCash(PPCurrencyCofig.coin), 4);
            Assert.Equal(1, again.Services!.Reviews.Count());
            var wallet = OpenWallet(host, 1);
            host.Tap(wallet.GameObject.FindDescendant("ActivityBtn")!);
            host.StepSeconds(0.4f);
            Assert.Empty(UIManager.Instance.GetAllPanel().OfType<PPCashOut>());
            var progress = Top<PPReviewProgress>();
            Assert.True(host.StepUntilReal(() => progress.leaveTimeReview >= 0, TimeSpan.FromSeconds(10)));
            Assert.InRange(progress.leaveTimeReview, PPWidgetConfig.TotalReviewTime - 600, PPWidgetConfig.TotalReviewTime);
            Assert.False(progress.progressNode!.ActiveSelf); // not complete: still counting
            Assert.Equal("$" + CashoutHooks.Amount(before), progress.moneyText!.Value);
        }
    }

    public enum Trouble { Refused, ServerError, Garbage, Down, TimeOut }

    [Theory]
    [InlineData(Trouble.Refused)]
    [InlineData(Trouble.ServerError)]
    [InlineData(Trouble.Garbage)]
    [InlineData(Trouble.Down)]
    [InlineData(Trouble.TimeOut)]
    public async Task A_refused_or_failed_request_changes_nothing_and_says_submit_fail(Trouble trouble)
    {
        using var data = new TempDataDir();
        using var game = FirstDay(data.Path);
        var host = game.Host;
        PPSDKHub.Instance.PPAds.AddTestMoney(PPCurrencyCofig.coin, 7.5f);
        float before = RdmApi.GetCash(PPCurrencyCofig.coin);
        CashoutCommon.SetMail(PPCurrencyCofig.coin, Mail);
        var wallet = OpenWallet(host, 1);
        host.Tap(wallet.GameObject.FindDescendant("ActivityBtn")!);
        host.StepSeconds(0.4f);
        var cashOut = Top<PPCashOut>();

        var services = game.Services!;
        System.Net.Sockets.TcpListener? silent = null;
        var held = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.TcpClient>();
        switch (trouble)
        {
            case Trouble.Refused: services.RedeemMode = RedeemMode.Closed; break;
            case Trouble.ServerError: services.RedeemMode = RedeemMode.Fail; break;
            case Trouble.Garbage: services.RedeemMode = RedeemMode.Garbage; break;
            case Trouble.Down: await services.DisposeAsync(); break;
            case Trouble.TimeOut:
                // A server that takes the connection and never answers: the request's own time-out ends it.
                silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
                silent.Start();
                _ = HoldConnections(silent, held);
                RdmSdk.Configure(RdmSdk.settings with { RedeemBaseUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port });
                break;
        }
        var sent = System.Diagnostics.Stopwatch.StartNew();
        host.Tap(cashOut.cashoutBtn!.GameObject);
        // The request is in flight: the amount counts as pending until the answer (or its absence) is known.
        Assert.Equal(CashoutHooks.Amount(before), PPWithdrawal.CashOutMoney);
        Assert.True(host.StepUntilReal(() => AlertTexts().Any(t => t.StartsWith(PPWithdrawal.SubmitFailText, StringComparison.Ordinal)),
                TimeSpan.FromSeconds(RdmBase.PostTimeoutSeconds + 25)),
            "no failure alert");
        if (trouble == Trouble.TimeOut)
        {
            Assert.NotEmpty(held); // the request did reach the silent server
            Assert.True(sent.Elapsed.TotalSeconds >= RdmBase.PostTimeoutSeconds - 1, "the request gave up before its time-out");
            silent!.Stop();
            foreach (var c in held) c.Dispose();
        }

        Assert.Equal(before, RdmApi.GetCash(PPCurrencyCofig.coin));
        Assert.Equal("", PPWithdrawal.CashOutMoney);
        Assert.Equal("", PlayerPrefs.GetString(PPWidgetConfig.startPPReviewDateKey, ""));
        Assert.Empty(UIManager.Instance.GetAllPanel().OfType<PPReviewProgress>());
        Assert.False(cashOut.IsDestroyed); // the player may try again
        if (trouble != Trouble.Down) Assert.Equal(0, services.Reviews.Count());
        Assert.Equal(Mail, CashoutCommon.GetMail(PPCurrencyCofig.coin));
    }

    private static async Task HoldConnections(System.Net.Sockets.TcpListener listener, System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.TcpClient> held)
    {
        try
        {
            while (true) held.Add(await listener.AcceptTcpClientAsync());
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException) { }
    }
}
