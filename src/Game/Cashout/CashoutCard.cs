using System.Numerics;
using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.Cashout;

/// <summary>The look of the cash-out panels' cards: green for cash, orange for gift cards.</summary>
internal static class CashoutCard
{
    /// <summary>The title ribbon across the card's top.</summary>
    public static void Ribbon(GameObject card, string title, bool gift) =>
        UiBuild.Header(card, title, 150, gift ? CashoutArt.GiftRibbon : CashoutArt.CashRibbon,
            gift ? CashoutArt.GiftOrangeDark : CashoutArt.CashGreenDark);

    /// <summary>A panel's card under its title ribbon, with the close button.</summary>
    public static (GameObject Card, Button Close) Popup(GameObject panel, string title, Vector2 size, bool gift, float y = 40)
    {
        var card = UiBuild.PopupCard(panel, size, y);
        Ribbon(card, title, gift);
        return (card, UiBuild.CloseButton(card));
    }
}
