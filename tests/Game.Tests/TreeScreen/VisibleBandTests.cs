using System.Numerics;
using Engine;

namespace Game.Tests.TreeScreen;

/// <summary>
/// The band the tree scrolls through, between the top bar and the task strip: every branch card
/// must show whole in it on some page the chevrons reach, and take a tap there.
/// </summary>
public sealed class VisibleBandTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(30)]
    public void Every_branch_card_shows_whole_between_the_top_bar_and_the_task_strip_on_a_reachable_page_and_takes_a_tap(int branches)
    {
        using var w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, branches);
            // Something to collect on every branch, so a tap that lands shows in its money.
            for (int i = 0; i < branches; i++) d.GetIndexBase(i).AddCurMoney(new UseString("1.00"));
        }, ppOpen: true);
        w.Host.StepFrames(2);
        var canvas = GameObject.Find("Canvas")!.Transform.WorldRect;
        float barBottom = GameObject.Find("TopBar")!.FindChild("Backing")!.Transform.WorldRect.Y;
        float stripTop = DrawnTop(GameObject.Find("SceneTaskParent")!);
        Assert.True(barBottom > stripTop, $"no band left between the top bar ({barBottom}) and the strip ({stripTop})");
        Assert.Equal(branches, w.Ctrl.BranchCount());

        // From the top page, where the screen opens, down to the ground with the chevron.
        int top = w.Ctrl.GetMaxHIndex();
        Assert.Equal(top, w.Ctrl.curShowPanelIndex);
        var pageOf = new int?[branches];
        for (int page = top; ; page--)
        {
            Assert.Equal(page, w.Ctrl.curShowPanelIndex);
            for (int i = 0; i < branches; i++)
            {
                var card = Card(w, i);
                bool whole = card.Y >= stripTop && card.YMax <= barBottom && card.X >= canvas.X && card.XMax <= canvas.XMax;
                if (whole) pageOf[i] ??= page;
            }
            if (page == 0) break;
            w.Host.Tap(GameObject.Find("ToDownBtn")!);
            w.Host.StepSeconds(0.4f);
        }
        var unseen = Enumerable.Range(0, branches).Where(i => pageOf[i] == null).Select(i => i + 1).ToList();
        Assert.True(unseen.Count == 0, $"branch cards {string.Join(", ", unseen)} never show whole between {stripTop} and {barBottom}");

        // Back up page by page: a tap on each card, on its page, answers on that branch alone.
        for (int page = 0; page <= top; page++)
        {
            if (page > 0)
            {
                w.Host.Tap(GameObject.Find("ToUpBtn")!);
                w.Host.StepSeconds(0.4f);
            }
            Assert.Equal(page, w.Ctrl.curShowPanelIndex);
            for (int i = 0; i < branches; i++)
            {
                if (pageOf[i] != page) continue;
                var before = new UseString(w.Node(i).curFactory!.curMoney.curValue);
                Assert.True(before > new UseString(), $"branch {i + 1} has nothing to collect");
                w.Host.TapAt(Card(w, i).Center);
                Assert.True(w.Node(i).curFactory!.curMoney < before, $"a tap on branch {i + 1}'s card on page {page} did not collect");
            }
        }
    }

    private static Rect Card(ScreenWorld w, int i) => w.Node(i).GameObject.FindChild("Card")!.Transform.WorldRect;

    /// <summary>The highest edge of what the object draws: its shown, not fully clear pictures.</summary>
    private static float DrawnTop(GameObject root)
    {
        float top = float.MinValue;
        foreach (var image in root.GetComponentsInChildren<Image>())
            if (image.Enabled && image.Color.A > 0 && image.Sprite != null) top = Math.Max(top, image.Transform.WorldRect.YMax);
        Assert.NotEqual(float.MinValue, top);
        return top;
    }
}
