/*
 * Exercises atlas packing and the small pieces around it: page placement, edge padding, mapping
 * picture coordinates to a page, and counting draw batches. The packing tests place rectangles
 * through AtlasPacker and hand the results to AssertApart, which widens every placement by the
 * padding and compares those on the same page pairwise. The remaining tests share no state and
 * check hand-worked numbers for a picture of known texels, one slot and a short run of quads.
 */
using System.Numerics;
using Engine.Window;

namespace Engine.Tests.Graphics;

public sealed class AtlasPackerTests
{
    // The padded rectangle a placement takes on its page.
    private static (int X0, int Y0, int X1, int Y1) Taken(AtlasPlace p, int pad) =>
        (p.X - pad, p.Y - pad, p.X + p.Width + pad, p.Y + p.Height + pad);

    /// <summary>
    /// Pass only placements that are still held: a freed one may rightly overlap whatever took its
    /// space, and would fail here.
    /// </summary>
    private static void AssertApart(IReadOnlyList<AtlasPlace> places, AtlasPacker packer)
    {
        // Padding is added back on all four sides, so two pictures whose own texels are apart
        // still fail if their padding meets.
        var all = places.Select(p => (p.Page, Taken(p, packer.Padding))).ToList();
        // The reserved block is on every page that was opened.
        if (packer.ReservedSide > 0)
            for (int page = 0; page < packer.PageCount; page++) all.Add((page, Taken(packer.Reserved(page), packer.Padding)));
        foreach (var (_, r) in all)
        {
            Assert.True(r.X0 >= 0 && r.Y0 >= 0 && r.X1 <= packer.PageSize && r.Y1 <= packer.PageSize, $"{r} leaves the page");
        }
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                if (all[i].Page != all[j].Page) continue;
                var a = all[i].Item2;
                var b = all[j].Item2;
                // Edges are half-open, so touching is not overlap: with padding 2, one rectangle
                // ending at X1 = 62 and another starting at X0 = 62 give 62 < 62, false.
                bool overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                Assert.False(overlap, $"{a} and {b} overlap on page {all[i].Page}");
            }
    }

    [Fact]
    public void Many_pictures_of_mixed_sizes_never_overlap_padding_included_and_open_pages_as_needed()
    {
        // The fixed seed gives the same 400 sizes on each run, so a failure can be repeated.
        var rng = new Random(7);
        var packer = new AtlasPacker(256, 2, reservedSide: 4);
        var places = new List<AtlasPlace>();
        long area = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(1, 90), h = rng.Next(1, 90);
            // With padding 2 on both sides the width is 252 + 4 = 256, the whole page. The height
            // is 242 + 4 = 246, leaving 10 rows for the reserved block, which takes 4 + 4 = 8.
            if (i % 50 == 0) (w, h) = (252, 252 - 10); // as large as a page takes beside the reserved block
            var p = packer.Place(w, h);
            Assert.Equal((w, h), (p.Width, p.Height));
            places.Add(p);
            // Counts the padded area, since 4 is the padding of 2 on both sides, so that it
            // compares with whole pages below.
            area += (long)(w + 4) * (h + 4);
        }
        AssertApart(places, packer);
        Assert.True(packer.PageCount > 1);
        // Every page is used: a new one opens only when the others are full, so the pages hold
        // the pictures' area without leaving most of each empty.
        Assert.All(Enumerable.Range(0, packer.PageCount), page => Assert.Contains(places, p => p.Page == page));
        // At least 60% of the opened pages must be filled, about 39,322 of the 65,536 texels of a
        // page on average.
        Assert.True(area > packer.PageCount * 256L * 256 * 0.6, $"{area} texels of pictures on {packer.PageCount} pages");
    }

    [Fact]
    public void Freed_space_is_reused_by_a_picture_that_fits_and_never_shared()
    {
        // Each 60 x 60 picture takes 62 x 62 with its padding, so four make a 124 x 124 block and
        // leave strips only 4 texels wide. Nothing placed later can fit on page 0 without using
        // freed space.
        var packer = new AtlasPacker(128, 1);
        var a = packer.Place(60, 60);
        var b = packer.Place(60, 60);
        var c = packer.Place(60, 60);
        var d = packer.Place(60, 60);
        Assert.Equal(1, packer.PageCount);
        packer.Free(b);
        var small = packer.Place(20, 30);
        // Padded, the two newcomers are 22 x 32 and 32 x 22. Side by side they need 54 of the 62
        // columns b left, so both fit in its hole.
        var beside = packer.Place(30, 20);
        Assert.Equal(1, packer.PageCount);
        Assert.Equal((b.X, b.Y), (small.X, small.Y));
        AssertApart(new[] { a, c, d, small, beside }, packer);
        // Too large for what was freed: a new page.
        packer.Free(c);
        // It needs 102 x 102 with padding. Freeing c gives back 62 x 62 and a and d still stand,
        // so the picture goes to the second page, whose index is 1.
        var large = packer.Place(100, 100);
        Assert.Equal(1, large.Page);
    }

    [Fact]
    public void Pictures_too_large_for_a_page_are_refused()
    {
        var packer = new AtlasPacker(64, 2);
        // 60 + 2 * 2 = 64 fills the page exactly, while 61 + 4 = 65 is one too many. A zero side
        // is refused as well, and Place throws where Fits would answer false.
        Assert.True(packer.Fits(60, 60));
        Assert.False(packer.Fits(61, 10));
        Assert.False(packer.Fits(0, 10));
        Assert.Throws<ArgumentException>(() => packer.Place(10, 61));
    }

    [Fact]
    public void Padding_repeats_each_edge_texel_outwards()
    {
        // 2 x 2 picture, texel value = 10 * (x + 1) + (y + 1) in every channel.
        byte[] src = new byte[2 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                src.AsSpan((y * 2 + x) * 4, 4).Fill((byte)(10 * (x + 1) + y + 1));
        // Two texels of padding on both sides make the 2 x 2 picture 6 x 6.
        byte[] dst = new byte[6 * 6 * 4];
        AtlasPixels.Pad(src, 2, 2, 2, dst);
        // Reading the first channel is enough to identify the source texel, because all four
        // channels were filled alike.
        int At(int x, int y) => dst[(y * 6 + x) * 4];
        var rows = Enumerable.Range(0, 6).Select(y => string.Join(" ", Enumerable.Range(0, 6).Select(x => At(x, y)))).ToArray();
        Assert.Equal(new[]
        {
            "11 11 11 21 21 21",
            "11 11 11 21 21 21",
            "11 11 11 21 21 21",
            "12 12 12 22 22 22",
            "12 12 12 22 22 22",
            "12 12 12 22 22 22",
        }, rows);
    }

    [Fact]
    public void A_slot_maps_the_pictures_corners_to_its_texels_on_the_page()
    {
        var slot = GpuSlot.OnPage(5, new AtlasPlace(0, 100, 300, 50, 20), 1000);
        // Map answers in fractions of the page, so multiplying by the page size of 1000 gives
        // texels to compare.
        var origin = slot.Map(Vector2.Zero) * 1000;
        var far = slot.Map(Vector2.One) * 1000;
        Assert.Equal((100f, 300f), (MathF.Round(origin.X, 3), MathF.Round(origin.Y, 3)));
        Assert.Equal((150f, 320f), (MathF.Round(far.X, 3), MathF.Round(far.Y, 3)));
        // A nine-slice border's inner line lands as far inside on the page as on the picture.
        var inner = slot.Map(new Vector2(10f / 50, 5f / 20)) * 1000;
        // 10 of 50 texels is 0.2 of the width, and 100 + 0.2 * 50 = 110. Down the page, 300 + 0.25
        // * 20 = 305.
        Assert.Equal(110f, inner.X, 3);
        Assert.Equal(305f, inner.Y, 3);
        Assert.Equal(new Vector2(0.25f, 0.75f), GpuSlot.Whole(1).Map(new Vector2(0.25f, 0.75f)));
    }

    [Fact]
    public void Batch_counter_counts_a_call_per_texture_run_and_after_each_flush()
    {
        var batches = new BatchCounter();
        batches.BeginFrame();
        // The runs are 3 (two quads), 4 (one) and 3 (five): three calls, with two changes of
        // texture between them.
        batches.Quad(3); batches.Quad(3); batches.Quad(4); batches.Quad(3, 5);
        batches.Flush();
        batches.Quad(3);
        batches.Flush();
        // A flush with nothing pending adds no call, and neither does the request for zero quads
        // after it.
        batches.Flush();
        batches.Quad(4, 0);
        batches.EndFrame();
        // The fourth call is the quad on 3 between the flushes. It follows a run on 3, so it adds
        // no switch, and the quads sum to 2 + 1 + 5 + 1 = 9.
        Assert.Equal((4, 2, 9), (batches.DrawCalls, batches.TextureSwitches, batches.Quads));
    }
}
