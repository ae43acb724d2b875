/*
 * Checks the entry points of the wallet screens: the scrolling news bar, the start entries, the
 * page tabs, the rules text and the entries of the wallet panel. Each test opens a real panel
 * through WalletTestWorld, finds the component inside it, acts on it and steps the host so that
 * frame-driven changes take effect. The amounts quoted in the expected texts come from the small
 * configuration of that world. Bar is the common start of the news tests that need lines already
 * laid out.
 */
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

public sealed class StartPanelTests : IDisposable
{
    private readonly WalletTestWorld _w = new();

    /// <summary>
    /// A start date two days back ends the tip countdown and the flag marks the cash-out offer as
    /// shown, so neither opens a panel over the one under test.
    /// </summary>
    public StartPanelTests()
    {
        PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(_w.Now.AddDays(-2)));
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The second case mixes both line endings. A blank line, a line of spaces and a line with an
    /// empty first field give no name, and an empty file gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("Avelyn\nBrisko\n", new[] { "Avelyn", "Brisko" })]
    [InlineData("Avelyn,extra,fields\r\n\r\n,no first\n  \nZorik", new[] { "Avelyn", "Zorik" })]
    [InlineData("", new string[0])]
    public void News_names_are_the_first_field_of_every_line_with_one(string file, string[] expected) =>
        Assert.Equal(expected, LoopMailBar.ParseNames(file));

    [Fact]
    public void The_shipped_names_file_has_names_only()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "PPSDK", "mailCofig.csv"));
        var names = LoopMailBar.ParseNames(text);
        // Assert.All passes on an empty list, so the count has to be checked as well.
        Assert.True(names.Count >= 20);
        Assert.All(names, n => Assert.Matches("^[A-Z][a-z]+(-[A-Z][a-z]+)?$", n));
    }

    /// <summary>
    /// Waits until the bar reports that it scrolls, because its lines are not ready as soon as the
    /// panel opens; the assertion stops a test from going on with an empty bar.
    /// </summary>
    private LoopMailBar Bar()
    {
        var wallet = _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        var bar = wallet.GameObject.GetComponentInChildren<LoopMailBar>()!;
        Assert.True(_w.Host.StepUntil(() => bar.scroll, 60));
        return bar;
    }

    [Fact]
    public void The_news_bar_lines_join_a_name_with_an_amount_of_its_wallet()
    {
        var bar = Bar();
        Assert.Equal(5, bar.mails.Count);
        // The amounts 5 and 10 are the two PayPal items of the test configuration, so any other
        // figure means the line took its amount from elsewhere.
        Assert.All(bar.mails, m => Assert.Matches(
            @"^[A-Z][a-z-A-Z]+ successfully redeemed <color=#E7B22B>\$(5|10)</color> <color=#35C1D9>Paypal Gift Card</color>$", m.Value));
        // Side by side from half the screen width, a margin apart.
        var first = bar.mails[0].Transform;
        var second = bar.mails[1].Transform;
        Assert.Equal(first.LocalPosition.X + first.SizeDelta.X + bar.margin, second.LocalPosition.X, 1);
        Assert.Equal(bar.mails[0].PreferredWidth, first.SizeDelta.X, 1);
    }

    [Fact]
    public void A_news_line_is_recycled_only_below_minus_one_and_a_half_widths_and_goes_behind_the_rightmost()
    {
        var bar = Bar();
        // Scrolling is switched off so that positions change only where the test sets them or
        // Recycle moves a line.
        bar.scroll = false;
        var t0 = bar.mails[0].Transform;
        float w0 = t0.SizeDelta.X;
        // nextIndex is the index of the rightmost line: 4 while five lines stand in their first
        // order.
        Assert.Equal(4, bar.nextIndex);

        t0.LocalPosition = new Vector2(-1.5f * w0, 0); // exactly at the limit: stays
        Assert.False(bar.Recycle(0));
        // For a width of 100 the limit is -150: a line at -150 stays, and one at -150.1 moves
        // behind the rightmost line.
        t0.LocalPosition = new Vector2(-1.5f * w0 - 0.1f, 0);
        Assert.True(bar.Recycle(0));
        var last = bar.mails[4].Transform;
        Assert.Equal(last.LocalPosition.X + last.SizeDelta.X + bar.margin, t0.LocalPosition.X, 1);
        Assert.Equal(0, bar.nextIndex); // wrapped after the last index

        // The next one to leave goes behind the text just recycled.
        var t1 = bar.mails[1].Transform;
        t1.LocalPosition = new Vector2(-2f * t1.SizeDelta.X, 0);
        Assert.True(bar.Recycle(1));
        Assert.Equal(t0.LocalPosition.X + t0.SizeDelta.X + bar.margin, t1.LocalPosition.X, 1);
        Assert.Equal(1, bar.nextIndex);
    }

    [Fact]
    public void The_news_bar_scrolls_left_at_its_speed_keeping_each_line()
    {
        var bar = Bar();
        float x = bar.mails[0].Transform.LocalPosition.X;
        string line = bar.mails[0].Value;
        _w.Host.StepSeconds(1f);
        // Compared to the nearest whole unit, since the distance is the sum of many frame steps.
        Assert.Equal(x - bar.speed, bar.mails[0].Transform.LocalPosition.X, 0);
        Assert.Equal(line, bar.mails[0].Value);
    }

    [Fact]
    public void A_news_bar_without_amounts_stays_empty()
    {
        // A PayPal currency with an empty item list leaves no amount to put in a line. Bar cannot
        // be used here, as it waits for a scroll that never starts.
        using var w = new WalletTestWorld(Game.Tests.Redeem.Docs.Parse(Game.Tests.Redeem.Docs.Document(
            Game.Tests.Redeem.Docs.Currency("PayPal", items: new System.Text.Json.Nodes.JsonArray()))));
        var wallet = w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        w.Host.StepSeconds(0.5f);
        var bar = wallet.GameObject.GetComponentInChildren<LoopMailBar>()!;
        Assert.False(bar.scroll);
        Assert.Empty(bar.mails);
    }

    [Fact]
    public void The_start_entries_quote_the_first_amounts_and_open_their_screens()
    {
        var paypal = _w.Open<AMConversionPanel>(PPWidgetConfig.AMConversionPanel).GameObject.GetComponentInChildren<PPStartPaypal>()!;
        Assert.Equal("Collect $5 to redeem to your Paypal", paypal.descText!.Value);
        paypal.OnItemBtnClick();
        _w.Host.Step();
        var orders = Assert.IsType<PPConversionPanel>(_w.Panel<PPConversionPanel>());
        var amazon = orders.GameObject.GetComponentInChildren<PPStartAmazon>()!;
        Assert.Equal("Collect $5 to redeem $5 Amazon Card", amazon.conditionText!.Value);
        amazon.OnItemBtnClick();
        _w.Host.Step();
        // The first AMConversionPanel was opened at the start and never closed, so the one opened
        // by the Amazon entry makes two.
        Assert.Equal(2, UIManager.Instance.GetAllPanel().OfType<AMConversionPanel>().Count());
    }

    [Fact]
    public void A_third_of_a_page_dragged_on_the_wallet_screen_turns_one_page_and_the_tabs_follow()
    {
        var wallet = _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        var pages = wallet.GameObject.GetComponentInChildren<PageView>()!;
        var number = wallet.GameObject.GetComponentInChildren<PageNumber>()!;
        Assert.Equal(2f, pages.Sensitivity);
        Assert.True(number.toggles[0].IsOn);
        var rect = pages.Transform.WorldRect;
        float third = rect.Width / 3;
        // The drag runs right to left around the centre: on a page 300 wide it goes from 50 right
        // of the centre to 50 left of it.
        _w.Host.Drag(new Vector2(rect.Center.X + third / 2, rect.Center.Y), new Vector2(rect.Center.X - third / 2, rect.Center.Y), frames: 12);
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(1, pages.CurrentPage);
        Assert.True(number.toggles[1].IsOn);
        Assert.False(number.toggles[0].IsOn);

        // An index that has no tab is reported in a text ending with that index, and the current
        // tab stays on.
        number.OnPageChange(5);
        Assert.Contains(_w.C.W.Texts(), t => t.Contains(PageNumber.MissingPageText + 5, StringComparison.Ordinal));
        Assert.True(number.toggles[1].IsOn);

        // A tap on the first tab turns back.
        number.toggles[0].IsOn = true;
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(0, pages.CurrentPage);
    }

    [Fact]
    public void The_rules_text_turns_written_line_breaks_into_real_ones_and_sizes_its_content()
    {
        // The parameter holds a backslash followed by the letter n, not a line break. A doubled
        // pair must survive as an empty line.
        var rules = _w.Open<RulePanel>(CashoutScreens.RulePanelPath, "One\\nTwo\\n\\nThree");
        Assert.Equal("One\nTwo\n\nThree", rules.contentText!.Value);
        Assert.Equal(rules.contentText.PreferredHeight, rules.scrollContent!.Transform.SizeDelta.Y, 1);
        // Without this check the height comparison above would also pass with both heights at
        // zero.
        Assert.True(rules.contentText.PreferredHeight > 0);
        rules.closeBtn!.OnClick.Invoke();
        _w.Host.Step();
        Assert.True(rules.IsDestroyed);
    }

    [Theory]
    [InlineData(RdmStatus.RDM_OPEN, true)]
    [InlineData(RdmStatus.RDM_CLOSE, false)]
    [InlineData(RdmStatus.INITING, false)]
    public void The_wallet_panel_entries_show_only_while_the_cash_layer_is_open(RdmStatus status, bool shown)
    {
        // The status must be set before the panel is created, because the entries take their state
        // from it once.
        RdmSdk.rdmStatus = status;
        var wallet = UIManager.Instance.Create(PPWidgetConfig.PPWalletPanel)!;
        _w.Host.Step();
        // One of the two objects is inactive in every case, and the search would miss it without
        // includeInactive.
        var entry = wallet.GameObject.GetComponentInChildren<PPStartPaypal>(includeInactive: true)!;
        var note = wallet.GameObject.GetComponentInChildren<PPCheckClosed>(includeInactive: true)!;
        Assert.Equal(shown, entry.GameObject.ActiveSelf);
        Assert.Equal(!shown, note.GameObject.ActiveSelf); // the card says why it has no entries
        // It does not follow later changes.
        RdmSdk.rdmStatus = shown ? RdmStatus.RDM_CLOSE : RdmStatus.RDM_OPEN;
        _w.Host.Step();
        Assert.Equal(shown, entry.GameObject.ActiveSelf);
        Assert.Equal(!shown, note.GameObject.ActiveSelf);
    }
}
