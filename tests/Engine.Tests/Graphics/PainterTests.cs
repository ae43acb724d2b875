/*
 * Checks the software Painter by drawing into small textures and reading the pixel bytes back. Y
 * runs down, pixel (x, y) covers the unit square that starts there, and its centre is at +0.5,
 * which is what most expected values are worked out from. Results are asserted exactly where
 * coverage is full or empty and as a range where edge blending decides. The last part paints
 * inside Painter.AtScale, which sets a scale for the length of a callback, and compares the
 * smaller picture with a reduced full-size one.
 */
using System.Numerics;
using Engine;
using Engine.Window;

namespace Engine.Tests.Graphics;

public class PainterTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Rows are stored one after another with four bytes a pixel, alpha last. In a texture 32 wide,
    /// the alpha of (15, 8) is at (8 * 32 + 15) * 4 + 3 = 1087.
    /// </summary>
    private static int Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];
    private static (int R, int G, int B, int A) Px(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    // Rectangle from x 10.5 to 20, y 4 to 12.25: whole pixels are full, the half-covered
    // column is half, the quarter-covered row a quarter, outside is empty.
    [Theory]
    [InlineData(15, 8, 255)]
    [InlineData(10, 8, 128)]
    [InlineData(9, 8, 0)]
    [InlineData(20, 8, 0)]
    [InlineData(19, 8, 255)]
    [InlineData(15, 12, 64)]
    [InlineData(10, 12, 32)]
    [InlineData(15, 3, 0)]
    public void Rectangle_coverage_is_exact_area(int x, int y, int expectedAlpha)
    {
        var p = new Painter(32, 32);
        // Alpha is covered area times 255: column 10 is half covered, 127.5 giving 128; row 12 a
        // quarter, 63.75 giving 64; where they cross it is an eighth, 31.9 giving 32.
        p.FillRect(new Rect(10.5f, 4, 9.5f, 8.25f), Red);
        Assert.Equal(expectedAlpha, Alpha(p.Target, x, y));
        // Partial coverage lowers alpha alone and leaves the colour pure red. An empty pixel has
        // no colour worth checking.
        if (expectedAlpha > 0) Assert.Equal((255, 0, 0), (Px(p.Target, x, y).R, Px(p.Target, x, y).G, Px(p.Target, x, y).B));
    }

    /// <summary>
    /// Coordinates name pixels. The range 120 to 136 allows a little either side of 128, the alpha
    /// of a half-covered pixel.
    /// </summary>
    public static TheoryData<string, int, int, int, int> ShapeCases => new()
    {
        // shape, x, y, min alpha, max alpha
        { "circle", 32, 32, 255, 255 },
        { "circle", 42, 32, 120, 136 },   // pixel centre exactly on the rim
        { "circle", 44, 32, 0, 0 },
        { "circle", 40, 40, 0, 0 },        // outside, diagonal
        { "ellipse", 32, 32, 255, 255 },
        { "ellipse", 51, 32, 255, 255 },   // inside along the long axis
        { "ellipse", 32, 42, 0, 0 },       // beyond the short axis
        { "ellipse", 52, 32, 120, 136 },   // on the rim, long axis
        { "ring", 32, 32, 0, 0 },
        { "ring", 47, 32, 255, 255 },
        { "ring", 57, 32, 0, 0 },
        { "rounded", 12, 12, 0, 0 },       // cut-off top-left corner
        { "rounded", 51, 12, 255, 255 },   // square top-right corner
        { "rounded", 32, 12, 255, 255 },   // top edge middle
        { "rounded", 32, 32, 255, 255 },
        { "triangle", 32, 40, 255, 255 },
        { "triangle", 5, 5, 0, 0 },
        { "star", 32, 32, 255, 255 },
        { "star", 32, 13, 255, 255 },      // inside the top point
        { "star", 45, 14, 0, 0 },          // between two points
        { "arc", 52, 32, 255, 255 },       // 0 degrees, inside the sweep
        { "arc", 32, 52, 255, 255 },       // 90 degrees (down on screen)
        { "arc", 32, 12, 0, 0 },           // 270 degrees, outside the sweep
        { "line", 32, 32, 255, 255 },
        { "line", 32, 36, 0, 0 },          // beyond half the width
        { "line", 8, 32, 0, 0 },           // beyond the round cap
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_cover_inside_not_outside_and_blend_the_edge(string shape, int x, int y, int min, int max)
    {
        var p = new Painter(64, 64);
        // The centre of pixel (32, 32), so whole pixel steps are exact distances: pixel 42 is 10
        // away, right on the circle's rim, and pixel 44 is 12 away.
        var c = new Vector2(32.5f, 32.5f);
        switch (shape)
        {
            case "circle": p.FillCircle(c, 10, Red); break;
            case "ellipse": p.FillEllipse(c, new Vector2(20, 6), Red); break;
            // The band lies between 10 and 20 from the centre: pixel 47 is 15 away and inside it,
            // pixel 32 is in the hole and pixel 57 is 25 away.
            case "ring": p.FillRing(c, 20, 10, Red); break;
            // Only the top-left radius is 16 and the top-right is 0. Pixel (12, 12) is 13.5 from
            // that corner's arc centre on both axes, about 19.1 in all, so it is cut off.
            case "rounded": p.FillRoundedRect(new Rect(10, 10, 44, 44), new CornerRadii(16, 0, 8, 8), Red); break;
            case "triangle": p.FillPolygon(new[] { new Vector2(32, 8), new Vector2(56, 56), new Vector2(8, 56) }, Red); break;
            case "star": p.FillStar(c, 5, 24, 10, Red); break;
            // Starting at -10 degrees keeps the checked pixel at 0 degrees well inside the sweep,
            // away from the blended end.
            case "arc": p.FillArc(c, 20, 6, -10, 120, Red); break;
            // Half the width is 3, so pixel row 36, which is 4 away, stays empty. The round cap
            // reaches from x 12 back to x 9, just short of pixel 8's centre at 8.5.
            case "line": p.DrawLine(new Vector2(12, 32.5f), new Vector2(52, 32.5f), 6, Red); break;
        }
        int a = Alpha(p.Target, x, y);
        Assert.InRange(a, min, max);
    }

    [Fact]
    public void Diagonal_polygon_edge_is_half_covered()
    {
        // The edge y = x passes through the centre of every diagonal pixel.
        var p = new Painter(16, 16);
        // With y down, the triangle is the half below and to the left of the diagonal. The pixel
        // left of a diagonal one meets the edge in just a corner and is full; the pixel right of
        // it is empty.
        p.FillPolygon(new[] { new Vector2(0, 0), new Vector2(16, 16), new Vector2(0, 16) }, Red);
        // The first and last diagonal pixels are left out because their neighbours at x -1 and x
        // 16 are outside the texture.
        for (int i = 1; i < 15; i++)
        {
            Assert.InRange(Alpha(p.Target, i, i), 120, 136);
            Assert.Equal(255, Alpha(p.Target, i - 1, i));
            Assert.Equal(0, Alpha(p.Target, i + 1, i));
        }
    }

    [Fact]
    public void Anti_aliased_circle_rim_falls_off_monotonically()
    {
        var p = new Painter(64, 64);
        p.FillCircle(new Vector2(32, 32), 20, Red);
        // Above any byte, so the first comparison passes.
        int previous = 256;
        int partial = 0;
        for (int x = 32; x < 64; x++)
        {
            int a = Alpha(p.Target, x, 32);
            Assert.True(a <= previous, $"alpha rose at x={x}");
            if (a > 0 && a < 255) partial++;
            previous = a;
        }
        // The rim may blend over one or two pixels: none would be a hard edge, more would look
        // blurred.
        Assert.InRange(partial, 1, 2);
    }

    [Fact]
    public void Vertical_gradient_hits_both_end_colours_on_the_first_and_last_rows()
    {
        var top = Color.Hex("#FF7A3D");
        var bottom = Color.Hex("#FF5A1F");
        var area = new Rect(4, 4, 24, 20);
        var p = new Painter(32, 32);
        p.FillRect(area, Fill.Vertical(area, top, bottom));
        // The area covers rows 4 to 23. The end colours must be met exactly on those rows, not
        // half a step inside them.
        Assert.Equal(top.ToRgba32(), p.Target.GetPixel(10, 4).ToRgba32());
        Assert.Equal(bottom.ToRgba32(), p.Target.GetPixel(10, 23).ToRgba32());
        var mid = p.Target.GetPixel(10, 13);
        // Green falls from 122 at the top to 90 at the bottom, so the bottom colour is the lower
        // bound.
        Assert.InRange(mid.G, bottom.G, top.G);
        // Uniform along a row.
        Assert.Equal(p.Target.GetPixel(4, 13), p.Target.GetPixel(27, 13));
    }

    [Fact]
    public void Horizontal_and_radial_gradients_hit_their_end_colours()
    {
        var area = new Rect(0, 0, 32, 32);
        var h = new Painter(32, 32);
        h.FillRect(area, Fill.Horizontal(area, Red, Blue));
        Assert.Equal(Red.ToRgba32(), h.Target.GetPixel(0, 5).ToRgba32());
        Assert.Equal(Blue.ToRgba32(), h.Target.GetPixel(31, 5).ToRgba32());

        var r = new Painter(32, 32);
        // The gradient's centre is the centre of pixel (16, 16), so that pixel gets the pure inner
        // colour. Pixel (0, 0) is about 22.6 away, beyond the radius of 10, and must keep the
        // outer colour.
        r.FillRect(area, Fill.Radial(new Vector2(16.5f, 16.5f), 10, Color.White, Color.Black));
        Assert.Equal(Color.White.ToRgba32(), r.Target.GetPixel(16, 16).ToRgba32());
        Assert.Equal(Color.Black.ToRgba32(), r.Target.GetPixel(0, 0).ToRgba32());
    }

    /// <summary>
    /// Half red over half blue, worked through: alpha is 0.5 + 0.5 * 0.5 = 0.75, or 191. Red holds
    /// 0.5 / 0.75 of the colour, 170, and blue 0.25 / 0.75, 85. The division by the resulting alpha
    /// is what keeps the stored colour straight.
    /// </summary>
    public static TheoryData<Color, Color, int, int, int, int> BlendCases => new()
    {
        // destination clear, source, expected RGBA
        { Blue, new Color(1, 0, 0, 0.5f), 128, 0, 127, 255 },
        { Color.Clear, new Color(1, 0, 0, 0.5f), 255, 0, 0, 128 },          // straight alpha: colour stays pure
        { new Color(0, 0, 1, 0.5f), new Color(1, 0, 0, 0.5f), 170, 0, 85, 191 },
        { Blue, new Color(1, 0, 0, 0), 0, 0, 255, 255 },
        { Blue, Red, 255, 0, 0, 255 },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Source_over_blends_in_straight_alpha(Color under, Color over, int r, int g, int b, int a)
    {
        var p = new Painter(4, 4);
        p.Clear(under);
        p.FillRect(new Rect(0, 0, 4, 4), over);
        var px = Px(p.Target, 1, 1);
        // One step either way allows for halves such as 127.5, which may round up or down.
        Assert.InRange(px.R, r - 1, r + 1);
        Assert.InRange(px.G, g - 1, g + 1);
        Assert.InRange(px.B, b - 1, b + 1);
        Assert.InRange(px.A, a - 1, a + 1);
    }

    [Fact]
    public void Drop_shadow_is_offset_soft_and_stays_under_the_shape()
    {
        var p = new Painter(96, 96);
        var card = Shape.RoundedRect(new Rect(20, 20, 40, 40), 8);
        var shade = new Color(0, 0, 0, 0.5f);
        // The card spans y 20 to 60, so its shadow's silhouette spans 32 to 72 before blurring.
        p.DropShadow(card, new Vector2(0, 12), 12, shade);
        // Deep inside the moved silhouette: the full shadow strength.
        Assert.InRange(Alpha(p.Target, 40, 50), 126, 129);
        // Above the shape the shadow does not reach; below it fades out gradually.
        Assert.Equal(0, Alpha(p.Target, 40, 10));
        int previous = 255;
        bool sawPartial = false;
        // Starts inside the silhouette and walks down across its edge at 72. Shade may stay level
        // or fade but must not rise again.
        for (int y = 60; y < 90; y++)
        {
            int a = Alpha(p.Target, 40, y);
            Assert.True(a <= previous);
            // Below 120 is clearly less than the full 127 or 128, so this records a soft edge
            // rather than rounding.
            if (a > 0 && a < 120) sawPartial = true;
            previous = a;
        }
        Assert.True(sawPartial);
        Assert.Equal(0, Alpha(p.Target, 40, 95));
        // Painting the card on top hides the shadow where they overlap.
        p.Fill(card, Color.White);
        // Both the card and the moved shadow cover this pixel, and none of the shadow may show
        // through opaque white.
        Assert.Equal((255, 255, 255, 255), Px(p.Target, 40, 40));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(24)]
    public void Blurred_shadow_keeps_the_amount_of_shade(float blur)
    {
        // Blurring only spreads coverage, so the total stays the silhouette's area.
        var p = new Painter(128, 128);
        // The silhouette is 40 by 30, an area of 1200, moved to x 47 to 87 and y 49 to 79. The
        // nearest texture edge is 41 pixels away, so the widest blur of 24 has room to spread
        // without being cut off, which would lower the total.
        p.DropShadow(Shape.Rectangle(new Rect(44, 44, 40, 30)), new Vector2(3, 5), blur, Color.Black);
        double total = 0;
        // Opaque black makes alpha / 255 the coverage of a pixel. Alpha is every fourth byte,
        // starting at index 3.
        for (int i = 3; i < p.Target.Pixels.Length; i += 4) total += p.Target.Pixels[i] / 255.0;
        Assert.InRange(total, 1200 * 0.98, 1200 * 1.02);
        // The densest shade sits at the moved silhouette's centre.
        int peak = 0;
        for (int i = 3; i < p.Target.Pixels.Length; i += 4) peak = Math.Max(peak, p.Target.Pixels[i]);
        // With blur 0 the whole silhouette shares the peak, so the check holds there too.
        Assert.Equal(peak, Alpha(p.Target, 67, 64));
    }

    [Fact]
    public void Strokes_follow_the_outline()
    {
        var p = new Painter(64, 64);
        var circle = Shape.Circle(new Vector2(32, 32), 20);
        // A stroke is centred on the outline: width 4 on radius 20 fills from 18 to 22.
        p.Stroke(circle, 4, Red);
        Assert.Equal(0, Alpha(p.Target, 32, 32));
        Assert.Equal(255, Alpha(p.Target, 51, 31));   // centre (51.5, 31.5): on the rim
        Assert.Equal(0, Alpha(p.Target, 56, 31));

        var q = new Painter(64, 64);
        // The whole width lies inside, from 16 to 20. Pixel 50 is 18.5 from the centre and in the
        // band; pixel 53 is 21.5 away and stays empty.
        q.StrokeInside(circle, 4, Red);
        Assert.Equal(0, Alpha(q.Target, 53, 31));     // just outside the circle
        Assert.Equal(255, Alpha(q.Target, 50, 31));   // inside, within the band
        Assert.Equal(0, Alpha(q.Target, 32, 32));
    }

    [Fact]
    public void Polygon_stroke_outlines_a_star_without_filling_it()
    {
        var p = new Painter(64, 64);
        // The top tip is at y 32 - 24 = 8, where the stroke has to be solid, while the middle
        // stays empty.
        p.Stroke(Shape.Star(new Vector2(32, 32), 5, 24, 10), 2, Red);
        Assert.Equal(0, Alpha(p.Target, 32, 32));
        Assert.Equal(255, Alpha(p.Target, 32, 8));   // around the tip at y = 8
    }

    [Fact]
    public void Drawing_a_texture_scales_it_with_bilinear_sampling_and_tint()
    {
        var src = new Painter(2, 1);
        src.FillRect(new Rect(0, 0, 1, 1), Red);
        src.FillRect(new Rect(1, 0, 1, 1), Blue);
        var p = new Painter(8, 4);
        // Each source pixel becomes 4 wide, with its centre at x 2 or x 6. Pixels beyond those
        // centres keep the pure end colour. Pixel 3, centred at 3.5, is three eighths of the way
        // from red to blue.
        p.DrawTexture(src.Target, new Rect(0, 0, 8, 4));
        Assert.Equal((255, 0, 0, 255), Px(p.Target, 0, 0));
        Assert.Equal((0, 0, 255, 255), Px(p.Target, 7, 3));
        var middle = Px(p.Target, 3, 1);
        Assert.True(middle.R > middle.B && middle.B > 0, $"expected a red-leaning blend, got {middle}");

        var tinted = new Painter(8, 4);
        // The source rectangle selects the blue pixel alone. The checked pixel samples slightly
        // left of blue's centre, so red would leak in if sampling reached past the rectangle.
        tinted.DrawTexture(src.Target, new Rect(0, 0, 8, 4), new Rect(1, 0, 1, 1), new Color(1, 1, 1, 0.5f));
        Assert.Equal((0, 0, 255, 128), Px(tinted.Target, 3, 2));
    }

    [Fact]
    public void Bilinear_sampling_does_not_darken_next_to_transparent_pixels()
    {
        var src = new Painter(2, 1);
        // Mixing colours without regard to alpha would pull white towards the clear pixel's black
        // and leave a grey fringe. Weighting by alpha keeps each visible pixel pure white.
        src.FillRect(new Rect(0, 0, 1, 1), Color.White);   // right pixel stays transparent black
        var p = new Painter(8, 1);
        p.DrawTexture(src.Target, new Rect(0, 0, 8, 1));
        for (int x = 0; x < 8; x++)
        {
            var px = Px(p.Target, x, 0);
            if (px.A > 0) Assert.Equal((255, 255, 255), (px.R, px.G, px.B));
        }
    }

    [Fact]
    public void Shapes_partly_outside_the_texture_are_clipped_safely()
    {
        var p = new Painter(16, 16);
        // Pixel (0, 0) reaches at most about 7.1 from this centre, within the radius of 10, so it
        // must be full although most of the circle is off the texture.
        p.FillCircle(new Vector2(-4, -4), 10, Red);
        p.FillStar(new Vector2(30, 30), 5, 20, 8, Red);
        // The silhouette lands at 50 to 60, wholly beyond the 16-pixel texture. The call has to
        // return without indexing outside the pixels.
        p.DropShadow(Shape.Rectangle(new Rect(-50, -50, 10, 10)), new Vector2(100, 100), 30, Color.Black);
        Assert.Equal(255, Alpha(p.Target, 0, 0));
    }

    [Fact]
    public void Same_calls_give_the_same_bytes()
    {
        // Starts from a new painter on each call and copies the bytes, so the two results share no
        // pixels. The drawing mixes shadow, gradient, stroke, star and arc, and the comparison
        // goes byte by byte.
        static byte[] Paint()
        {
            var p = new Painter(128, 128);
            var card = Shape.RoundedRect(new Rect(10, 10, 100, 80), new CornerRadii(24, 12, 24, 6));
            p.DropShadow(card, new Vector2(0, 8), 10, new Color(0, 0, 0, 0.2f));
            p.Fill(card, Fill.Vertical(new Rect(10, 10, 100, 80), Color.Hex("#35B6FF"), Color.Hex("#1E90FF")));
            p.StrokeInside(card, 3, Color.White.WithAlpha(0.6f));
            p.FillStar(new Vector2(64, 50), 4, 20, 6, Color.Hex("#FFF1A8"), 45);
            p.FillArc(new Vector2(64, 64), 30, 5, 200, 80, Color.White);
            return p.Finish().Pixels.ToArray();
        }
        Assert.Equal(Paint(), Paint());
    }

    [Fact]
    public void Finish_bumps_the_texture_version_for_re_upload()
    {
        var p = new Painter(4, 4);
        // Taken before painting: the fill and Finish together must add exactly one, so the fill
        // itself does not count as a new version.
        int before = p.Target.Version;
        p.FillRect(new Rect(0, 0, 2, 2), Red);
        Assert.Same(p.Target, p.Finish());
        Assert.Equal(before + 1, p.Target.Version);
    }

    // ----- painting at a scale -----

    public static TheoryData<string> ScaledScenes => new() { "card", "gradient circle", "star", "shadow", "texture", "thin lines" };

    /// <summary>
    /// Coordinates are the same at each scale, in units of a 128 by 96 picture. Turning them into
    /// pixels is left to the painter, and that is what the comparison puts to the test.
    /// </summary>
    private static void PaintScene(Painter p, string scene)
    {
        switch (scene)
        {
            case "card":
                var card = Shape.RoundedRect(new Rect(10, 12, 100, 70), new CornerRadii(24, 12, 24, 6));
                p.Fill(card, Fill.Vertical(new Rect(10, 12, 100, 70), Color.Hex("#35B6FF"), Color.Hex("#1E90FF")));
                p.StrokeInside(card, 6, Color.White.WithAlpha(0.6f));
                break;
            case "gradient circle":
                p.FillCircle(new Vector2(60, 48), 40, Fill.Radial(new Vector2(50, 40), 45, Color.Hex("#FFF1A8"), Color.Hex("#E08A00")));
                break;
            case "star":
                p.FillStar(new Vector2(64, 50), 5, 44, 18, Red, 10);
                break;
            case "shadow":
                p.DropShadow(Shape.Circle(new Vector2(60, 45), 30), new Vector2(6, 10), 12, Color.Black.WithAlpha(0.5f));
                p.FillCircle(new Vector2(60, 45), 30, Blue);
                break;
            case "texture":
                var source = new Painter(new Texture(32, 32));
                source.FillRect(new Rect(0, 0, 32, 32), Fill.Horizontal(0, 32, Red, Blue));
                p.DrawTexture(source.Finish(), new Rect(20, 10, 80, 70), tint: Color.White.WithAlpha(0.8f));
                break;
            case "thin lines":
                for (int i = 0; i < 6; i++) p.DrawLine(new Vector2(8, 10 + 14 * i), new Vector2(120, 20 + 12 * i), 2 + i, Red);
                break;
        }
    }

    // Premultiplied, so the colour of almost clear pixels (free to differ) weighs nothing.
    private static float Premultiplied(byte[] px, int i, int channel) =>
        channel == 3 ? px[i + 3] : px[i + channel] * px[i + 3] / 255f;

    [Theory]
    [MemberData(nameof(ScaledScenes))]
    public void Painting_at_half_scale_matches_the_full_picture_halved(string scene)
    {
        var full = new Painter(128, 96, scene);
        PaintScene(full, scene);
        // The painter has to be created inside the callback, because the scale is restored once
        // AtScale returns.
        var half = Painter.AtScale(0.5f, () =>
        {
            var p = new Painter(128, 96, scene);
            PaintScene(p, scene);
            return p;
        });

        // The painter's size stays in units while its target is in pixels: 128 by 96 units at 0.5
        // pixels a unit is 64 by 48.
        Assert.Equal((128, 96), (half.Width, half.Height));
        Assert.Equal((64, 48, 0.5f), (half.Target.Width, half.Target.Height, half.Target.PixelsPerUnit));
        var reduced = new byte[64 * 48 * 4];
        // The full picture is reduced to the size of the half-scale one, so both byte arrays can
        // be walked with the same index.
        TextureReduction.Downsample(full.Finish().Pixels, 128, 96, 1, reduced);
        var painted = half.Finish().Pixels;
        double sum = 0, worst = 0;
        for (int i = 0; i < reduced.Length; i += 4)
            for (int c = 0; c < 4; c++)
            {
                double d = Math.Abs(Premultiplied(painted, i, c) - Premultiplied(reduced, i, c));
                sum += d;
                worst = Math.Max(worst, d);
            }
        // The same picture, sampled once per pixel instead of averaged from four.
        Assert.True(sum / reduced.Length < 0.5, $"mean difference {sum / reduced.Length:F2}");
        // The mean alone would hide a single badly wrong pixel among 12,288 bytes, so the largest
        // difference has a limit of its own. It is wide because edge pixels do differ between the
        // two ways of sampling.
        Assert.True(worst < 48, $"worst difference {worst:F0}");
        // Two blank pictures would match perfectly, so more than 200 of the 3,072 pixels must have
        // some alpha.
        Assert.True(painted.Where((b, i) => i % 4 == 3).Count(a => a > 0) > 200, "the scene painted something");
    }

    [Fact]
    public void A_scaled_picture_keeps_its_size_and_border_in_units_and_the_thread_scale_is_restored()
    {
        var sprite = Painter.AtScale(0.75f, () =>
        {
            Assert.Equal(0.75f, Painter.CurrentScale);
            // A nested scale replaces the outer one instead of multiplying with it: 10 units give
            // 5 pixels, where 0.75 * 0.5 would give fewer than 4. When it ends, the outer 0.75 is
            // back.
            var inner = Painter.AtScale(0.5f, () => new Painter(10, 10).Target);
            Assert.Equal(0.75f, Painter.CurrentScale);
            Assert.Equal((5, 0.5f), (inner.Width, inner.PixelsPerUnit));
            var p = new Painter(101, 40, "button");
            p.FillRoundedRect(new Rect(0, 0, 101, 40), 12, Red);
            return p.ToSprite("button", Border.All(12));
        });

        Assert.Equal(1f, Painter.CurrentScale);
        // 101 * 0.75 = 75.75 is rounded to 76 whole pixels, and 40 * 0.75 is exactly 30.
        Assert.Equal((76, 30), (sprite.Texture.Width, sprite.Texture.Height));
        // The rounded width reads back as 76 / 0.75 = 101.33 units, so the comparison needs a
        // tolerance.
        Assert.Equal(new Vector2(101, 40), sprite.NativeSize, new Vector2EqualityComparer(0.7f));
        // The sprite's border is in texture pixels: 12 units * 0.75 = 9.
        Assert.Equal(Border.All(9), sprite.Border);
        Assert.Throws<ArgumentOutOfRangeException>(() => Painter.AtScale(0f, () => 0));
        // The callback's own exception must come through unchanged, and the line below checks that
        // the scale was restored even so.
        Assert.Throws<InvalidOperationException>(() => Painter.AtScale<int>(0.5f, () => throw new InvalidOperationException()));
        Assert.Equal(1f, Painter.CurrentScale);
    }

    /// <summary>
    /// Treats vectors as equal when their distance is within the tolerance, which absorbs the
    /// rounding to whole pixels.
    /// </summary>
    private sealed class Vector2EqualityComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equal values must have equal hash codes, and with a tolerance one constant for all
        /// vectors is a simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
