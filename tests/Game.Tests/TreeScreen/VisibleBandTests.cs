using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.TreeScreen;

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

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(29)]
    [InlineData(30)]
    public void The_opening_page_shows_the_crown_whole_in_the_band_and_a_tap_on_it_bends_the_tree(int branches)
    {
        using var w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, branches);
            for (int i = 0; i < branches; i++) d.GetIndexBase(i).AddCurMoney(new UseString("1.00"));
        }, ppOpen: true);
        w.Host.StepFrames(2);
        var band = Band();
        Assert.Equal(w.Ctrl.GetMaxHIndex(), w.Ctrl.curShowPanelIndex);
        var crown = Crown(w);
        AssertWhole(crown.Transform.WorldRect, band, $"{branches} branches");

        // The ray at its centre meets the crown itself, not a card, the bar or a branch's tap area.
        var centre = crown.Transform.WorldRect.Center;
        Assert.Same(crown, w.World.Ui.Raycast(centre));
        var skeleton = w.Ctrl.curTreeImage!.GetComponent<TreeSkeleton>()!;
        var money = Enumerable.Range(0, branches).Select(i => new UseString(w.Node(i).curFactory!.curMoney.curValue)).ToList();
        w.Host.TapAt(centre);
        Assert.Equal("click", skeleton.CurrentAnimation);
        Assert.NotNull(GameObject.Find("LeafBurst"));
        for (int i = 0; i < branches; i++)
            Assert.True(w.Node(i).curFactory!.curMoney >= money[i], $"a tap on the crown collected branch {i + 1}");
        float most = 0;
        for (int f = 0; f < 30; f++)
        {
            w.Host.Step();
            most = Math.Max(most, Math.Abs(skeleton.Bend));
        }
        Assert.True(most > 5, $"the crown bent only {most} degrees");
    }

    [Fact]
    public void At_every_branch_count_the_crown_clears_the_top_bar_and_the_cards_keep_their_pages()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 1));
        w.Host.StepFrames(2);
        var band = Band();
        for (int n = 1; n <= 30; n++)
        {
            ScreenWorld.ShowBranches(w.Data, n);
            w.Ctrl.UpdateUpImage(null);
            w.Host.StepFrames(2);
            Assert.Equal(n, w.Ctrl.BranchCount());
            int top = w.Ctrl.GetMaxHIndex();
            Assert.Equal(GameCtrl.TopPage(n), top);
            Assert.Equal(top, w.Ctrl.curShowPanelIndex);
            AssertWhole(Crown(w).Transform.WorldRect, band, $"{n} branches");
            // The tree still stands on its page as before: the top page's branches in the band.
            for (int i = GameCtrl.BranchesPerPage * top; i < n; i++)
                AssertWhole(Card(w, i), band, $"branch {i + 1}'s card at {n} branches");
            // The trunk reaches the highest branch and ends inside the crown.
            var body = w.Ctrl.curTreeImage!.FindChild("Body")!;
            float trunkTop = body.Children.Where(c => c.Name.StartsWith("Trunk", StringComparison.Ordinal) && c.Name != "TrunkBase")
                .Max(c => c.Transform.WorldRect.YMax);
            var crownRect = Crown(w).Transform.WorldRect;
            Assert.True(trunkTop >= w.Node(n - 1).Transform.Parent!.Parent!.WorldRect.Center.Y, $"the trunk stops under branch {n} at {n} branches");
            Assert.True(trunkTop < crownRect.YMax, $"the trunk pokes out of the crown at {n} branches");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(30)]
    public void On_every_page_the_cards_in_the_band_rest_on_their_leaves_and_the_others_fade_out_under_the_bars(int branches)
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, branches));
        w.Host.StepSeconds(0.5f);
        var band = Band();
        float unit = band.Canvas.Height / 2340f;
        for (int page = w.Ctrl.GetMaxHIndex(); page >= 0; page--)
        {
            Assert.Equal(page, w.Ctrl.curShowPanelIndex);
            for (int i = 0; i < branches; i++)
            {
                var card = Card(w, i);
                float alpha = w.Node(i).GameObject.FindChild("Card")!.GetComponent<CanvasGroup>()!.Alpha;
                bool inBand = card.Y >= band.Bottom && card.YMax <= band.Top;
                Assert.True(inBand ? alpha == 1f : alpha == 0f, $"page {page}: branch {i + 1}'s card {(inBand ? "in" : "off")} the band shows at {alpha}");
                if (!inBand) continue;
                // The leaves reach about 75 units over the branch tip; the card's lower edge stays near their top.
                float tip = w.Node(i).Transform.Parent!.Parent!.WorldRect.Center.Y;
                Assert.True(card.Y - tip >= 55 * unit, $"page {page}: branch {i + 1}'s card hangs {(card.Y - tip) / unit} units over its tip, down into its leaves");
                var anchor = w.Node(i).Transform.Parent!.WorldRect;
                Assert.True(anchor.Y >= band.Bottom, $"page {page}: branch {i + 1}'s tap area reaches under the task strip");
                // The reward column and its badges take the left edge up to about 180 units, the chevrons the right edge from 920.
                Assert.True(card.X >= band.Canvas.X + 190 * unit && card.XMax <= band.Canvas.XMax - 170 * unit, $"page {page}: branch {i + 1}'s card {card} reaches the screen's side columns");
            }
            if (page == 0) break;
            w.Host.Tap(GameObject.Find("ToDownBtn")!);
            w.Host.StepSeconds(0.5f);
        }
    }

    private static (Rect Canvas, float Bottom, float Top) Band()
    {
        var canvas = GameObject.Find("Canvas")!.Transform.WorldRect;
        float barBottom = GameObject.Find("TopBar")!.FindChild("Backing")!.Transform.WorldRect.Y;
        float stripTop = DrawnTop(GameObject.Find("SceneTaskParent")!);
        return (canvas, stripTop, barBottom);
    }

    private static void AssertWhole(Rect r, (Rect Canvas, float Bottom, float Top) band, string what) =>
        Assert.True(r.Y >= band.Bottom && r.YMax <= band.Top && r.X >= band.Canvas.X && r.XMax <= band.Canvas.XMax,
            $"{what}: {r} is not whole between {band.Bottom} and {band.Top}");

    private static Image Crown(ScreenWorld w) => w.Ctrl.curTreeImage!.FindChild("Body")!.FindChild("Crown")!.GetComponent<Image>()!;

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
