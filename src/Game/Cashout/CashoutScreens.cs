/*
 * Builds the object trees of the withdrawal screens in code and files them as templates. Register
 * maps a path to a builder; a panel opened by path is then a copy of what its builder made. The
 * panel builders start from Panel, which gives the root, the card and the close button, fill the
 * card through the shared pieces and put the parts into the fields of the panel component that
 * runs the screen. Rows and news lines are templates of their own, loaded by path and handed to
 * the panel that repeats them. The two wallet screens also carry WalletScreen, which starts the
 * one shared countdown object through EnsureCountdown.
 */
using System.Numerics;
using Engine;
using MoneyTree.Redeem;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Cashout;

/// <summary>
/// Templates of the withdrawal screens: binding and address panels, conditions, cash-out,
/// review and order panels, the two wallet screens with their news bars and pages, and the
/// rules panel. Built in the style of the collect panel: a white card under a coloured ribbon.
/// </summary>
public static class CashoutScreens
{
    /// <summary>
    /// These paths are used on both sides: Register files a builder under one, and other builders
    /// or EnsureCountdown load by the same constant. Changing a value is fine as long as both sides
    /// keep using the constant.
    /// </summary>
    public const string ConditonItemPath = "PPPrefabs/PPConditonItem";
    public const string ConversionItemPath = "PPPrefabs/PPConversionItem";
    public const string MailTextPath = "PPPrefabs/PPMailText";
    public const string RulePanelPath = "PPPrefabs/RulePanel";
    public const string CutDownTimePath = "PPPrefabs/PPCutDownTime";
    public const string FieldNotePath = "PPPrefabs/PPFieldNote";

    /// <summary>
    /// The doubled backslashes leave the two characters \ and n in the text instead of a line
    /// break. The text goes to the rules panel unchanged as its opening parameter, so breaking the
    /// lines is up to that panel. The 72 hours and 15 days are typed in, not read from a setting,
    /// and have to be kept in step with the rules by hand.
    /// </summary>
    public const string RulesText =
        "How cash out works\\n\\n" +
        "1. Collect cash by tapping the tree, opening gifts and finishing tasks.\\n" +
        "2. When your balance reaches an amount, meet its conditions: log in on enough days in a row, pass enough levels and watch enough video rewards.\\n" +
        "3. Bind the e-mail address of the account to be paid. It is stored on this device only and sent with your request alone.\\n" +
        "4. Submit an order with a voucher, then watch the videos it asks for within 72 hours to activate it. An order not activated in time lapses: its amount and voucher are not given back.\\n" +
        "5. Activated orders are reviewed and delivered; a completed order stays in your list for 15 days.\\n\\n" +
        "Amounts, conditions and availability are set by the reward server and may change. A request that fails takes nothing from your balance.";

    /// <summary>
    /// The shade for secondary words such as tips and notes, which keeps them behind the amounts
    /// and titles on the white card.
    /// </summary>
    private static readonly Color Muted = Palette.TextDark.WithAlpha(0.6f);

    /// <summary>
    /// Called once from CashoutContent.Register after the art is registered. Row templates such as
    /// the condition and order rows are loaded by panel builders, so both have to be filed before
    /// such a panel is built.
    /// </summary>
    public static void Register(World world)
    {
        var r = world.Resources;
        // The two binding panels share one builder; the currency is captured here and only picks
        // the name, title, colours and wording.
        r.RegisterTemplate(PPWidgetConfig.PPBindMail, () => BuildBindMail(PPCurrencyCofig.coin));
        r.RegisterTemplate(PPWidgetConfig.AMBindMail, () => BuildBindMail(PPCurrencyCofig.amazon));
        r.RegisterTemplate(PPWidgetConfig.PPAddressPanel, BuildAddressPanel);
        r.RegisterTemplate(PPWidgetConfig.GetPhonePanel, BuildGetPhonePanel);
        r.RegisterTemplate(ConditonItemPath, BuildConditonItem);
        r.RegisterTemplate(PPWidgetConfig.PPCashConditon, BuildCashConditon);
        r.RegisterTemplate(PPWidgetConfig.PPCashOut, BuildCashOut);
        r.RegisterTemplate(PPWidgetConfig.PPCashOutSuccess, BuildCashOutSuccess);
        r.RegisterTemplate(PPWidgetConfig.PPTipCash, BuildTipCash);
        r.RegisterTemplate(PPWidgetConfig.PPReviewProgress, BuildReviewProgress);
        r.RegisterTemplate(ConversionItemPath, BuildConversionItem);
        r.RegisterTemplate(MailTextPath, BuildMailText);
        r.RegisterTemplate(FieldNotePath, BuildFieldNote);
        r.RegisterTemplate(PPWidgetConfig.PPConversionPanel, BuildConversionPanel);
        r.RegisterTemplate(PPWidgetConfig.AMConversionPanel, BuildAmazonScreen);
        r.RegisterTemplate(RulePanelPath, BuildRulePanel);
        // This template has no picture or place on a screen: it is a bare object that exists to
        // run the countdown component.
        r.RegisterTemplate(CutDownTimePath, () =>
        {
            var obj = new GameObject("PPCutDownTime");
            obj.AddComponent<PPCutDownTime>();
            return obj;
        });
    }

    /// <summary>Starts the tip countdown object once, when the player first reaches a wallet screen.</summary>
    public static void EnsureCountdown()
    {
        // The guard relies on the component's Instance, so a second wallet screen, or the same one
        // opened again, adds nothing while a countdown lives. If the template is not registered,
        // the load gives null and the call ends quietly.
        if (PPCutDownTime.Instance != null) return;
        Resources.Load(CutDownTimePath)?.Instantiate();
    }

    // ----- shared pieces -----

    // The tallest cards (the wallet screen, the address form) stand below the wallet pills of the
    // screen's top right, so their close button never sits over them: it clears the second pill.
    private const float TallCardHeight = 1880;
    /// <summary>
    /// Panels stand at y 40 unless told otherwise, so a tall card sits 190 lower than an ordinary
    /// one.
    /// </summary>
    private const float TallCardY = -150;

    /// <summary>
    /// Gives the three things a panel builder needs: the root for the panel component, the card as
    /// parent for the content and the close button. The button is not wired here; the caller has to
    /// store it in the panel's field or add a listener.
    /// </summary>
    private static (GameObject Root, GameObject Card, Button Close) Panel(string name, string title, Vector2 size, bool gift = false, float y = 40)
    {
        var root = Stretched(name);
        var (card, close) = CashoutCard.Popup(root, title, size, gift, y);
        return (root, card, close);
    }

    /// <summary>
    /// The position is an offset from the anchor, so with a top anchor a negative y goes down the
    /// card and with a bottom anchor a positive y goes up. Without a colour the text takes the dark
    /// standard one.
    /// </summary>
    private static Text Body(GameObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 40,
        Color? color = null, bool bold = false)
    {
        var text = Label(parent, name, value, fontSize, color ?? Palette.TextDark, bold);
        text.Transform.Place(anchor, position, size);
        return text;
    }

    /// <summary>
    /// Makes a text box on a single object: the background picture takes the touch, the mask cuts
    /// the text and the InputField ties them together. The type sets both the kind of input and the
    /// length limit.
    /// </summary>
    private static InputField Field(GameObject parent, string name, string hint, Vector2 anchor, Vector2 position, Vector2 size, InputContentType type)
    {
        var bg = Image(parent, name, UiSprites.Row, anchor, position, size, raycast: true);
        // A long address slides inside the box rather than spilling over it.
        bg.GameObject.AddComponent<RectMask>();
        var text = Label(bg.GameObject, "Text", "", 42, Palette.TextDark, align: TextAnchor.MiddleLeft);
        text.Transform.Stretch(left: 32, right: 32);
        text.Wrap = false;
        var placeholder = Label(bg.GameObject, "Placeholder", hint, 42, Palette.TextDark.WithAlpha(0.62f), align: TextAnchor.MiddleLeft);
        // The same insets, size and alignment as the typed text, so the first character appears
        // where the hint began.
        placeholder.Transform.Stretch(left: 32, right: 32);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = type;
        // An e-mail field takes up to 64 characters, other types up to 80.
        field.CharacterLimit = type == InputContentType.Email ? 64 : 80;
        field.CaretColor = Palette.TextDark;
        return field;
    }

    /// <summary>
    /// A bar that is driven directly: the returned fill shows a share from 0 to 1 through
    /// FillAmount, and it starts empty. The track is the parent of the fill, so switching the track
    /// off hides the whole bar.
    /// </summary>
    private static Image Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor, out GameObject track)
    {
        var back = Image(parent, name, UiSprites.White, anchor, position, size, Palette.TextDark.WithAlpha(0.12f));
        track = back.GameObject;
        var fill = Image(track, "Fill", UiSprites.White, Center, Vector2.Zero, size, fillColor);
        // Stretching replaces the size passed a line earlier: the fill always spans the whole
        // track, and the filled image type then shows only part of it.
        fill.Transform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        return fill;
    }

    /// <summary>
    /// Looks like Bar but is driven by a Slider, which moves the fill's rectangle instead of a fill
    /// amount. The range is 0 to 1, so progress has to be set as a share: 3 of 5 is 0.6.
    /// </summary>
    private static Slider SliderBar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor)
    {
        var back = Image(parent, name, UiSprites.White, anchor, position, size, Palette.TextDark.WithAlpha(0.12f));
        var fillArea = new GameObject("Fill", back.GameObject);
        fillArea.Transform.Stretch();
        AddImage(fillArea, UiSprites.White, fillColor);
        var slider = back.GameObject.AddComponent<Slider>();
        slider.FillRect = fillArea.Transform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 0;
        return slider;
    }

    /// <summary>An amount of money in its wallet's colour with a dark rim, placed from the top of its parent.</summary>
    private static Text Amount(GameObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize, bool gift = false)
    {
        // The anchor is fixed at the top centre, so callers pass how far below the parent's top
        // the amount stands, as a negative y.
        var text = Body(parent, name, value, new Vector2(0.5f, 1), position, size, fontSize, gift ? Palette.GiftOrange : Palette.CashGreen, bold: true);
        TextOutline.OverParent(text, 2, gift ? CashoutArt.GiftOrangeDark : CashoutArt.CashGreenDark);
        return text;
    }

    /// <summary>
    /// The large balance at the head of a wallet screen. The text is only a starting value; the
    /// refresh component is told the wallet through its type, and the colour follows the same
    /// argument, so the two can't disagree.
    /// </summary>
    private static Text Balance(GameObject parent, WalletType wallet, Vector2 position)
    {
        var text = Amount(parent, "Balance", "$0.00", position, new Vector2(800, 140), 110, gift: wallet != WalletType.PayPal);
        text.GameObject.AddComponent<PPAutoRefreshCoin>().type = wallet;
        return text;
    }

    /// <summary>A finished step's card: the picture on its sunburst, what happens next and the OK button.</summary>
    private static Button DoneCard(GameObject card, string pictureName, string picture, string text)
    {
        // The burst is made before the picture, at the same centre, so that it is drawn behind it.
        Image(card, "Sunburst", CashoutArt.Sunburst, Center, new Vector2(0, 120), new Vector2(460, 460));
        Image(card, pictureName, picture, Center, new Vector2(0, 120), new Vector2(300, 220));
        Body(card, "Text", text, Center, new Vector2(0, -170), new Vector2(760, 130), 40);
        // The button is returned instead of wired, because the panels that use this card keep it
        // in their own okBtn field.
        return Button(card, "OkBtn", UiSprites.ButtonPrimary, "OK", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(480, 150), out _);
    }

    /// <summary>The news strip: a masked band the lines scroll through.</summary>
    private static LoopMailBar NewsBar(GameObject parent, WalletType wallet, Vector2 position, float width)
    {
        var band = Image(parent, "LoopMailBar", UiSprites.Row, new Vector2(0.5f, 1), position, new Vector2(width, 84),
            (wallet == WalletType.PayPal ? Palette.CashGreen : Palette.GiftOrange).WithAlpha(0.16f));
        Image(band.GameObject, "Speaker", CashoutArt.Coin, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(56, 56));
        var lane = new GameObject("MailParent", band.GameObject);
        // Lines are placed from the lane's left end, so the first one starts inside the band
        // (at half the screen's width) and the bar is never empty when the screen opens.
        lane.Transform.Stretch(left: 90, right: 20);
        // Moving the pivot to the left end changes which point the position describes, so the
        // position is set again right after. The 90 repeats the left inset given to Stretch and
        // has to change with it, or the lane slides out of place.
        lane.Transform.Pivot = new Vector2(0, 0.5f);
        lane.Transform.AnchoredPosition = new Vector2(90, 0);
        // The mask is on the lane and not on the whole band, so the lines vanish before they reach
        // the coin, which ends at 48 + 28 = 76, short of the lane's start at 90.
        lane.AddComponent<RectMask>();
        var bar = band.GameObject.AddComponent<LoopMailBar>();
        bar.walletType = wallet;
        bar.mailParent = lane;
        // The bar gets the template of one line, which it needs for making its lines, so the mail
        // text path has to be registered before a wallet screen is built.
        bar.mailTextObj = Resources.Load(MailTextPath);
        // Slow enough to read at a glance: the bar's own rate of 5 is in its units, the canvas is 1080 wide.
        bar.speed = 90f;
        return bar;
    }

    private static GameObject BuildMailText()
    {
        var obj = new GameObject("MailText");
        // Anchor and pivot are both at the left middle, so a line's x is the place of its left end
        // within the lane, which has the same pivot.
        obj.Transform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(600, 70), new Vector2(0, 0.5f));
        var text = obj.AddComponent<Text>();
        text.FontSize = 36;
        text.Color = Palette.TextDark;
        // Without wrapping, news longer than the 600 wide box stays on one line, as the low band
        // needs.
        text.Wrap = false;
        text.Alignment = TextAnchor.MiddleLeft;
        return obj;
    }

    // ----- binding and address -----

    private static GameObject BuildBindMail(string currency)
    {
        // Any currency other than the Amazon one gets the PayPal look, the same rule as in
        // CashoutCommon.BindTemplate. The currency is not stored on the panel; an opener can pass
        // it as a parameter, as the gift screen's bind button does.
        bool gift = currency == PPCurrencyCofig.amazon;
        var (root, card, close) = Panel(gift ? "AMBindMail" : "PPBindMail", gift ? "Bind Gift Card E-mail" : "Bind PayPal Account", new Vector2(900, 1000), gift);
        var panel = root.AddComponent<PPBindMail>();
        panel.closeBtn = close;
        Image(card, "Glyph", gift ? CashoutArt.GiftGlyph : CashoutArt.WalletGlyph, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(140, 140));
        Body(card, "Tip", gift ? "Your gift cards are sent to this e-mail address." : "Your cash is paid to the PayPal account of this e-mail address.",
            new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(760, 110), 36, Muted);
        panel.mailInput = Field(card, "MailInput", "Enter your e-mail", new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(760, 120), InputContentType.Email);
        // This field ends 670 below the card's top and the button starts at 810 on the 1000 high
        // card. The 140 left between them holds a note of the height in FieldNoteSize, 110. Moving
        // either one narrows that room.
        panel.confirmInput = Field(card, "ConfirmInput", "Enter it again", new Vector2(0.5f, 1), new Vector2(0, -610), new Vector2(760, 120), InputContentType.Email);
        // The room under the fields is where a refused address is told (the field note is pinned there).
        panel.okBtn = Button(card, "OkBtn", UiSprites.ButtonPrimary, "Confirm", new Vector2(0.5f, 0), new Vector2(0, 115), new Vector2(560, 150), out _);
        return root;
    }

    /// <summary>
    /// A toast that its sender pins under the field it speaks of: as wide as the fields, its
    /// text wrapping between words so a long address stays readable at full size.
    /// </summary>
    private static GameObject BuildFieldNote()
    {
        var root = Stretched("PPFieldNote");
        var alert = root.AddComponent<Presentation.UI.Alert>();
        // The root fills the screen and only this child is visible, so the note can be moved under
        // a field without touching the root.
        var note = Node("Note", root);
        // Unpinned it stands low on the screen, below the cards that open in the middle.
        note.Transform.Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(FieldNoteSize.X, FieldNoteSize.Y), new Vector2(0.5f, 1));
        AddImage(note, UiSprites.Toast);
        var info = Label(note, "info", "", 38, Color.White, bold: true);
        // The insets leave 700 by 90 of the 760 by 110 note for the words.
        info.Transform.Stretch(left: 30, bottom: 10, right: 30, top: 10);
        alert.info = info;
        return root;
    }

    /// <summary>
    /// Public so that the sender can work out where to pin the note. The width matches the 760 wide
    /// fields of the binding panel and has to follow them.
    /// </summary>
    public static readonly Vector2 FieldNoteSize = new(760, 110);

    /// <summary>
    /// The form has its rows in a scrolling list between the tip and the Save button, because the
    /// number of fields is set by PPAddressPanel and not by the card's height.
    /// </summary>
    private static GameObject BuildAddressPanel()
    {
        var (root, card, close) = Panel("PPAddressPanel", "Shipping Address", new Vector2(940, TallCardHeight), y: TallCardY);
        var panel = root.AddComponent<PPAddressPanel>();
        panel.closeBtn = close;
        Body(card, "Tip", "Where should we send your prize?", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(820, 60), 38, Muted);

        var list = ScrollList(card, "ScrollView", "ItemParent", out var scroll, out _);
        // On the 940 wide card the side insets of 40 leave 860, exactly the width of a row. Top
        // and bottom insets of 250 leave 1880 - 500 = 1380 of visible height.
        scroll.Transform.Stretch(left: 40, bottom: 250, right: 40, top: 250);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 14;
        group.ControlChildWidth = true;
        // Lets the list grow to the height of its rows, so the scroll view has the true length to
        // move through. Five rows, for example, need 5 * 150 + 4 * 14 = 806.
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The rows follow the titles of PPAddressPanel in the same order, so a new title there
        // gives a new row here without further work.
        foreach (var title in PPAddressPanel.FieldTitles)
        {
            var row = new GameObject("Item", list);
            row.Transform.Place(Center, Vector2.Zero, new Vector2(860, 150));
            var item = row.AddComponent<PPAddressItem>();
            item.nameText = Body(row, "NameText", title, new Vector2(0, 1), new Vector2(200, -22), new Vector2(400, 44), 32, Muted, bold: true);
            item.nameText.Alignment = TextAnchor.MiddleLeft;
            // Compares with the exact title. If the wording of that title changes in
            // PPAddressPanel, the row silently becomes a standard field with the longer limit.
            var type = title == "Email Address" ? InputContentType.Email : InputContentType.Standard;
            // The box takes the lower 100 of the 150 high row; the caption takes the top 44, which
            // leaves 6 between them.
            item.inputFeild = Field(row, "InputFeild", title, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(860, 100), type);
        }
        panel.itemParent = list;
        panel.saveBtm = Button(card, "SaveBtm", UiSprites.ButtonPrimary, "Save", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 150), out _);
        return root;
    }

    private static GameObject BuildGetPhonePanel()
    {
        var (root, card, close) = Panel("GetIPhonePanel", "Prize Claimed", new Vector2(860, 900));
        var panel = root.AddComponent<GetPhonePanel>();
        // Here the close button is tied straight to the panel's Close, while the other panels
        // receive it in a field.
        close.OnClick.AddListener(panel.Close);
        panel.okBtn = DoneCard(card, "Gift", CashoutArt.GiftCard, "Your address is saved.\nWe will ship your prize there.");
        return root;
    }

    // ----- conditions, cash-out, review -----

    private static GameObject BuildConditonItem()
    {
        var row = new GameObject("PPConditonItem");
        row.Transform.Place(Center, Vector2.Zero, new Vector2(780, 150));
        AddImage(row, UiSprites.Row);
        var item = row.AddComponent<PPConditonItem>();
        item.contentText = Body(row, "ContentText", "Condition", new Vector2(0, 1), new Vector2(300, -46), new Vector2(560, 56), 36, Palette.TextDark, bold: true);
        item.contentText.Alignment = TextAnchor.MiddleLeft;
        // Anchored to the right edge, the count spans 580 to 760 of the 780 wide row. The caption
        // spans 20 to 580, so the two meet without overlapping; a wider caption would run into the
        // count.
        item.progressText = Body(row, "ProgressText", "0/0", new Vector2(1, 1), new Vector2(-110, -46), new Vector2(180, 56), 36, Palette.CashGreen, bold: true);
        item.progressText.Alignment = TextAnchor.MiddleRight;
        item.progressSlider = SliderBar(row, "ProgressSlider", new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(700, 26), Palette.CashGreen);
        return row;
    }

    private static GameObject BuildCashConditon()
    {
        var (root, card, close) = Panel("PPCashConditon", "Withdrawal Conditions", new Vector2(900, 1300));
        var panel = root.AddComponent<PPCashConditon>();
        panel.closeBtn = close;
        panel.moneyUnitText = Amount(card, "MoneyUnitText", "$0", new Vector2(0, -255), new Vector2(700, 160), 120);
        panel.withdrawTipText = Body(card, "WithdrawTipText", "", new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(780, 60), 38, Muted);
        var node = new GameObject("ConditonNode", card);
        // With the pivot at the top the rows start 430 below the card's top and grow downwards.
        // Three rows need 3 * 150 + 2 * 20 = 490 of the 560; a fourth would need 660 and run into
        // the parts below.
        node.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(780, 560), new Vector2(0.5f, 1));
        var group = node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = TextAnchor.UpperCenter;
        panel.conditonNode = node;
        // The row is loaded here but not placed: the list is empty in the template and the panel
        // gets the row to copy.
        panel.conditonItemObj = Resources.Load(ConditonItemPath);
        panel.tipText = Body(card, "TipText", "", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(780, 60), 34, Muted);
        // The same words as the line above the rows: kept for the panel to fill, not shown twice.
        panel.tipText.GameObject.SetActive(false);
        panel.goToRedeemBtn = Button(card, "GoToRedeemBtn", UiSprites.ButtonPrimary, "Redeem", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(560, 150), out _);
        return root;
    }

    /// <summary>
    /// The last step before a withdrawal: the amount, a tip, the bound address with a way to change
    /// it, and the button that sends. The texts start empty or at zero and are for the panel to
    /// fill.
    /// </summary>
    private static GameObject BuildCashOut()
    {
        var (root, card, close) = Panel("PPCashOut", "Cash Out", new Vector2(900, 1150));
        var panel = root.AddComponent<PPCashOut>();
        panel.closeBtn = close;
        Image(card, "Bills", CashoutArt.Bills, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(300, 220));
        panel.moneyText = Amount(card, "MoneyText", "$0.00", new Vector2(0, -490), new Vector2(760, 140), 110);
        panel.TipText = Body(card, "TipText", "", new Vector2(0.5f, 1), new Vector2(0, -610), new Vector2(780, 110), 36, Palette.TextDark);
        var mailRow = Image(card, "MailRow", UiSprites.Row, new Vector2(0.5f, 1), new Vector2(0, -750), new Vector2(780, 110)).GameObject;
        panel.mailText = Body(mailRow, "MailText", "", new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(480, 80), 36, Palette.TextDark, bold: true);
        panel.mailText.Alignment = TextAnchor.MiddleLeft;
        // The box is 80 high, so an address has to stay on one line. It spans 20 to 500 of the row
        // and the Rebind button starts at 560.
        panel.mailText.Wrap = false;
        panel.reBindBtn = Button(mailRow, "ReBindBtn", UiSprites.ButtonSecondary, "Rebind", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(200, 80), out _, 34);
        panel.cashoutBtn = Button(card, "CashoutBtn", UiSprites.ButtonPrimary, "Cash Out", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(560, 150), out _);
        return root;
    }

    private static GameObject BuildCashOutSuccess()
    {
        var (root, card, close) = Panel("PPCashOutSuccess", "Request Sent", new Vector2(860, 900));
        var panel = root.AddComponent<PPCashOutSuccess>();
        panel.closeBtn = close;
        // The line break in this text is a real one, unlike the escaped ones in RulesText, since
        // the text goes straight to a label.
        panel.okBtn = DoneCard(card, "Bills", CashoutArt.Bills, "Your withdrawal is under review.\nWe will pay it to your account.");
        return root;
    }

    private static GameObject BuildTipCash()
    {
        var (root, card, close) = Panel("PPTipCash", "Bind Your Account", new Vector2(880, 920));
        var panel = root.AddComponent<PPTipCash>();
        panel.closeBtn = close;
        Image(card, "Glyph", CashoutArt.WalletGlyph, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(160, 160));
        // This text, the countdown and the address below it start empty and belong to the panel.
        // They are stacked at 350 to 470, 495 to 565 and 570 to 660 below the card's top, and the
        // button starts at 725, so a taller text needs the ones below it moved.
        panel.tipText = Body(card, "TipText", "", new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(760, 120), 42, Palette.TextDark, bold: true);
        panel.cutTimeText = Body(card, "CutTimeText", "", new Vector2(0.5f, 1), new Vector2(0, -530), new Vector2(760, 70), 44, Palette.PrimaryBottom, bold: true);
        panel.mailText = Body(card, "MailText", "", new Vector2(0.5f, 1), new Vector2(0, -615), new Vector2(800, 90), 38, Palette.TextDark.WithAlpha(0.85f));
        panel.accountBtn = Button(card, "AccountBtn", UiSprites.ButtonPrimary, "Bind", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 150), out _);
        return root;
    }

    private static GameObject BuildReviewProgress()
    {
        var (root, card, close) = Panel("PPReviewProgress", "Under Review", new Vector2(880, 920));
        var panel = root.AddComponent<PPReviewProgress>();
        panel.closeBtn = close;
        // A finished review makes the bills glow: the burst sits behind them and shows only then.
        panel.progressNode = Image(card, "ProgressNode", CashoutArt.Sunburst, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(330, 330)).GameObject;
        // Made after the burst, so the bills are drawn in front of it.
        Image(card, "Bills", CashoutArt.Bills, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(270, 200));
        panel.moneyText = Amount(card, "MoneyText", "$0.00", new Vector2(0, -470), new Vector2(760, 140), 110);
        panel.progressImage = Bar(card, "Progress", new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(720, 40), Palette.CashGreen, out var track);
        // The state text covers 565 to 675 below the card's top and the bar 580 to 620, so they
        // share a place. With the track the panel can hide the whole bar, not just its fill, when
        // the state text is to be read there.
        panel.progressTrack = track;
        panel.stateText = Body(card, "StateText", "", new Vector2(0.5f, 1), new Vector2(0, -620), new Vector2(780, 110), 40, Palette.TextDark, bold: true);
        panel.progressText = Body(card, "ProgressText", "", new Vector2(0.5f, 1), new Vector2(0, -680), new Vector2(780, 70), 40, Palette.TextDark, bold: true);
        // The same 72 hours are named in RulesText for activating an order; both are plain texts
        // and change separately.
        Body(card, "Note", "Reviews take up to 72 hours.", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(760, 60), 34, Muted);
        return root;
    }

    // ----- the order list and the wallet screens -----

    private static GameObject BuildConversionItem()
    {
        var row = new GameObject("PPConversionItem");
        row.Transform.Place(Center, Vector2.Zero, new Vector2(840, 340));
        AddImage(row, UiSprites.Row);
        var item = row.AddComponent<PPConversionItem>();

        // The first face: the bills end at 220, the amount spans 250 to 550 and the button 570 to
        // 810 of the 840 wide row.
        var nor = Stretched("NorNode", row);
        Image(nor, "Bills", CashoutArt.Bills, new Vector2(0, 0.5f), new Vector2(130, 20), new Vector2(180, 132));
        item.moneyText = Body(nor, "MoneyText", "$0", new Vector2(0, 0.5f), new Vector2(400, 40), new Vector2(300, 110), 80, Palette.CashGreen, bold: true);
        Body(nor, "Desc", "1 voucher to submit", new Vector2(0, 0.5f), new Vector2(400, -50), new Vector2(300, 50), 30, Muted);
        item.redeemBtn = Button(nor, "RedeemBtn", UiSprites.ButtonPrimary, "Redeem", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(240, 110), out _, 40);
        item.norNode = nor;

        var prog = Stretched("ProgressNode", row);
        item.progressMoneyText = Body(prog, "ProgressMoneyText", "$0", new Vector2(0, 1), new Vector2(150, -60), new Vector2(240, 90), 64, Palette.CashGreen, bold: true);
        item.progressText = Body(prog, "ProgressText", "0/0", new Vector2(1, 1), new Vector2(-110, -60), new Vector2(180, 70), 44, Palette.TextDark, bold: true);
        item.descText = Body(prog, "DescText", "", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(780, 56), 32, Palette.TextDark);
        // The track is not kept, because the bar goes out of sight together with its node.
        item.progress = Bar(prog, "Progress", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(760, 30), Palette.GiftOrange, out _);
        item.timeText = Body(prog, "TimeText", "", new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(780, 56), 34, Palette.TextDark, bold: true);
        item.progressNode = prog;

        var done = Stretched("ComplateNode", row);
        Image(done, "Coin", CashoutArt.Coin, new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(150, 150));
        item.complateMoneyText = Body(done, "ComplateMoneyText", "$0", new Vector2(0, 0.5f), new Vector2(380, 30), new Vector2(280, 110), 80, Palette.CashGreen, bold: true);
        // The words come from the item's own constant, so the template starts with the text the
        // component uses.
        item.complateText = Body(done, "Text", PPConversionItem.DeliveredText, new Vector2(0, 0.5f), new Vector2(500, -60), new Vector2(520, 50), 32, Muted);
        item.complateNode = done;
        // Has to come last, after the three nodes are set. It leaves the template on its first
        // face, so a fresh copy does not show all three on top of each other.
        item.ShowNode(PPConversionItem.ShowType.Nor);
        return row;
    }


    /// <summary>
    /// The main wallet screen: balance, vouchers and news at the top, two pages to swipe through in
    /// the middle, their tabs and the way to the gift cards at the bottom. The page view, the tabs
    /// and the pages depend on the same order and width, so a change to one touches all three.
    /// </summary>
    private static GameObject BuildConversionPanel()
    {
        var (root, card, close) = Panel("PPConversionPanel", "PayPal Cash", new Vector2(980, TallCardHeight), y: TallCardY);
        var panel = root.AddComponent<PPConversionPanel>();
        panel.walletType = WalletType.PayPal;
        panel.closeBtn = close;
        root.AddComponent<WalletScreen>();

        var help = Button(card, "RuleBtn", UiSprites.ButtonSecondary, "?", new Vector2(0, 1), new Vector2(80, -75), new Vector2(96, 96), out _, 52);
        // The rules text travels as the opening parameter, so the same rules panel serves this
        // screen and the gift card screen.
        help.OnClick.AddListener(() => CashoutCommon.Open(RulePanelPath, RulesText));

        Balance(card, WalletType.PayPal, new Vector2(0, -240));
        // The vouchers a withdrawal hands in: a ticket and its own word, so the count is not read as gifts.
        var dui = Image(card, "Vouchers", UiSprites.Row, new Vector2(1, 1), new Vector2(-210, -340), new Vector2(340, 76), Palette.Gold.WithAlpha(0.35f)).GameObject;
        Image(dui, "Ticket", CashoutArt.VoucherGlyph, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60));
        // The word ends at 227 and the count starts at 228 of the 340 wide box, so a wrapped or
        // wider label would have no room.
        Body(dui, "Label", "Vouchers", new Vector2(0, 0.5f), new Vector2(152, 0), new Vector2(150, 60), 30, Palette.TextDark).Wrap = false;
        panel.curDui = Body(dui, "CurDui", "x0", new Vector2(1, 0.5f), new Vector2(-62, 0), new Vector2(100, 60), 38, Palette.TextDark, bold: true);
        panel.rebindBtn = Button(card, "RebindBtn", UiSprites.ButtonSecondary, "Rebind", new Vector2(0, 1), new Vector2(150, -340), new Vector2(200, 76), out _, 32);

        NewsBar(card, WalletType.PayPal, new Vector2(0, -430), 900);

        // Two pages: the orders, and the amounts to withdraw.
        var view = new GameObject("PageView", card);
        // The side insets leave 980 - 80 = 900, the width of one page. The top and bottom insets
        // add up to 790, the number taken from the card's height for the row of pages below;
        // change them together.
        view.Transform.Stretch(left: 40, bottom: 300, right: 40, top: 490);
        // Invisible, but it takes touches, so a swipe that starts on an empty part of a page still
        // reaches the page view.
        AddImage(view, UiSprites.White, Color.Clear, raycast: true);
        // Cuts off the neighbouring page, which lies right beside the visible one.
        view.AddComponent<RectMask>();
        var row = new GameObject("Pages", view);
        // Twice the page width for two pages, and 1880 - 790 = 1090 high, the same as the view.
        // The left pivot puts the first page in view at position 0.
        row.Transform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(900 * 2, TallCardHeight - 790), new Vector2(0, 0.5f));
        var orders = Page(row, 0, "My Orders");
        var cash = Page(row, 1, "Withdraw");
        var pages = view.AddComponent<PageView>();
        pages.Content = row.Transform;
        // Has to equal the 900 used for the view, the row and the offsets in Page, or a turn would
        // stop between two pages.
        pages.PageWidth = 900;
        pages.Sensitivity = 2;

        var parent = ScrollList(orders, "ScrollView", "ItemParent", out var scroll, out _);
        // Leaves the top 80 of the page to the heading, which ends at 70.
        scroll.Transform.Stretch(top: 80);
        var group = parent.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = TextAnchor.UpperCenter;
        panel.itemParent = parent;
        // The list is empty in the template; the panel gets the order row to copy into itemParent.
        panel.itemObj = Resources.Load(ConversionItemPath);

        BuildCashPage(cash);

        // The page indicator doubles as tabs: a tap on one turns to its page.
        var dots = new GameObject("PageNumber", card);
        dots.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 255), new Vector2(560, 70));
        var dotsLayout = dots.AddComponent<HorizontalLayoutGroup>();
        dotsLayout.Spacing = 20;
        dotsLayout.ChildAlignment = TextAnchor.MiddleCenter;
        // The tabs stand in the order in which the pages were made: index 0 is the orders page,
        // index 1 the withdraw page. A third page needs a tab here, a wider row and more room for
        // the tabs.
        string[] tabs = ["Orders", "Withdraw"];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The centre position is only a start, since the layout group sets the tabs side by
            // side: 2 * 260 + 20 = 540 within the 560 wide strip.
            var dot = Image(dots, "Tab" + i, UiSprites.Row, Center, Vector2.Zero, new Vector2(260, 70), Palette.TextDark.WithAlpha(0.1f), raycast: true).GameObject;
            var on = Image(dot, "On", UiSprites.Row, Center, Vector2.Zero, new Vector2(260, 70), Palette.CashGreen);
            on.Transform.Stretch();
            Label(dot, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Color.White, bold: true);
            var label = Label(dot, "Label", tabs[i], 34, Palette.TextDark, bold: true);
            // The white rim keeps the dark word readable on the green of a selected tab as well as
            // on the pale one.
            label.OutlineColor = Color.White;
            label.OutlineWidth = 2;
            // The green picture is the toggle's graphic, so it shows only on the tab that is on.
            dot.AddComponent<Toggle>().Graphic = on;
        }
        // Added once the toggles exist and then linked to the page view, which joins the tabs to
        // the pages.
        var number = dots.AddComponent<PageNumber>();
        number.pageView = pages;

        var entry = Image(card, "PPStartAmazon", UiSprites.Row, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(900, 170), Palette.GiftOrange.WithAlpha(0.18f), raycast: true).GameObject;
        Image(entry, "GiftCard", CashoutArt.GiftCard, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 110));
        var start = entry.AddComponent<PPStartAmazon>();
        start.conditionText = Body(entry, "ConditionText", "Amazon gift cards", new Vector2(0, 0.5f), new Vector2(450, 0), new Vector2(540, 120), 36, Palette.TextDark, bold: true);
        start.conditionText.Alignment = TextAnchor.MiddleLeft;
        Body(entry, "Go", ">", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(60, 80), 60, CashoutArt.GiftOrangeDark.Scale(0.7f), bold: true);
        // The whole strip is the button, which is why its picture takes touches; the > at the
        // right is only a sign.
        start.itemBtn = Pressable(entry);
        return root;
    }

    /// <summary>
    /// Makes one page of the row, a fixed 900 wide and as high as the row. The index sets both the
    /// name and the place: page 0 starts at x 0 and page 1 at 900, just outside the view.
    /// </summary>
    private static GameObject Page(GameObject row, int index, string title)
    {
        var page = new GameObject("Page" + index, row);
        page.Transform.Place(new Vector2(0, 0), new Vector2(index * 900, 0), new Vector2(900, 0), Vector2.Zero);
        // Raising the top anchor makes the page follow the row's height. From then on the size is
        // relative to the anchors, so the height of 0 set next means no difference from the row.
        page.Transform.AnchorMax = new Vector2(0, 1);
        page.Transform.SizeDelta = new Vector2(900, 0);
        var heading = Label(page, "Title", title, 44, Palette.TextDark, bold: true);
        heading.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -35), new Vector2(860, 70));
        return page;
    }

    /// <summary>
    /// Fills the withdraw page with four cash amounts, three gift cards and the button for the
    /// whole balance. The page area is 1010 high below the heading and nearly full: the gift cards
    /// end at 840 and the button starts at 845.
    /// </summary>
    private static void BuildCashPage(GameObject page)
    {
        var body = new GameObject("PayPalPage", page);
        body.Transform.Stretch(top: 80);
        var cashPage = body.AddComponent<PayPalPage>();
        var grid = new GameObject("Amounts", body);
        grid.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(860, 560), new Vector2(0.5f, 1));
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Two columns take 2 * 410 + 40 = 860 and two rows 2 * 260 + 40 = 560, exactly the size of
        // the grid. A fifth amount would start a third row over the gift cards.
        layout.CellSize = new Vector2(410, 260);
        layout.CellSpacing = new Vector2(40, 40);
        layout.ColumnCount = 2;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The loop index is cast to the tier, so values 0 to 3 of MoneyCountType have to stay
        // valid and in the order in which they should appear. The cast itself checks nothing.
        for (int i = 0; i < 4; i++) PayPalAmount(grid, (MoneyCountType)i);

        Body(body, "GiftTitle", "Gift cards", new Vector2(0.5f, 1), new Vector2(0, -620), new Vector2(860, 60), 38, Palette.TextDark, bold: true);
        var gifts = new GameObject("GiftCards", body);
        gifts.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -670), new Vector2(860, 170), new Vector2(0.5f, 1));
        var giftLayout = gifts.AddComponent<HorizontalLayoutGroup>();
        giftLayout.Spacing = 30;
        giftLayout.ChildAlignment = TextAnchor.MiddleCenter;
        // Only the tiers 0 to 2 are offered as gift cards. Three cells take 3 * 260 + 2 * 30 = 840
        // of the 860 wide strip.
        for (int i = 0; i < 3; i++) AmazonAmount(gifts, (MoneyCountType)i);

        cashPage.activityBtn = Button(body, "ActivityBtn", UiSprites.ButtonPrimary, "Cash Out All", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(600, 150), out _);
    }

    /// <summary>
    /// One amount to withdraw. The cell knows only its tier; the amount shown starts at zero and is
    /// for PayPalItem to fill.
    /// </summary>
    private static void PayPalAmount(GameObject parent, MoneyCountType tier)
    {
        var cell = Image(parent, "PayPalItem" + (int)tier, UiSprites.Row, Center, Vector2.Zero, new Vector2(410, 260)).GameObject;
        var item = cell.AddComponent<PayPalItem>();
        item.moneyCountType = tier;
        // Bills, amount and button stacked with a gap each, so the amount never runs under the button.
        Image(cell, "Bills", CashoutArt.Bills, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(100, 74));
        item.moneyUnitText = Amount(cell, "MoneyUnitText", "$0", new Vector2(0, -118), new Vector2(380, 64), 52);
        item.redeemBtn = Button(cell, "RedeemBtn", UiSprites.ButtonPrimary, "Redeem", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(260, 72), out _, 34);
        // The Done plate has the same place and size as the button and lies over it. Both are
        // active in the template, and the item gets a reference to each for switching between
        // them.
        var done = Image(cell, "CompleteImage", UiSprites.ButtonDisabled, new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(260, 72)).GameObject;
        Label(done, "Text", "Done", 34, Color.White, bold: true);
        item.completeImage = done;
    }

    private static void AmazonAmount(GameObject parent, MoneyCountType tier)
    {
        var cell = Image(parent, "AmazonItem" + (int)tier, UiSprites.Row, Center, Vector2.Zero, new Vector2(260, 170), Palette.GiftOrange.WithAlpha(0.2f), raycast: true).GameObject;
        var item = cell.AddComponent<AmazonItem>();
        item.moneyCountType = tier;
        Image(cell, "GiftCard", CashoutArt.GiftCard, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(110, 80));
        item.moneyUnitText = Amount(cell, "MoneyUnitText", "$ 0", new Vector2(0, -130), new Vector2(240, 60), 44, gift: true);
        // There is no separate button here: the whole cell is pressed, so its picture has to take
        // touches.
        item.redeemBtn = Pressable(cell);
    }

    /// <summary>
    /// The gift card counterpart of the PayPal screen: the same balance, news bar and rules button
    /// in the gift look, but a single page in place of the swiped ones. The entry at the bottom
    /// leads back to the PayPal side.
    /// </summary>
    private static GameObject BuildAmazonScreen()
    {
        var (root, card, close) = Panel("AMConversionPanel", "Gift Cards", new Vector2(940, 1500), gift: true, y: 0);
        var panel = root.AddComponent<AMConversionPanel>();
        panel.closeBtn = close;
        root.AddComponent<WalletScreen>();
        var help = Button(card, "RuleBtn", UiSprites.ButtonSecondary, "?", new Vector2(0, 1), new Vector2(80, -75), new Vector2(96, 96), out _, 52);
        help.OnClick.AddListener(() => CashoutCommon.Open(RulePanelPath, RulesText));

        Balance(card, WalletType.Amazon, new Vector2(0, -240));
        NewsBar(card, WalletType.Amazon, new Vector2(0, -360), 860);
        var page = new GameObject("AmazonPage", card);
        // On the 1500 high card the insets leave 1500 - 430 - 330 = 740. The bind button ends 735
        // below the page's top, so the page is full.
        page.Transform.Stretch(left: 40, right: 40, top: 430, bottom: 330);
        page.AddComponent<AmazonPage>();
        Image(page, "Sunburst", CashoutArt.Sunburst, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(420, 420));
        Image(page, "GiftCard", CashoutArt.GiftCard, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(330, 242));
        // Only the condition text is set here. The press target of the entry on the PayPal screen
        // has no counterpart, since the player is already on the gift card side.
        var start = page.AddComponent<PPStartAmazon>();
        start.conditionText = Body(page, "ConditionText", "", new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(840, 110), 42, Palette.TextDark, bold: true);
        Body(page, "Note", "Gift cards are sent to your bound e-mail address.", new Vector2(0.5f, 1), new Vector2(0, -570), new Vector2(840, 60), 30, Muted).Wrap = false;
        var bind = Button(page, "BindBtn", UiSprites.ButtonSecondary, "Bind E-mail", new Vector2(0.5f, 1), new Vector2(0, -680), new Vector2(420, 110), out _, 40);
        // The bind panel is told its currency through the parameter under the key "currency",
        // because its template carries only the look.
        bind.OnClick.AddListener(() => CashoutCommon.Open(PPWidgetConfig.AMBindMail, new Dictionary<string, object?> { ["currency"] = PPCurrencyCofig.amazon }));

        var entry = Image(card, "PPStartPaypal", UiSprites.Row, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(860, 170), Palette.CashGreen.WithAlpha(0.16f), raycast: true).GameObject;
        Image(entry, "Bills", CashoutArt.Bills, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 110));
        var paypal = entry.AddComponent<PPStartPaypal>();
        paypal.descText = Body(entry, "DescText", "PayPal cash", new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(500, 120), 36, Palette.TextDark, bold: true);
        paypal.descText.Alignment = TextAnchor.MiddleLeft;
        Body(entry, "Go", ">", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(60, 80), 60, CashoutArt.CashGreenDark.Scale(0.7f), bold: true);
        paypal.itemBtn = Pressable(entry);
        return root;
    }

    private static GameObject BuildRulePanel()
    {
        var (root, card, close) = Panel("RulePanel", "Rules", new Vector2(900, 1300));
        var panel = root.AddComponent<RulePanel>();
        panel.closeBtn = close;
        var content = ScrollList(card, "ScrollView", "ScrollContent", out var scroll, out _);
        scroll.Transform.Stretch(left: 50, bottom: 60, right: 50, top: 190);
        // The width of 0 means as wide as the view; 100 is just a starting height. The panel gets
        // the content object, so it can set the height that its text needs.
        content.Transform.SizeDelta = new Vector2(0, 100);
        var text = Label(content, "ContentText", "", 38, Palette.TextDark, align: TextAnchor.UpperLeft);
        // The text fills the content object, so a change to the content's height carries over to
        // the text.
        text.Transform.Stretch();
        panel.contentText = text;
        panel.scrollContent = content;
        return root;
    }
}

/// <summary>A wallet screen: reaching one starts the bind-account tip countdown of the installation.</summary>
public sealed class WalletScreen : Behaviour
{
    /// <summary>
    /// Runs for both wallet screens and again on each new opening; the check in EnsureCountdown
    /// keeps the repeats from adding a second countdown.
    /// </summary>
    protected override void Start() => CashoutScreens.EnsureCountdown();
}
