/*
 * Tests how wallet balances reach the screen: the two corner icons, plain texts bound to a
 * balance, and the wallet panels. Each test gets its own scene from CashoutTestWorld, opened on a
 * fixed configuration so that no server is involved. Credits arrive either through the store,
 * which tells nobody, or through AddTestMoney, after which bound texts already show the new
 * amount. The icons animate towards a new balance, so their tests step the simulated clock before
 * reading a text.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

public sealed class BalanceDisplayTests : IDisposable
{
    /// <summary>
    /// Three currencies with one fixed-amount rule apiece. The phone prize is a currency like the
    /// others, which lets the tests credit it by name.
    /// </summary>
    private static readonly RdmConfig Config = Docs.Parse(Docs.Document(
        Docs.Currency("PayPal", popRules: new JsonArray(Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "0.35")), cashRule: "rand_cost_total"),
        Docs.Currency("Amazon", popRules: new JsonArray(Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "1.25")), cashRule: "rand_cost_total"),
        Docs.Currency("iPhone12", popRules: new JsonArray(Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "3")), cashRule: "rand_cost_total")));

    private readonly CashoutTestWorld _w = new(Config);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_sixteen_reward_event_names_in_order()
    {
        Assert.Equal(
            ["FreePP", "FixPP", "ClickPP", "Clickam", "BranchePP", "LevelPP", "LevelAM", "RainPP",
             "GoodsPP1", "GoodsPP2", "GoodsPP3", "ThemePP", "FlyPP", "SignPP", "LightPP", "LightAM"],
            PPFuncName.All);
        // The constants' names and their texts differ, so the pairs are pinned as well as the
        // order of the list.
        Assert.Equal(("GoodsPP1", "GoodsPP2", "GoodsPP3"), (PPFuncName.PP_500, PPFuncName.PP_1000, PPFuncName.PP_2000));
        // The numeric values are pinned too: renumbering the enum would fail here even if every
        // name stayed.
        Assert.Equal((0, 1), ((int)WalletType.PayPal, (int)WalletType.Amazon));
    }

    [Fact]
    public void Icons_show_empty_balances_as_zero_dollars_and_sit_top_right_under_their_names()
    {
        _w.Host.Step();
        Assert.Equal("$0.00", CashoutTestWorld.BalanceText(_w.PayPalIcon!).Value);
        Assert.Equal("$0.00", CashoutTestWorld.BalanceText(_w.AmazonIcon!).Value);
        Assert.Same(_w.PayPalIcon, GameObject.Find("PPPaypalIcon"));
        Assert.Same(_w.AmazonIcon, GameObject.Find("PPAmazonIcon"));
        var screen = UIManager.Instance.MainCanvas!.Transform.WorldRect;
        foreach (var icon in new[] { _w.PayPalIcon!, _w.AmazonIcon! })
        {
            var r = icon.Transform.WorldRect;
            // World Y grows upwards, so a centre above the screen's centre in both X and Y lies in
            // the top right quarter.
            Assert.True(r.Center.X > screen.Center.X && r.Center.Y > screen.Center.Y, $"{icon.Name} at {r}");
        }
    }

    public static readonly TheoryData<string> TallPanels = new()
    {
        PPWidgetConfig.PPConversionPanel, PPWidgetConfig.AMConversionPanel, PPWidgetConfig.PPAddressPanel,
        PPWidgetConfig.PPCashOut, PPWidgetConfig.PPWalletPanel, PPWidgetConfig.PPCashConditon,
    };

    // The pills stay in sight and readable under an open panel: its close button never sits on them.
    [Theory]
    [MemberData(nameof(TallPanels))]
    public void A_panels_close_button_leaves_the_wallet_icons_clear(string path)
    {
        _w.Host.Step();
        var panel = UIManager.Instance.Create(path)!;
        _w.Host.StepSeconds(1f);
        // Single also fails the test when a panel has no button of this name, or has two.
        var close = panel.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "CloseBtn").Transform.WorldRect;
        foreach (var icon in new[] { _w.PayPalIcon!, _w.AmazonIcon! })
        {
            var overlap = close.Intersect(icon.Transform.WorldRect);
            // Rectangles that are apart give an intersection without positive width or height. One
            // such side is enough, and edges that merely touch, with a size of 0, pass.
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{path}: the close button {close} covers {icon.Name}");
        }
    }

    [Fact]
    public void Every_balance_event_redraws_both_icons_whatever_its_currency()
    {
        _w.Host.Step();
        // Credited behind the icons' backs: they only learn of it through the event.
        RdmStore.AddFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), 12.5f);
        RdmStore.AddFloat(RdmAchievementManager.GetCurrencyKey("Amazon"), 3f);
        _w.Host.StepSeconds(1f);
        // A full second without an event leaves the old text, which shows that the icons do not
        // poll the store.
        Assert.Equal("$0.00", CashoutTestWorld.BalanceText(_w.PayPalIcon!).Value);

        // The event names Amazon, yet the PayPal icon is expected to move as well: the currency in
        // the event does not filter who redraws.
        CashoutHooks.SendRefresh("Amazon");
        _w.Host.StepSeconds(0.1f);
        // Read 0.1 s into the count, when the text must be neither the old $0.00 nor the final
        // $12.50.
        string midway = CashoutTestWorld.BalanceText(_w.PayPalIcon!).Value;
        _w.Host.StepSeconds(1f);
        Assert.Equal("$12.50", CashoutTestWorld.BalanceText(_w.PayPalIcon!).Value);
        Assert.Equal("$3.00", CashoutTestWorld.BalanceText(_w.AmazonIcon!).Value);
        // The icon counts up to the new balance rather than jumping.
        Assert.NotEqual("$12.50", midway);
        Assert.NotEqual("$0.00", midway);
    }

    [Fact]
    public void Plain_balance_texts_and_the_phone_prize_text_follow_the_event_at_once()
    {
        var canvas = UIManager.Instance.MainCanvas!.GameObject;
        var cash = new GameObject("Cash", canvas).AddComponent<Text>();
        cash.GameObject.AddComponent<PPAutoRefreshCoin>().type = WalletType.PayPal;
        var gift = new GameObject("Gift", canvas).AddComponent<Text>();
        // The value 7 is neither PayPal (0) nor Amazon (1). Such a text is expected to follow the
        // Amazon balance, as the $0.10 below shows.
        gift.GameObject.AddComponent<PPAutoRefreshCoin>().type = (WalletType)7;
        var phone = new GameObject("Phone", canvas).AddComponent<Text>();
        phone.GameObject.AddComponent<PPAutoRefreshTruthCoin>();
        _w.Host.Step();
        Assert.Equal(("$0.00", "$0.00", "0.00"), (cash.Value, gift.Value, phone.Value));

        _w.Hub.PPAds.AddTestMoney("iPhone12", 2.5f);
        _w.Hub.PPAds.AddTestMoney("Amazon", 0.1f);
        // No step runs between the credits and this check, so these texts must change within the
        // call itself, unlike the icons. The phone text carries no dollar sign.
        Assert.Equal(("$0.00", "$0.10", "2.50"), (cash.Value, gift.Value, phone.Value));

        // Once destroyed, a text no longer listens.
        GameObject.Destroy(cash.GameObject);
        _w.Host.Step();
        _w.Hub.PPAds.AddTestMoney("PayPal", 1f);
        // The C# object outlives its destroyed game object, so its last text can still be read:
        // $0.00 means the later $1 credit did not reach it.
        Assert.Equal("$0.00", cash.Value);
    }

    [Fact]
    public void The_wallet_panels_show_the_balances_and_close_with_their_buttons()
    {
        // Credited before the panel exists, so the panel has to read the stored balance when it
        // opens and cannot rely on an event.
        _w.Hub.PPAds.AddTestMoney("PayPal", 4.2f);
        var wallet = Assert.IsType<WalletPanel>(UIManager.Instance.Create(PPWidgetConfig.PPWalletPanel));
        wallet.Init(12345);
        _w.Host.Step();
        var texts = wallet.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("$4.20", texts);
        Assert.Contains("$0.00", texts);
        Assert.NotNull(wallet.GameObject.GetComponentInChildren<PPStartPaypal>());
        Assert.NotNull(wallet.GameObject.GetComponentInChildren<PPStartAmazon>());
        // Here the handler is invoked directly. The Amazon panel below is closed by a simulated
        // tap instead, which also requires the button to be reachable on screen.
        wallet.closeBtn!.OnClick.Invoke();
        _w.Host.Step();
        Assert.True(wallet.IsDestroyed);

        var amazon = Assert.IsType<PPAmazonPanel>(UIManager.Instance.Create(PPWidgetConfig.PPAmazonPanel));
        _w.Host.StepSeconds(0.5f);
        Assert.True(_w.Host.Tap("CloseBtn"));
        _w.Host.Step();
        Assert.True(amazon.IsDestroyed);
    }

    [Fact]
    public void Icon_taps_open_the_redemption_panels()
    {
        // A bare object replaces the PayPal panel, so this half of the test depends on the icon
        // opening that path and not on the panel's contents. It is still expected among the open
        // panels, found by its name.
        _w.World.Resources.RegisterTemplate(PPWidgetConfig.PPConversionPanel, () => new GameObject("PPConversionPanel"));
        _w.Host.StepSeconds(0.3f);
        Assert.True(_w.Host.Tap("PPPaypalIcon"));
        _w.Host.Step();
        var conversion = Assert.Single(UIManager.Instance.GetAllPanel(), p => p.GameObject.Name == "PPConversionPanel");
        // The first panel is closed and a step is run before the second tap, so the tap meets the
        // Amazon icon with no panel open over it.
        conversion.Close();
        _w.Host.Step();

        Assert.True(_w.Host.Tap("PPAmazonIcon"));
        _w.Host.Step();
        Assert.IsType<AMConversionPanel>(Assert.Single(UIManager.Instance.GetAllPanel(), p => p.GameObject.Name == "AMConversionPanel"));
    }
}
