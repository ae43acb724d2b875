using System.Numerics;
using Engine;
using Game.Tests.TreeScreen;

namespace Game.Tests.Upgrades;

/// <summary>The upgrade panel opened from the bottom bar of the real tree screen.</summary>
public sealed class PanelOverTreeTests : IDisposable
{
    private readonly ScreenWorld _w;

    public PanelOverTreeTests()
    {
        // Seven bought branches and the eighth unlocked: two pages, the screen opens on the upper one.
        _w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, 7);
            d.GetIndexBase(7).isShow = true;
            d.AddPlayerMoney(new UseString("100000"));
        }, allContent: true);
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    private LevelUpCtrl Panel => GameObject.Find("Canvas")!.GetComponentInChildren<LevelUpCtrl>(includeInactive: true)!;

    private List<int> VisibleRows() =>
        Panel.curChildList.Select((r, i) => (r, i)).Where(x => x.r.GameObject.ActiveInHierarchy).Select(x => x.i).ToList();

    private void AssertRowsOnTheirNodes(float slack = 1)
    {
        var rows = VisibleRows();
        Assert.NotEmpty(rows);
        foreach (int i in rows)
        {
            var node = _w.Node(i).Transform.Position;
            var row = Panel.curChildList[i].Transform.Position;
            Assert.True(Vector2.Distance(node, row) <= slack, $"row {i} at {row}, its node at {node}");
        }
    }

    [Fact]
    public void After_the_slide_every_shown_row_sits_on_its_node_clear_of_the_sheet()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);

        Assert.False(Panel.isTween);
        Assert.Equal(1, _w.Ctrl.curShowPanelIndex);
        Assert.Equal([5, 6, 7, 8], VisibleRows());
        AssertRowsOnTheirNodes();
        var screen = new Rect(0, 0, _w.World.ScreenSize.X, _w.World.ScreenSize.Y);
        var sheet = Panel.UpTweenNode!.Transform.WorldRect;
        foreach (int i in VisibleRows())
        {
            var r = Panel.curChildList[i].Transform.WorldRect;
            Assert.True(r.X >= 0 && r.XMax <= screen.Width && r.YMax <= screen.Height, $"row {i} at {r} leaves the screen");
            Assert.True(r.Y >= sheet.YMax, $"row {i} at {r} lies on the sheet at {sheet}");
        }
    }

    [Fact]
    public void During_the_slide_the_rows_ride_with_the_sheet_to_their_nodes()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.1f);
        Assert.True(Panel.isTween);
        var sheet = Panel.UpTweenNode!.Transform;
        float below = Panel.showH - sheet.AnchoredPosition.Y;
        Assert.True(below > 100, "the sheet is still on its way up");
        foreach (int i in VisibleRows())
        {
            var offset = _w.Node(i).Transform.Position - Panel.curChildList[i].Transform.Position;
            Assert.Equal(0, offset.X, 1);
            Assert.Equal(below, offset.Y, 1);
        }
    }

    [Fact]
    public void Rows_follow_their_nodes_through_a_page_scroll()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        _w.Ctrl.TreeToDown();
        _w.Host.StepSeconds(0.1f);
        Assert.True(_w.Ctrl.isTween);
        // Mid-scroll the rows of the page left behind travel with their nodes.
        AssertRowsOnTheirNodes();
        _w.Host.StepSeconds(0.3f);
        Assert.Equal(0, _w.Ctrl.curShowPanelIndex);
        Assert.Equal([0, 1, 2, 3, 4], VisibleRows());
        AssertRowsOnTheirNodes();
    }
}
