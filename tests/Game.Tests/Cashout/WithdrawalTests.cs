/*
 * Follows a PayPal withdrawal through its screens: the conditions, the amount buttons, the tip
 * countdown, the cash-out panel, the address binding and the 72-hour review. The state that links
 * them lives in preferences and in PPWithdrawal.CashOutMoney, where a non-empty amount means that
 * a request is pending. Tests set this state before opening a panel, then step the host and read
 * texts, alerts and the panel list. The server clock of the test world moves only when a test sets
 * it, so the countdowns seen here advance by stepped frames.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

public sealed class WithdrawalTests : IDisposable
{
    private readonly WalletTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a PayPal amount of 5 with the given conditions in the given order, without going
    /// through the configuration, so a test can use targets and counts the configuration does not
    /// have.
    /// </summary>
    private static RdmItem Item(params (string Name, int Target)[] conditions) => new()
    {
        currency = "PayPal",
        name = "g0",
        value = 5,
        conditions = conditions.Select(c => new RdmItemCondition { name = c.Name, value = c.Target }).ToList(),
    };

    /// <summary>
    /// The slider is the level divided by the target, so 1 of 4 gives 0.25. A level of 7 against 3
    /// is cut to 3/3, and a target of 0 must give a full slider, not the undefined quotient 0/0.
    /// </summary>
    [Theory]
    // level now, target, progress text, slider
    [InlineData(7, 3, "3/3", 1f)]     // never shown above the target
    [InlineData(3, 3, "3/3", 1f)]
    [InlineData(1, 4, "1/4", 0.25f)]
    [InlineData(0, 0, "0/0", 1f)]
    public void A_condition_row_counts_toward_its_target_clamped_at_it(int level, int target, string text, float fill)
    {
        RdmApi.SetLevel(level);
        var panel = _w.Open<PPCashConditon>(PPWidgetConfig.PPCashConditon, Item(("cp_level", target)));
        var row = Assert.Single(panel.conditonNode!.GetComponentsInChildren<PPConditonItem>());
        Assert.Equal(text, row.progressText!.Value);
        Assert.Equal(fill, row.progressSlider!.Value, 3);
        Assert.Equal($"Pass {target} levels", row.contentText!.Value);
    }

    [Fact]
    public void Four_conditions_give_the_tip_four_rows_and_the_fourth_keeps_its_template_text()
    {
        // The fourth condition repeats a known name with another target, so its unchanged text
        // comes from its place in the list and not from an unknown name.
        var item = Item(("active_day", 2), ("cp_level", 3), ("show_ad_number", 4), ("cp_level", 9));
        var panel = _w.Open<PPCashConditon>(PPWidgetConfig.PPCashConditon, item);
        var rows = panel.conditonNode!.GetComponentsInChildren<PPConditonItem>();
        Assert.Equal(["Continuous login 2 days", "Pass 3 levels", "Receive 4 video rewards", "Condition"], rows.Select(r => r.contentText!.Value));
        Assert.Equal("Withdraw cash after meeting 4 conditions", panel.tipText!.Value);
        Assert.Equal("Withdraw cash after meeting 4 conditions", panel.withdrawTipText!.Value);
        Assert.Equal("$5", panel.moneyUnitText!.Value);

        panel.OnGoToRedeemBtnClick(); // not met: the alert, no request
        _w.Host.Step();
        Assert.Equal(["Withdraw cash after meeting 4 conditions"], _w.Alerts);
        // An empty amount means that no withdrawal is pending.
        Assert.Equal("", PPWithdrawal.CashOutMoney);
    }

    [Fact]
    public void The_page_button_opens_the_cash_out_panel_until_a_withdrawal_is_pending_then_the_review()
    {
        var page = new GameObject("Page", GameObject.Find("Canvas")).AddComponent<PayPalPage>();
        page.OnActivityBtnClick();
        _w.Host.Step();
        Assert.NotNull(_w.Panel<PPCashOut>());
        _w.Panel<PPCashOut>()!.Close();

        // Any pending amount switches the button from the cash-out panel to the review. Two clicks
        // open two reviews, as an open one is not reused.
        PPWithdrawal.CashOutMoney = "5.00";
        page.OnActivityBtnClick();
        page.OnActivityBtnClick();
        _w.Host.Step();
        Assert.Null(_w.Panel<PPCashOut>());
        Assert.Equal(2, UIManager.Instance.GetAllPanel().OfType<PPReviewProgress>().Count());
    }

    [Fact]
    public void An_amount_button_without_its_item_warns_and_does_nothing_and_one_whose_amount_is_done_shows_complete()
    {
        // The stored value marks the g1 amount as done, and is written before the wallet opens so
        // that the button finds it when it sets itself up.
        PlayerPrefs.SetString("paypal_g1_key", "10");
        // The tip countdown is long over and its one cash-out panel was shown.
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(_w.Now.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
        var wallet = _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        // Inactive items are included so that the lookups below find each button whatever state it
        // is in.
        var items = wallet.GameObject.GetComponentsInChildren<PayPalItem>(includeInactive: true);
        var g0 = items.Single(i => i.moneyCountType == MoneyCountType.g0);
        var g1 = items.Single(i => i.moneyCountType == MoneyCountType.g1);
        var g2 = items.Single(i => i.moneyCountType == MoneyCountType.g2);
        Assert.Equal("$5", g0.moneyUnitText!.Value);
        Assert.True(g0.redeemBtn!.GameObject.ActiveSelf);
        Assert.False(g0.completeImage!.ActiveSelf);
        Assert.False(g1.redeemBtn!.GameObject.ActiveSelf);
        Assert.True(g1.completeImage!.ActiveSelf);
        // The configuration has only g0 and g1, so the g2 button finds no item. It leaves a
        // warning, and its click must open nothing.
        Assert.Null(g2.item);
        Assert.Contains(_w.C.W.Lines, l => l.Text.Contains(PayPalItem.MissingText, StringComparison.Ordinal));
        g2.OnRedeenBtnClick();
        _w.Host.Step();
        Assert.Null(_w.Panel<PPCashConditon>());

        // Conditions not met: the conditions panel instead of a request.
        g0.OnRedeenBtnClick();
        _w.Host.Step();
        // The panel must hold the very object of the button, not an equal one, so both speak of
        // the same conditions.
        Assert.Same(g0.item, _w.Panel<PPCashConditon>()!.item);
    }

    [Fact]
    public void An_amount_button_says_later_while_the_tip_countdown_runs_and_nothing_is_pending()
    {
        // No start date is stored in this test, so the countdown starts afresh and is still
        // running when the button is pressed.
        CashoutScreens.EnsureCountdown();
        _w.Host.StepSeconds(0.2f);
        // Confirms the precondition: with the countdown over, the click would lead to the
        // conditions panel instead.
        Assert.True(PPCutDownTime.Instance!.canCut);
        var wallet = _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        var g0 = wallet.GameObject.GetComponentsInChildren<PayPalItem>(includeInactive: true).Single(i => i.moneyCountType == MoneyCountType.g0);
        g0.OnRedeenBtnClick();
        _w.Host.Step();
        Assert.Contains(PPWithdrawal.LaterText, _w.Alerts);
        Assert.Null(_w.Panel<PPCashConditon>());
    }

    [Theory]
    // seconds stepped after a fresh 86 400-second countdown, text of the tip
    [InlineData(0.5f, "Time left:24:00:00")]
    [InlineData(1.01f, "Time left:23:59:59")]
    [InlineData(2.05f, "Time left:23:59:58")]
    public void The_tip_dialog_shows_the_countdown_of_a_fresh_start(float seconds, string expected)
    {
        CashoutScreens.EnsureCountdown();
        _w.Host.Step();
        var tip = Assert.IsType<PPTipCash>(_w.Panel<PPTipCash>());
        Assert.Equal(86400, PPCutDownTime.Instance!.leaveTime);
        // One frame of 1/60 second has already been stepped above, so it is taken off to make the
        // total match the case. The text falls by whole seconds: 0.5 still shows 24:00:00, and
        // 1.01 shows 23:59:59.
        _w.Host.StepSeconds(seconds - 1f / 60);
        Assert.Equal(expected, tip.cutTimeText!.Value);
        Assert.Equal("when you collect $5 it can be redeem immediately", tip.tipText!.Value);
        Assert.Equal("Bind", tip.accountBtn!.GameObject.Children[0].GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_countdown_object_opens_the_cash_out_panel_once_in_the_life_of_the_installation()
    {
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(_w.Now.AddDays(-2)));
        // Each pass stands for one launch: the object is destroyed and loaded again while the
        // preferences stay. The first pass opens the panel and sets the flag, and the second finds
        // the flag and opens none.
        for (int run = 0; run < 2; run++)
        {
            var obj = Resources.Load(CashoutScreens.CutDownTimePath)!.Instantiate();
            _w.Host.Step();
            Assert.Equal(run == 0 ? 1 : 0, UIManager.Instance.GetAllPanel().OfType<PPCashOut>().Count());
            // The list is copied first, since closing a panel may change the one being walked.
            foreach (var p in UIManager.Instance.GetAllPanel().ToList()) p.Close();
            GameObject.Destroy(obj);
            _w.Host.Step();
        }
        Assert.Null(_w.Panel<PPTipCash>());
        Assert.Equal(1, PlayerPrefs.GetInt(PPWidgetConfig.HadShowCashOutKey));
    }

    [Theory]
    // hours since the review started, text shown, fill
    [InlineData(0, "review completed within 72:00:00", 0f)]
    [InlineData(24, "review completed within 48:00:00", 1f / 3)]
    [InlineData(72, "review completed", 1f)]
    [InlineData(100, "review completed", 1f)]
    [InlineData(-5, "review completed within 72:00:00", 0f)] // a start ahead of the clock: just begun
    public void The_review_counts_down_72_hours_from_its_stored_start(int hours, string expected, float fill)
    {
        PPWithdrawal.CashOutMoney = "7.25";
        // The start is set back by the hours of the case. With 24 hours gone, 72 - 24 = 48 are
        // left and the fill is 24/72, a third. At 100 hours the fill stays at 1, and -5 puts the
        // start in the future, which counts as zero hours gone.
        PlayerPrefs.SetString(PPWidgetConfig.startPPReviewDateKey, CashoutCommon.DateText(_w.Now.AddHours(-hours)));
        var review = _w.Open<PPReviewProgress>(PPWidgetConfig.PPReviewProgress);
        Assert.Equal("$7.25", review.moneyText!.Value);
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(expected, review.progressText!.Value);
        Assert.Equal(fill, review.progressImage!.FillAmount, 3);
        // The node appears only once the full 72 hours are over, while the track shows for every
        // stored start.
        Assert.Equal(hours >= 72, review.progressNode!.ActiveSelf);
        Assert.True(review.progressTrack!.ActiveInHierarchy);
        Assert.False(review.stateText!.GameObject.ActiveInHierarchy);
        if (hours == 0)
        {
            // Opening stepped 0.3 seconds and the test 0.5, which still reads 72:00:00. One more
            // second makes 1.8, so one whole second has gone.
            _w.Host.StepSeconds(1f);
            Assert.Equal("review completed within 71:59:59", review.progressText.Value);
        }
    }

    [Fact]
    public void A_review_without_a_start_shows_only_the_amount()
    {
        PPWithdrawal.CashOutMoney = "3.00";
        var review = _w.Open<PPReviewProgress>(PPWidgetConfig.PPReviewProgress);
        _w.Host.StepSeconds(2);
        Assert.Equal("$3.00", review.moneyText!.Value);
        Assert.Equal("", review.progressText!.Value);
        // The whole text is compared, so it must end at the colon: there is no start date to
        // follow it.
        Assert.Contains(_w.C.W.Texts(), t => t == "+++++++++startReiew:");
        // No empty bar: a line says where the request stands.
        Assert.False(review.progressTrack!.ActiveInHierarchy);
        Assert.Equal(PPReviewProgress.NotStartedText, review.stateText!.Value);
        Assert.True(review.stateText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_cash_out_panel_without_an_address_opens_the_binding_panel_and_shows_the_new_address_after()
    {
        _w.Money("PayPal", 2.5f);
        var cash = _w.Open<PPCashOut>(PPWidgetConfig.PPCashOut);
        Assert.Equal("$2.50", cash.moneyText!.Value);
        Assert.Equal("You have collect <color=#FBE448>$2.50</color> please confirm your paypal account", cash.TipText!.Value);
        // No address has been stored, so the click leads to the binding panel instead of a
        // request.
        cash.OnCashOutBtnClick();
        _w.Host.StepSeconds(0.3f);
        var bind = Assert.IsType<PPBindMail>(_w.Panel<PPBindMail>());
        WalletTestWorld.Type(_w.Host, bind.mailInput!, "me@pay.com");
        WalletTestWorld.Type(_w.Host, bind.confirmInput!, "me@pay.com");
        bind.OnOkBtnClick();
        _w.Host.Step();
        // The cash-out panel stayed open beneath the binding panel and must take over the new
        // address without being reopened.
        Assert.Equal("me@pay.com", cash.mailText!.Value);
        Assert.Equal("", PPWithdrawal.CashOutMoney); // binding alone sends nothing
    }

    [Fact]
    public void A_withdrawal_asked_while_the_cash_layer_is_closed_is_refused_with_nothing_pending()
    {
        // Everything else a withdrawal needs is met: 6 in cash against an amount of 5, an address,
        // one playJuan, and the three conditions of g0 at 2 days, level 3 and 4 videos. Only the
        // closed layer can then cause the refusal.
        _w.Money("PayPal", 6);
        CashoutCommon.SetMail("PayPal", "me@pay.com");
        DataManager.Instance.AddPlayJuan(1);
        var cash = _w.Open<PPCashOut>(PPWidgetConfig.PPCashOut);
        var item = RdmApi.GetRdmItemByIndex("PayPal", 0)!;
        var list = _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        var row = list.pPConversionItems[0];
        RdmStore.SetInt(RdmAchievementManager.ACTIVE_DAY, 2);
        RdmApi.SetLevel(3);
        for (int i = 0; i < 4; i++) RdmApi.IncShowAdNumber();
        // Closed only after the panels are open and the progress is stored, as if the layer shut
        // while the player was on these screens.
        RdmSdk.rdmStatus = RdmStatus.RDM_CLOSE;

        cash.OnCashOutBtnClick();
        PPWithdrawal.CashOutReview(item);
        list.OnRedeemCallBack(item);
        _w.Host.Step();
        // The request is made in three ways, by the panel button, by the direct call and by the
        // list callback, and each must raise its own alert.
        Assert.Equal(3, _w.Alerts.Count(a => a == PPWithdrawal.SubmitFailText + PPWithdrawal.ClosedText));
        Assert.Equal("", PPWithdrawal.CashOutMoney);
        // A refusal must leave the balances untouched and the row in its normal state, or the
        // player would pay for a request that was not sent.
        Assert.Equal(1, DataManager.Instance.playJuan);
        Assert.Equal(6f, RdmApi.GetCash("PayPal"), 3);
        Assert.Equal(PPConversionItem.ShowType.Nor, row.Shown);
    }
}
