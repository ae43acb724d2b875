using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public sealed class PageViewProjectionTests
{
    private static (UiFixture Fx, PageView Pages, RectTransform Row) Make(int pages, float sensitivity)
    {
        var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var view = UiFixture.MakeImage(canvas.GameObject, "pages", 0, 0, 1000, 800);
        view.AddComponent<RectMask>();
        var row = new GameObject("row", view.GameObject);
        row.Transform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000 * pages, 800), new Vector2(0, 0.5f));
        for (int i = 0; i < pages; i++) UiFixture.MakeImage(row, "page" + i, i * 1000, 0, 1000, 800);
        var view2 = view.AddComponent<PageView>();
        view2.Content = row.Transform;
        view2.Sensitivity = sensitivity;
        fx.Host.Step();
        return (fx, view2, row.Transform);
    }

    [Theory]
    // pages, sensitivity, drag in canvas units (negative = to the left), page it settles on
    [InlineData(3, 2f, -333f, 1)]   // a third of a page at sensitivity 2 is projected a full page
    [InlineData(3, 1f, -200f, 0)]   // a fifth of a page at sensitivity 1 is projected under half a page: stays
    [InlineData(3, 2f, -900f, 2)]   // projected beyond the last page: clamped to it
    [InlineData(5, 2f, -200f, 1)]
    public void A_release_projects_the_drag_by_the_sensitivity_and_settles_on_the_nearest_page(int count, float sensitivity, float drag, int expected)
    {
        var (fx, pages, row) = Make(count, sensitivity);
        using var _ = fx;
        var changes = new List<int>();
        pages.OnPageChanged.AddListener(changes.Add);
        // The press is held still first so the drag starts from rest.
        fx.Host.Drag(new Vector2(950, 400), new Vector2(950 + drag, 400), frames: 12);
        Assert.True(pages.IsSettling || expected == 0);
        fx.Host.StepSeconds(0.5f);
        Assert.False(pages.IsSettling);
        Assert.Equal(expected, pages.CurrentPage);
        Assert.Equal(-1000f * expected, row.AnchoredPosition.X, 2);
        Assert.Equal(expected == 0 ? [] : new[] { expected }, changes);
    }

    [Fact]
    public void The_projected_settle_interpolates_and_ends_once_its_weight_reaches_one()
    {
        var (fx, pages, row) = Make(3, 2f);
        using var _ = fx;
        fx.Host.Drag(new Vector2(950, 400), new Vector2(617, 400), frames: 12);
        float start = row.AnchoredPosition.X;
        Assert.InRange(start, -400, -200);
        fx.Host.Step(0.1f); // part of the way: interpolated, not there yet
        float mid = row.AnchoredPosition.X;
        Assert.InRange(mid, -999, start - 50);
        Assert.True(pages.IsSettling);
        fx.Host.Step(0.16f); // the weight passes 1 within a quarter second at smoothing 4
        Assert.Equal(-1000, row.AnchoredPosition.X, 2);
        Assert.False(pages.IsSettling);
    }

    [Theory]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    [InlineData(4, new[] { 0f, 1f / 3, 2f / 3, 1f })]
    [InlineData(1, new[] { 0f })]
    public void Page_positions_run_from_0_to_1(int count, float[] expected)
    {
        var (fx, pages, _) = Make(count, 2f);
        using var _ = fx;
        Assert.Equal(expected, Enumerable.Range(0, count).Select(pages.PagePosition).ToArray(), new FloatEq());
        Assert.True(pages.TryJumpTo(count - 1));
        Assert.False(pages.TryJumpTo(count));
        Assert.False(pages.TryJumpTo(-1));
        Assert.Equal(count - 1, pages.CurrentPage);
    }

    [Theory]
    // drag from the middle of a vertical list on page 0: sideways turns the page, up and down scroll the list
    [InlineData(-500f, 0f, 1, false)]
    [InlineData(0f, 300f, 0, true)]
    [InlineData(-100f, 300f, 0, true)]
    public void A_vertical_list_on_a_page_leaves_sideways_drags_to_the_paged_view(float dx, float dy, int page, bool listMoved)
    {
        var (fx, pages, row) = Make(3, 0f);
        using var _ = fx;
        var page0 = row.GameObject.Children[0];
        var list = UiFixture.MakeImage(page0, "list", 0, 0, 1000, 800);
        list.AddComponent<RectMask>();
        var content = UiFixture.MakeBox(list.GameObject, "content", 0, -1200, 1000, 2000);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.Content = content.Transform;
        fx.Host.Step();
        float before = content.Transform.AnchoredPosition.Y;
        fx.Host.Drag(new Vector2(600, 400), new Vector2(600 + dx, 400 + dy), frames: 10);
        fx.Host.StepSeconds(1f);
        Assert.Equal(page, pages.CurrentPage);
        Assert.Equal(listMoved, MathF.Abs(content.Transform.AnchoredPosition.Y - before) > 1);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float v) => 0;
    }
}
