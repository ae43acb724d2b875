/*
 * Checks the geometry of RectTransform: how anchors, pivot, size, scale and rotation turn into
 * world positions, and back again when a world position is assigned. Root builds a parentless
 * object whose size and centre are known, and the tests hang children under it and compare world
 * values worked out by hand. Results are compared to three decimals because the float arithmetic
 * is not exact. The HeadlessHost field is created before a test body runs and disposed after it,
 * so the objects have a running engine around them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a parent, the anchored position acts as the world centre, so a root of 1000 x 2000
    /// at (500, 1000) has its lower left corner at (0, 0).
    /// </summary>
    private static GameObject Root(Vector2 size, Vector2 center)
    {
        var root = new GameObject("root");
        root.Transform.SizeDelta = size;
        root.Transform.AnchoredPosition = center;
        return root;
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta => expected world centre and size
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 500f, 1000f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 10f, 20f, 100f, 50f, 60f, 45f, 100f, 50f)]      // bottom-left corner, pivot at own corner
    [InlineData(1f, 1f, 1f, 0f, 0f, 100f, 50f, 950f, 1975f, 100f, 50f)]     // top-right corner
    [InlineData(0f, 1f, 0.5f, 0f, 0f, -40f, 0f, 500f, 1000f, 960f, 2000f)]  // stretched, inset 20 each side
    public void Anchors_pivot_and_size_place_the_rect(float aMin, float aMax, float pivot, float ax, float ay,
        float sx, float sy, float cx, float cy, float w, float h)
    {
        // In the second row the child's own lower left corner goes to (10, 20), so its centre is
        // (10 + 50, 20 + 25) = (60, 45). In the third, its upper right corner sits at (1000,
        // 2000), giving (950, 1975). In the stretched row SizeDelta is added to the anchor span:
        // 1000 - 40 = 960 wide and 2000 + 0 high.
        var root = Root(new Vector2(1000, 2000), new Vector2(500, 1000));
        var child = new GameObject("c", root);
        var t = child.Transform;
        t.AnchorMin = new Vector2(aMin, aMin);
        t.AnchorMax = new Vector2(aMax, aMax);
        t.Pivot = new Vector2(pivot, pivot);
        t.AnchoredPosition = new Vector2(ax, ay);
        t.SizeDelta = new Vector2(sx, sy);

        var rect = t.WorldRect;
        Assert.Equal(cx, rect.Center.X, 3);
        Assert.Equal(cy, rect.Center.Y, 3);
        Assert.Equal(w, rect.Width, 3);
        Assert.Equal(h, rect.Height, 3);
    }

    [Fact]
    public void Scale_and_rotation_compose_down_the_tree_and_world_position_round_trips()
    {
        var root = Root(new Vector2(200, 200), new Vector2(100, 100));
        root.Transform.LocalScale = new Vector2(2, 2);
        root.Transform.Rotation = 90;
        var child = new GameObject("c", root);
        child.Transform.AnchoredPosition = new Vector2(10, 0);

        var p = child.Transform.Position;
        Assert.Equal(100, p.X, 3);   // 10 along x, scaled by 2, rotated 90 degrees -> +20 in y
        Assert.Equal(120, p.Y, 3);
        Assert.Equal(2, child.Transform.LossyScale.X, 3);

        // The setter has to undo the parent's transform: (80, 100) is (-20, 0) from the root's
        // centre, turning back by 90 degrees gives (0, 20), and dividing by the scale of 2 gives
        // the anchored position (0, 10) checked below.
        child.Transform.Position = new Vector2(80, 100);
        Assert.Equal(new Vector2(80, 100).X, child.Transform.Position.X, 3);
        Assert.Equal(0, child.Transform.AnchoredPosition.X, 3);
        Assert.Equal(10, child.Transform.AnchoredPosition.Y, 3);
        Assert.True(child.Transform.ContainsWorldPoint(new Vector2(80, 100)));
    }

    [Fact]
    public void Reparenting_can_keep_the_world_position()
    {
        var a = Root(new Vector2(100, 100), new Vector2(300, 300));
        var b = Root(new Vector2(100, 100), new Vector2(700, 900));
        var c = new GameObject("c", a);
        c.Transform.AnchoredPosition = new Vector2(5, 5);
        var before = c.Transform.Position;
        // The child stands at (305, 305). Keeping its local offset of (5, 5) would move it to
        // (705, 905) under the new parent, so the offset has to be recalculated for the world
        // position to stay.
        c.SetParent(b, worldPositionStays: true);
        Assert.Equal(before.X, c.Transform.Position.X, 3);
        Assert.Equal(before.Y, c.Transform.Position.Y, 3);
        Assert.Same(b, c.Parent);
    }
}
