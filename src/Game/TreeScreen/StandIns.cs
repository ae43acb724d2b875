using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Cashout;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen;

/// <summary>
/// Stand-in content for pieces owned by the features around the tree screen (wallet icons,
/// the rating panel): the named parts those features look for, so the
/// screen is whole before they are registered. Their own templates replace these.
/// </summary>
internal static class StandIns
{

    /// <summary>A wallet button with its "pos" target child and a balance label under it.</summary>
    public static GameObject WalletIcon(GameObject anchor, string name, string sprite, string currency, Color color)
    {
        var icon = Image(anchor, name, sprite, Center, Vector2.Zero, new Vector2(116, 116), raycast: true);
        icon.GameObject.AddComponent<Button>();
        var pos = new GameObject("pos", icon.GameObject);
        pos.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        var label = Label(icon.GameObject, "Balance", "$0.00", 30, Color.White, bold: true);
        label.Transform.Place(Center, new Vector2(0, -70), new Vector2(160, 40));
        label.OutlineColor = color.Scale(0.6f);
        label.OutlineWidth = 2;
        var balance = icon.GameObject.AddComponent<WalletBalance>();
        balance.currency = currency;
        balance.text = label;
        return icon.GameObject;
    }

    /// <summary>
    /// A wallet drawn as the cash layer's pill (badge, glyph, balance), for a screen that must look
    /// like the tree screen without the wallet's own behaviour; the round icon when the pill's
    /// pictures are not registered.
    /// </summary>
    public static GameObject WalletPill(GameObject parent, string name, bool cash, Vector2 topRight)
    {
        var size = CashoutContent.IconSize;
        string badge = cash ? CashoutArt.CashBadge : CashoutArt.GiftBadge, glyph = cash ? CashoutArt.WalletGlyph : CashoutArt.GiftGlyph;
        string currency = cash ? "PayPal" : "Amazon";
        if (!World.Current.Resources.HasSprite(badge) || !World.Current.Resources.HasSprite(glyph))
        {
            var anchor = new GameObject(name + "Anchor", parent);
            anchor.Transform.Place(new Vector2(1, 1), topRight + new Vector2(-62, -62), new Vector2(124, 124));
            return WalletIcon(anchor, name, cash ? TreeArt.WalletCash : TreeArt.WalletCard, currency, cash ? Palette.CashGreen : Palette.GiftOrange);
        }
        var pill = Image(parent, name, badge, new Vector2(1, 1), topRight + new Vector2(-size.X / 2, -size.Y / 2), size, raycast: true);
        pill.GameObject.AddComponent<Button>();
        Image(pill.GameObject, "Glyph", glyph, new Vector2(0, 0.5f), new Vector2(44, 3), new Vector2(72, 72));
        var label = Label(pill.GameObject, "Balance", "$0.00", 40, Color.White, bold: true);
        label.Transform.Stretch(left: 84, bottom: 6, right: 12);
        label.OutlineColor = Palette.Outline;
        label.OutlineWidth = 2;
        var balance = pill.GameObject.AddComponent<WalletBalance>();
        balance.currency = currency;
        balance.text = label;
        return pill.GameObject;
    }

    public static GameObject BuildAppraise()
    {
        var root = Stretched("Appraise");
        var panel = root.AddComponent<UIPanelBase>();
        var card = PopupCard(root, new Vector2(880, 640));
        Header(card, "RATE US");
        for (int i = 0; i < 5; i++)
            Image(card, "Star" + (i + 1), TreeArt.Star, Center, new Vector2(-280 + i * 140, 40), new Vector2(120, 120), Palette.Gold, raycast: true);
        var rate = Button(card, "RateBtn", UiSprites.ButtonPrimary, "RATE", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), out _);
        rate.OnClick.AddListener(panel.Close);
        var close = Image(card, "CloseBtn", UiSprites.Close, new Vector2(1, 1), new Vector2(-18, -18), new Vector2(104, 104), raycast: true);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(panel.Close);
        return root;
    }
}

/// <summary>A wallet's balance label: "$" and two decimals, redrawn on every cash change.</summary>
public sealed class WalletBalance : BaseBehaviour
{
    public string currency = "PayPal";
    public Text? text;
    private GamePPKCtrl? _ppk;

    protected override void Awake() => AddEvent(typeof(PPDLREvent.RefreshCashProgress), _ => Refresh());

    // Not before the first frame: the screen's services may still be being put in place.
    protected override void Start() => Refresh();

    private bool _started;

    protected override void OnEnable()
    {
        if (_started) Refresh();
        _started = true;
    }

    public void Refresh()
    {
        _ppk ??= GamePPKCtrl.Find();
        if (text == null || _ppk == null || !_ppk.IsPPOpen) return;
        text.Value = "$" + _ppk.PPAds.GetCash(currency).ToString("f2", System.Globalization.CultureInfo.InvariantCulture);
    }
}
