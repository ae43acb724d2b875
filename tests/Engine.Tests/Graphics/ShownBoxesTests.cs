/*
 * Checks how ShownBoxes turns an RGBA picture into the texel rectangles that need drawing. The
 * tests mark texels in a clear picture, then compare the boxes from Of, which are built from
 * cells, or the single box from Bounds, with limits worked out separately. A null result means the
 * picture is drawn whole, while an empty one means there is nothing to draw.
 */
using Engine.Window;

namespace Engine.Tests.Graphics;

public sealed class ShownBoxesTests
{
    private static byte[] Clear(int w, int h) => new byte[w * h * 4];

    /// <summary>
    /// Only the alpha byte is set, and only to 1, so the faintest alpha already counts as shown.
    /// </summary>
    private static void Show(byte[] rgba, int w, int x, int y) => rgba[(y * w + x) * 4 + 3] = 1;

    /// <summary>
    /// X1 and Y1 lie just outside the box.
    /// </summary>
    private static bool Covered(TexelBox[] boxes, int x, int y) =>
        boxes.Any(b => b.X0 <= x && x < b.X1 && b.Y0 <= y && y < b.Y1);

    [Fact]
    public void Every_texel_within_reach_of_a_shown_one_is_inside_a_box_and_far_ones_are_not()
    {
        const int w = 64, h = 48, cell = 8, reach = 3;
        var rgba = Clear(w, h);
        // (63, 47) is the last texel, so its reach runs off the picture; (31, 32) touches a cell
        // border on both axes, so its reach enters neighbouring cells.
        var shown = new[] { (5, 5), (40, 20), (63, 47), (31, 32) };
        foreach (var (x, y) in shown) Show(rgba, w, x, y);
        var boxes = ShownBoxes.Of(rgba, w, h, cell, reach);
        Assert.NotNull(boxes);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The larger of the two axis distances, so the reach is a square. Distances 4 to
                // 10 go unchecked, because there the result depends on where the cells fall.
                int near = shown.Min(s => Math.Max(Math.Abs(s.Item1 - x), Math.Abs(s.Item2 - y)));
                if (near <= reach) Assert.True(Covered(boxes!, x, y), $"texel {x}, {y} is within reach of a shown one");
                // A box is whole cells: past a cell and the reach from every shown texel, nothing is drawn.
                if (near >= cell + reach) Assert.False(Covered(boxes!, x, y), $"texel {x}, {y} is far from every shown one");
            }
    }

    [Fact]
    public void Boxes_never_overlap_and_a_run_repeated_down_the_rows_is_one_box()
    {
        const int w = 64, h = 64;
        var rgba = Clear(w, h);
        // A vertical line: every row of cells has the same run.
        for (int y = 0; y < h; y++) Show(rgba, w, 20, y);
        // Column 20 with a reach of 2 spans 18 to 22, which stays inside the cell from 16 to 24.
        var boxes = ShownBoxes.Of(rgba, w, h, 8, 2);
        Assert.Equal(new[] { new TexelBox(16, 0, 24, 64) }, boxes);

        // This gives one row of cells a second run, so the rows no longer all match.
        Show(rgba, w, 50, 10);
        boxes = ShownBoxes.Of(rgba, w, h, 8, 2)!;
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void A_picture_mostly_shown_or_cut_into_too_many_boxes_is_drawn_whole()
    {
        var opaque = new byte[32 * 32 * 4];
        Array.Fill(opaque, (byte)255);
        Assert.Null(ShownBoxes.Of(opaque, 32, 32, 8, 3));

        // A checkerboard of shown cells gives a box a cell: more than the most allowed.
        const int side = 8 * 24;
        // Half of 24 x 24 cells makes 288 boxes, and a reach of 0 keeps them apart.
        var checker = Clear(side, side);
        for (int y = 0; y < side; y += 8)
            for (int x = (y / 8 % 2) * 8; x < side; x += 16)
                Show(checker, side, x + 4, y + 4);
        Assert.Null(ShownBoxes.Of(checker, side, side, 8, 0));

        Assert.Empty(ShownBoxes.Of(Clear(32, 32), 32, 32, 8, 3)!);
    }

    [Theory]
    // Shown texels (x, y) in a 40 x 30 picture, the reach, and the bounds expected (null: drawn whole).
    [InlineData(new[] { 10, 5, 20, 12 }, 2, new[] { 8, 3, 23, 15 })]
    [InlineData(new[] { 0, 0, 39, 29 }, 1, null)]
    [InlineData(new[] { 1, 28 }, 3, new[] { 0, 25, 5, 30 })]
    public void Bounds_hold_every_shown_texel_and_its_reach_within_the_picture(int[] shown, int reach, int[]? expected)
    {
        const int w = 40, h = 30;
        var rgba = Clear(w, h);
        // In the first case columns 10 to 20 grow by 2 to 8 and 22, so X1 is 23. In the last, 1 -
        // 3 is held at 0 and 28 + 3 + 1 at the height, 30.
        for (int i = 0; i < shown.Length; i += 2) Show(rgba, w, shown[i], shown[i + 1]);
        var bounds = ShownBoxes.Bounds(rgba, w, h, reach);
        Assert.Equal(expected is null ? null : new TexelBox(expected[0], expected[1], expected[2], expected[3]), bounds);
    }

    [Fact]
    public void A_clear_picture_is_bounded_by_an_empty_box()
    {
        Assert.Equal(0, ShownBoxes.Bounds(Clear(16, 16), 16, 16, 2)!.Value.Area);
    }
}
