/*
 * Builds the reward side of the cash-out interface in code: the collect panels, the coin that
 * flies from them, the balance icons and two small wallet panels. Register is the entry point: it
 * files builders under template paths, hands on to the withdrawal screens and the demos, and
 * installs the hooks through which a reward opens a collect panel. A panel builder makes an object
 * tree, adds the panel component and fills its fields, so the component works on parts it did not
 * create. The wallet type picks between the cash and the gift look wherever one builder serves
 * both.
 */
using System.Numerics;
using Engine;
using MoneyTree.DevScenes;
using MoneyTree.Redeem;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Cashout;

/// <summary>
/// The cash-out templates: the two collect panels, the flying coin, the wallet icons and the
/// wallet panels; registering them also ties the redeem facade to them.
/// </summary>
public static class CashoutContent
{
    /// <summary>
    /// Register files the coin under this path and BuildCollect loads it by the same path, counting
    /// on finding it there.
    /// </summary>
    public const string FlyCoinPath = "PPPrefabs/PPFlyCoin";

    /// <summary>Size of a wallet icon at the reference resolution.</summary>
    public static readonly Vector2 IconSize = new(284, 88);

    // About the height of a wallet icon, so a landing coin does not bury it.
    private static readonly Vector2 FlyCoinSize = new(88, 88);
    private static readonly Vector2 CardSize = new(880, 1120);
    /// <summary>
    /// Offset from the card's centre that ties the reward pictures together: the burst sits at (0,
    /// 170), the prize at (0, 160) and the coin at (110, 100). The flying coin's start height is
    /// derived from it too.
    /// </summary>
    private static readonly Vector2 CoinSpot = new(0, 170);
    private static readonly Color NoThanksColor = Palette.TextDark.WithAlpha(0.8f);

    public static void Register(World world)
    {
        var r = world.Resources;
        CashoutArt.Register(r);
        r.RegisterTemplate(PPWidgetConfig.PPConllectPanel, () => BuildCollect(WalletType.PayPal));
        r.RegisterTemplate(PPWidgetConfig.PPCollectAmazon, () => BuildCollect(WalletType.Amazon));
        // The collect builders registered above load this template. They are passed as delegates,
        // so the coin has to be registered by the time one of them runs, not before they are
        // filed.
        r.RegisterTemplate(FlyCoinPath, BuildFlyCoin);
        r.RegisterTemplate(PPPaypalIcon.TemplatePath, () => BuildIcon(WalletType.PayPal));
        r.RegisterTemplate(PPAmazonIcon.TemplatePath, () => BuildIcon(WalletType.Amazon));
        r.RegisterTemplate(PPWidgetConfig.PPWalletPanel, BuildWalletPanel);
        r.RegisterTemplate(PPWidgetConfig.PPAmazonPanel, BuildAmazonPanel);
        CashoutScreens.Register(world);
        CashoutDemo.Register(world);
        WalletDemo.Register(world);
        // Points the redeem facade's static delegates at the cash-out panels; the collect
        // templates it opens by path are filed above.
        CashoutHooks.Install();
    }

    /// <summary>
    /// One builder for both collect panels. PayPal gives the cash look and any other wallet the
    /// gift look; the wallet is also stored on the panel, so the look and the credited type come
    /// from the same argument.
    /// </summary>
    private static GameObject BuildCollect(WalletType wallet)
    {
        bool cash = wallet == WalletType.PayPal;
        var root = Stretched(cash ? "PPCollectPanel" : "PPCollectAmazon");
        var panel = root.AddComponent<PPCollectPanel>();
        panel.walletType = wallet;

        var card = PopupCard(root, CardSize);
        CashoutCard.Ribbon(card, cash ? "Cash Reward" : "Gift Card Reward", gift: !cash);

        // The ordinary win shows rays behind the prize; a rain reward shows the money cloud.
        panel.winImage = Image(card, "WinImage", CashoutArt.Sunburst, Center, CoinSpot, new Vector2(620, 620)).GameObject;
        // Both backgrounds are built at nearly the same spot and left active here; the panel holds
        // a reference to each so it can show the one that fits the reward. They come before the
        // prize and the coin so that those are drawn over them.
        panel.rainImage = Image(card, "RainImage", CashoutArt.RainCloud, Center, CoinSpot + new Vector2(0, 10), new Vector2(520, 433)).GameObject;
        Image(card, "Prize", cash ? CashoutArt.Bills : CashoutArt.GiftCard, Center, CoinSpot + new Vector2(0, -10), new Vector2(390, 286));
        Image(card, "Coin", CashoutArt.Coin, Center, CoinSpot + new Vector2(110, -70), new Vector2(200, 200));

        var amount = Label(card, "MoneyText", "$0.00", 136, cash ? Palette.CashGreen : Palette.GiftOrange, bold: true);
        amount.Transform.Place(Center, new Vector2(0, -130), new Vector2(760, 170));
        // Deep enough to hold while the card fades in over the dimmed screen.
        TextOutline.OverParent(amount, 3, (cash ? CashoutArt.CashGreenDark : CashoutArt.GiftOrangeDark).Scale(0.8f));
        panel.moneyText = amount;

        var note = Label(card, "Note", cash ? "goes straight to your cash wallet" : "goes to your gift card balance", 36, Palette.TextDark.WithAlpha(0.85f));
        note.Transform.Place(Center, new Vector2(0, -228), new Vector2(760, 60));

        panel.collectBtn = Button(card, "CollectBtn", UiSprites.ButtonPrimary, "Claim", Center, new Vector2(0, -350), new Vector2(600, 156), out _, fontSize: 56);
        // Anchored to the button's left edge, so the badge stays beside the caption if the
        // button's width changes. The panel gets the object itself and can switch it off.
        var badge = Image(panel.collectBtn.GameObject, "AdImage", CashoutArt.VideoBadge, new Vector2(0, 0.5f), new Vector2(96, 4), new Vector2(84, 63));
        panel.adImage = badge.GameObject;

        panel.noTanksBtn = TextLink(card, "NoTanksBtn", "No, thanks", new Vector2(0, -486), new Vector2(360, 84));
        // Quieter than the claim, but a choice the player can read on the white card.
        var refuse = panel.noTanksBtn.GameObject.GetComponentInChildren<Text>();
        // TextLink returns the button, not its caption, so the caption is looked up among the
        // children; without one the link keeps its own colour.
        if (refuse != null) refuse.Color = NoThanksColor;
        var underline = Image(panel.noTanksBtn.GameObject, "Underline", UiSprites.White, Center, new Vector2(0, -24), new Vector2(196, 3), NoThanksColor.WithAlpha(0.6f));
        // The line is decoration and must not catch touches meant for the link under it.
        underline.RaycastTarget = false;

        // The coin picture that is copied for each flying coin; kept outside the scaled content.
        var fly = Resources.Load(FlyCoinPath)!.Instantiate(root);
        // Measured from the root, not the card: y is 170 - 30 = 140, while the coin in the card
        // stands at 100. The difference of 40 equals the default lift in CashoutCard.Popup.
        fly.Transform.Place(Center, new Vector2(110, CoinSpot.Y - 30), FlyCoinSize);
        panel.flyObj = fly;
        panel.cardObj = card.Parent;
        return root;
    }

    private static GameObject BuildFlyCoin()
    {
        var coin = new GameObject("FlyCoin");
        coin.Transform.Place(Center, Vector2.Zero, FlyCoinSize);
        AddImage(coin, CashoutArt.Coin);
        return coin;
    }

    private static GameObject BuildIcon(WalletType wallet)
    {
        bool cash = wallet == WalletType.PayPal;
        var root = new GameObject(cash ? PPPaypalIcon.ObjectName : PPAmazonIcon.ObjectName);
        // Anchored to the top right corner. Half the size is added to the margins because the
        // position is that of the centre: x = -48 - 142 = -190 and y = -120 - 44 = -164. The
        // wallet plays no part, so both kinds are built at the same spot.
        root.Transform.Place(new Vector2(1, 1), new Vector2(-48 - IconSize.X / 2, -120 - IconSize.Y / 2), IconSize);
        AddImage(root, cash ? CashoutArt.CashBadge : CashoutArt.GiftBadge, raycast: true);
        Pressable(root);
        if (cash) root.AddComponent<PPPaypalIcon>();
        else root.AddComponent<PPAmazonIcon>();

        Image(root, "Glyph", cash ? CashoutArt.WalletGlyph : CashoutArt.GiftGlyph, new Vector2(0, 0.5f), new Vector2(44, 3), new Vector2(72, 72));
        var text = Label(root, "Balance", "$0.00", 40, Color.White, bold: true);
        // The glyph is centred at 44 and 72 wide, so it ends at 80; the left inset of 84 keeps the
        // balance clear of it.
        text.Transform.Stretch(left: 84, bottom: 6, right: 12);
        text.OutlineColor = Palette.Outline;
        text.OutlineWidth = 2;
        var refresh = text.GameObject.AddComponent<PPAutoRefreshCoin>();
        refresh.type = wallet;
        // Set only for the icons; the rows made by BalanceRow leave it at its default.
        refresh.countUp = true;
        return root;
    }

    private static GameObject BuildWalletPanel()
    {
        var root = Stretched("PPWalletPanel");
        var panel = root.AddComponent<WalletPanel>();
        var (card, close) = CashoutCard.Popup(root, "My Wallet", new Vector2(880, 1000), gift: false);
        panel.closeBtn = close;
        BalanceRow(card, 0, "Cash", CashoutArt.WalletGlyph, Palette.CashGreen, WalletType.PayPal);
        BalanceRow(card, 1, "Gift card", CashoutArt.GiftGlyph, Palette.GiftOrange, WalletType.Amazon);
        StartEntries(card);
        return root;
    }

    private static GameObject BuildAmazonPanel()
    {
        var root = Stretched("PPAmazonPanel");
        var panel = root.AddComponent<PPAmazonPanel>();
        var (card, close) = CashoutCard.Popup(root, "Gift Card", new Vector2(880, 720), gift: true);
        panel.CloseBtn = close;
        BalanceRow(card, 0, "Gift card", CashoutArt.GiftGlyph, Palette.GiftOrange, WalletType.Amazon);
        var open = Button(card, "OpenBtn", UiSprites.ButtonPrimary, "Redeem Gift Cards", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 150), out _);
        // Goes through CashoutCommon.Open, so a missing template gives the player an alert. The
        // gift screen itself is registered by CashoutScreens.
        open.OnClick.AddListener(() => CashoutCommon.Open(PPWidgetConfig.AMConversionPanel));
        return root;
    }

    private static void BalanceRow(GameObject card, int index, string label, string glyph, Color colour, WalletType wallet)
    {
        // Rows are 150 high and 180 apart, which leaves a gap of 30: index 0 is centred 270 below
        // the card's top, index 1 at 450.
        var row = Image(card, label + "Row", UiSprites.Row, new Vector2(0.5f, 1), new Vector2(0, -270 - index * 180), new Vector2(760, 150)).GameObject;
        Image(row, "Glyph", glyph, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(96, 96));
        var name = Label(row, "Label", label, 44, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        name.Transform.Stretch(left: 150, right: 300);
        var value = Label(row, "Balance", "$0.00", 60, colour, bold: true, align: TextAnchor.MiddleRight);
        value.Transform.Stretch(left: 300, right: 40);
        TextOutline.OverParent(value, 2);
        value.GameObject.AddComponent<PPAutoRefreshCoin>().type = wallet;
    }

    /// <summary>The two cash entries of the wallet panel: each opens its wallet screen.</summary>
    private static void StartEntries(GameObject card)
    {
        // Where the entries would be, a word on why they are not, rather than an empty card.
        var closed = Label(card, "ClosedNote", "Cash out opens once the reward server can be reached.", 34, Palette.TextDark.WithAlpha(0.6f));
        // The note covers 230 to 350 above the card's bottom and the PayPal entry 250 to 390, so
        // they can't be shown together. The closed check here and the open checks on the entries
        // decide which is seen.
        closed.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(720, 120));
        closed.GameObject.AddComponent<PPCheckClosed>();

        var paypal = Image(card, "PPStartPaypal", UiSprites.Row, new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(760, 140), Palette.CashGreen.WithAlpha(0.16f), raycast: true).GameObject;
        // Without the cash layer there is nothing to redeem: the entries hide.
        paypal.AddComponent<PPCheckOpen>();
        // The fields are filled after the component is added, so code that runs during
        // AddComponent can't rely on them.
        var startPaypal = paypal.AddComponent<PPStartPaypal>();
        startPaypal.descText = Label(paypal, "DescText", "PayPal cash", 36, Palette.TextDark, bold: true);
        startPaypal.descText.Transform.Stretch(left: 30, right: 30);
        startPaypal.itemBtn = Pressable(paypal);

        var amazon = Image(card, "PPStartAmazon", UiSprites.Row, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(760, 140), Palette.GiftOrange.WithAlpha(0.18f), raycast: true).GameObject;
        amazon.AddComponent<PPCheckOpen>();
        var startAmazon = amazon.AddComponent<PPStartAmazon>();
        startAmazon.conditionText = Label(amazon, "ConditionText", "Amazon gift cards", 36, Palette.TextDark, bold: true);
        startAmazon.conditionText.Transform.Stretch(left: 30, right: 30);
        startAmazon.itemBtn = Pressable(amazon);
    }
}
