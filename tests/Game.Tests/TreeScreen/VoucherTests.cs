/*
 * Checks the voucher offer, the voucher notice and the voucher label on a running tree screen. A
 * test builds a ScreenWorld, steps its host once, opens what it needs, then taps buttons and moves
 * time on with StepSeconds before looking at the result. Offer opens the offer panel with a
 * CountingRequester's object as its argument, so a test can tell whether the Get button reached
 * the requester or only closed the offer. VoucherLabel builds the label and follows its links to
 * the button and the hint. The panels are looked up through static UIManager and GameObject calls,
 * so the world must exist before them and is disposed at the end of the test.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.TreeScreen;

/// <summary>A panel that can send the player off for a voucher: it counts the requests and closes.</summary>
internal sealed class CountingRequester : Behaviour, IJuanRequester
{
    public int asked;

    public void CloseAndToGet()
    {
        // Counted before the route runs, so the request is recorded even when ToGetJuan is null
        // and nothing is routed.
        asked++;
        TreeScreenHooks.Of(GameObject.World).ToGetJuan?.Invoke();
        GameObject.SetActive(false);
    }
}

public sealed class VoucherTests
{
    /// <summary>
    /// Hands the panel the requester's GameObject rather than the component, so the panel has to
    /// find the IJuanRequester on it. Time moves on by 0.3 s before returning, and callers tap
    /// straight away.
    /// </summary>
    private static (ToGetJuanCtrl Panel, CountingRequester Requester) Offer(ScreenWorld w)
    {
        var holder = new GameObject("Redemption", GameObject.Find("Canvas"));
        var requester = holder.AddComponent<CountingRequester>();
        var panel = (ToGetJuanCtrl)UIManager.Instance.Create(Resources.Load(ToGetJuanCtrl.PanelPath), holder, PanelMaskMode.Block, null)!;
        w.Host.StepSeconds(0.3f);
        return (panel, requester);
    }

    [Fact]
    public void Get_sends_the_requesting_panel_to_the_rain_and_closes_the_offer()
    {
        // The rain value must be saved before the screen starts; the last assertion needs the rain
        // to be ready.
        using var w = new ScreenWorld(_ => PlayerPrefs.SetInt(BottomCtrl.RainKey, 4));
        w.Host.Step();
        var (panel, requester) = Offer(w);
        w.Host.Tap(panel.getBtn!.GameObject);
        w.Host.Step();
        Assert.Equal(1, requester.asked);
        // The requester hides its own object only inside CloseAndToGet, so an inactive holder
        // confirms the same call as the count does.
        Assert.False(requester.GameObject.ActiveSelf);
        Assert.DoesNotContain(panel, UIManager.Instance.GetAllPanel());
        // The route opened the boost panel of the ready rain.
        Assert.True(UpgradeLinks.FindInScene<RainPanelCtrl>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_order_list_sends_the_player_to_a_ready_rain_and_closes()
    {
        using var w = new ScreenWorld(_ => PlayerPrefs.SetInt(BottomCtrl.RainKey, 2), ppOpen: true, allContent: true);
        w.Host.Step();
        var orders = (PPConversionPanel)CashoutCommon.Open(PPWidgetConfig.PPConversionPanel)!;
        w.Host.StepSeconds(0.3f);
        // What the list does when a redemption finds no voucher left.
        var offer = (ToGetJuanCtrl)CashoutCommon.Open(PPConversionPanel.ToGetJuanPath, orders.GameObject)!;
        w.Host.StepSeconds(0.3f);
        // One tap has to close two panels: the offer itself and the order list, which was handed
        // over as the offer's argument and so acts as the requester.
        w.Host.Tap(offer.getBtn!.GameObject);
        w.Host.StepSeconds(0.5f);
        Assert.DoesNotContain(orders, UIManager.Instance.GetAllPanel());
        Assert.DoesNotContain(offer, UIManager.Instance.GetAllPanel());
        var boost = UpgradeLinks.FindInScene<RainPanelCtrl>()!;
        Assert.True(boost.GameObject.ActiveSelf);
        // The 2 saved under RainKey comes back as 2/16 = 0.125 of the bar, which shows that the
        // boost panel opened with the saved progress.
        Assert.Equal(2f / 16, boost.rainImageValue!.FillAmount, 3);
    }

    [Fact]
    public void Close_only_closes_the_offer()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var (panel, requester) = Offer(w);
        w.Host.Tap(panel.closeBtn!.GameObject);
        w.Host.Step();
        // No request and a holder still active: the close button takes no route and leaves the
        // panel behind the offer alone.
        Assert.Equal(0, requester.asked);
        Assert.True(requester.GameObject.ActiveSelf);
        Assert.DoesNotContain(panel, UIManager.Instance.GetAllPanel());
    }

    [Fact]
    public void Get_without_a_requesting_panel_closes_without_a_crash()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        // The argument is a plain string, so there is no object to search for a requester. Get
        // must cope with that and still close the offer.
        var panel = (ToGetJuanCtrl)UIManager.Instance.Create(Resources.Load(ToGetJuanCtrl.PanelPath), "not a panel", PanelMaskMode.Block, null)!;
        w.Host.StepSeconds(0.3f);
        w.Host.Tap(panel.getBtn!.GameObject);
        w.Host.Step();
        Assert.DoesNotContain(panel, UIManager.Instance.GetAllPanel());
    }

    [Fact]
    public void The_voucher_notice_closes_with_its_button()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var panel = (GetJuanPanel)UIManager.Instance.Create(Resources.Load(GetJuanPanel.PanelPath), null, PanelMaskMode.Block, null)!;
        w.Host.StepSeconds(0.3f);
        w.Host.Tap(panel.closeBtn!.GameObject);
        w.Host.Step();
        Assert.DoesNotContain(panel, UIManager.Instance.GetAllPanel());
    }

    /// <summary>
    /// A label without its button throws here, when gift.hint is read; a missing hint shows only
    /// when a test first uses it.
    /// </summary>
    private static (ShowDui Label, ShowGiftAlert Button, DuiTween Hint) VoucherLabel(GameObject parent)
    {
        var label = RainContent.BuildVoucherLabel(parent, System.Numerics.Vector2.Zero);
        var gift = label.parentBtn!;
        return (label, gift, gift.hint!);
    }

    [Fact]
    public void The_voucher_label_shows_the_count_and_its_button_pulses_only_while_there_is_none()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var (label, gift, _) = VoucherLabel(GameObject.Find("Canvas")!);
        Assert.Equal("x0", label.text!.Value);
        Assert.True(gift.IsPulsing);
        w.Host.StepSeconds(1f);
        // The pulse grows for one second and shrinks for one second, so these two samples hit its
        // peak of 1.5 and its return to 1.
        Assert.Equal(1.5f, gift.Transform.LocalScale.X, 2);
        w.Host.StepSeconds(1f);
        Assert.Equal(1f, gift.Transform.LocalScale.X, 2);

        w.Data.AddPlayJuan(3);
        // The test refreshes the label itself after adding vouchers; the same call has to update
        // the text and stop the pulse.
        label.Refresh();
        Assert.Equal("x3", label.text.Value);
        Assert.False(gift.IsPulsing);
        w.Host.StepSeconds(0.5f);
        // No tolerance here, unlike above: a stopped pulse must leave the scale at exactly 1, not
        // near it.
        Assert.Equal(1f, gift.Transform.LocalScale.X);
    }

    [Fact]
    public void Pressing_the_voucher_button_shows_the_hint_for_4_seconds_then_fades_it_upwards()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var (_, gift, hint) = VoucherLabel(GameObject.Find("Canvas")!);
        w.Host.Tap(gift.GameObject);
        Assert.True(hint.GameObject.ActiveSelf);
        Assert.Equal(DuiTween.From, hint.Transform.AnchoredPosition);
        Assert.Equal(1f, hint.picture!.Color.A);
        w.Host.StepSeconds(2f);
        w.Host.Tap(gift.GameObject); // ignored while the hint runs
        // Now about 4.5 s after the first tap, inside the fade. Had the second tap restarted the
        // hint, only 2.5 s would have run and the alpha would still be 1.
        w.Host.StepSeconds(2.5f);
        Assert.True(hint.picture.Color.A < 1f);
        Assert.True(hint.Transform.AnchoredPosition.Y > DuiTween.From.Y);
        // About 5.2 s after the first tap the fade is over: the hint is hidden and has stopped at
        // its end height.
        w.Host.StepSeconds(0.7f);
        Assert.False(hint.GameObject.ActiveSelf);
        Assert.Equal(DuiTween.End.Y, hint.Transform.AnchoredPosition.Y, 1);
    }
}
