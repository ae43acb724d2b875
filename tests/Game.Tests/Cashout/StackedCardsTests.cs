/*
 * Opens several wallet cards in turn on a headless scene and checks which of them still offers a
 * usable close button. The constructor stores the preferences before any card opens, Open steps
 * the scene after each card so that it can settle, and CloseShows reads the state of the button.
 * The UIManager panel list is shared by the whole scene, so the expected stack holds only if
 * nothing else has opened a panel.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

/// <summary>Cards opened over one another show one close button, the top card's.</summary>
public sealed class StackedCardsTests : IDisposable
{
    private readonly WalletTestWorld _w = new();

    // The tip countdown has run and the cash-out offer was seen, so only the cards opened here stand.
    public StackedCardsTests()
    {
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(_w.Now.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
    }

    public void Dispose() => _w.Dispose();

    private UIPanelBase Open(string path)
    {
        var panel = CashoutCommon.Open(path)!;
        _w.Host.StepSeconds(0.3f);
        return panel;
    }

    /// <summary>
    /// An inactive button fails outright. One with a CanvasGroup must also be more than half opaque
    /// and accept input, so an invisible button that could still be pressed counts as not showing.
    /// </summary>
    private static bool CloseShows(UIPanelBase panel)
    {
        var close = panel.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "CloseBtn");
        var group = close.GameObject.GetComponent<CanvasGroup>();
        return close.GameObject.ActiveInHierarchy && (group == null || (group.Alpha > 0.5f && group.BlocksRaycasts && group.Interactable));
    }

    [Theory]
    [InlineData("PPPrefabs/PPConversionPanel PPPrefabs/AMConversionPanel PPPrefabs/AMBindMail")] // the gift-card bind over both wallets
    [InlineData("PPPrefabs/PPConversionPanel PPPrefabs/PPTipCash PPPrefabs/PPBindMail")]          // the bind tip and its bind
    public void Only_the_top_cards_close_shows_and_the_next_one_returns_when_it_closes(string opened)
    {
        var paths = opened.Split(' ');
        var stack = paths.Select(Open).ToList();
        _w.Host.Step();
        Assert.Equal(stack, UIManager.Instance.GetAllPanel());
        // Three paths expect false, false, true: only the last index matches.
        Assert.Equal(paths.Select((_, i) => i == paths.Length - 1), stack.Select(CloseShows));

        stack[^1].Close();
        _w.Host.StepSeconds(0.6f);
        // The closed card is dropped from both sequences, so of three cards index 1 is now the top
        // and false, true is expected.
        Assert.Equal(paths.SkipLast(1).Select((_, i) => i == paths.Length - 2), stack.SkipLast(1).Select(CloseShows));
    }

    [Fact]
    public void A_toast_over_a_card_leaves_its_close()
    {
        var wallet = Open(PPWidgetConfig.PPConversionPanel);
        AlertManager.Instance.Show("Not enough money");
        _w.Host.Step();
        Assert.True(CloseShows(wallet), string.Join(", ", UIManager.Instance.GetAllPanel().Select(p => p.GameObject.Name + (p.Mask != null ? "*" : ""))));
    }
}
