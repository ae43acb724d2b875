/*
 * Checks the draw commands that the UI emits for canvases, images, masks, groups and texts. A test
 * builds a small tree through UiFixture, calls Host.Step so that layout and scaling are applied,
 * then calls Collect and inspects the resulting list. Most tests tell quads apart by colour, and
 * the order of the list is the paint order, back to front. Positions given to MakeImage and
 * MakeBox are canvas units from the parent's bottom-left corner, while commands hold screen
 * pixels: the two agree on the 1080 x 2340 screen, and pixels are half the units at 540 x 1170.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class CanvasRendererTests
{
    /// <summary>
    /// Opaque colours that differ from one another, so a quad's colour alone tells which image it
    /// came from. Equality includes alpha, so a faded quad no longer equals its constant.
    /// </summary>
    private static readonly Color A = new(1, 0, 0), B = new(0, 1, 0), C = new(0, 0, 1), D = new(1, 1, 0);

    /// <summary>
    /// Keeps the emission order but drops clip and text commands, so an index into the result
    /// counts quads, not commands.
    /// </summary>
    private static List<DrawCommand> Quads(DrawList list) => list.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToList();

    /// <summary>
    /// The alert canvas is made first but has order 99, so its image must come last: creation order
    /// does not decide. Inside the main canvas a parent is painted before its child, and the whole
    /// subtree before the next sibling, which gives panel, child1, sibling.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_ascending_sorting_order_and_trees_in_sibling_order()
    {
        using var fx = new UiFixture();
        var top = fx.MakeCanvas("AlertCanvas", 99);
        var main = fx.MakeCanvas("Canvas", 9);
        UiFixture.MakeImage(top.GameObject, "alert", 0, 0, 10, 10, D);
        var panel = UiFixture.MakeImage(main.GameObject, "panel", 0, 0, 100, 100, A);
        UiFixture.MakeImage(panel.GameObject, "child1", 0, 0, 10, 10, B);
        UiFixture.MakeImage(main.GameObject, "sibling", 0, 0, 10, 10, C);
        fx.Host.Step();

        var colours = Quads(fx.Collect()).Select(q => q.Color).ToList();
        Assert.Equal(new[] { A, B, C, D }, colours);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. "shown" has no case there, so the
    /// cover stays as built: active, opaque and as large as the screen. A misspelt name would also
    /// fall through and be tested as an untouched cover.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "shown", true },
        { "hidden", false },
        { "faded", false },
        { "translucent", false },
        { "smaller than the screen", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_shown_screen_cover_hides_the_layers_below_it(string cover, bool hides)
    {
        using var fx = new UiFixture();
        var game = fx.MakeCanvas("Game", 0);
        var panel = fx.MakeCanvas("Panel", 5);
        var advert = fx.MakeCanvas("Advert", 10);
        UiFixture.MakeImage(game.GameObject, "tree", 0, 0, 10, 10, A);
        UiFixture.MakeImage(panel.GameObject, "panel", 0, 0, 10, 10, B);
        var backdrop = UiFixture.MakeImage(advert.GameObject, "backdrop", 0, 0, 1080, 2340, C);
        UiFixture.MakeImage(advert.GameObject, "button", 0, 0, 10, 10, D);
        // Naming the backdrop as the cover is what allows lower canvases to be dropped. When it
        // counts, both Game (order 0) and Panel (order 5) vanish, while the button on the cover's
        // own canvas is still painted after it.
        advert.ScreenCover = backdrop;
        switch (cover)
        {
            case "hidden": backdrop.GameObject.SetActive(false); break;
            // The backdrop's own colour stays opaque here; only the group makes it see-through, so
            // the opacity inherited from groups has to be considered as well.
            case "faded": advert.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "translucent": backdrop.Color = C with { A = 0.5f }; break;
            // Full width but 2000 of 2340 units high, which leaves a strip of 340 units at the top
            // where lower layers remain visible.
            case "smaller than the screen": backdrop.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(1080, 2000), Vector2.Zero); break;
        }
        fx.Host.Step();

        // Alpha is set back to 1 because the faded and translucent cases change it, and the
        // comparison is only about which images are drawn.
        var colours = Quads(fx.Collect()).Select(q => q.Color with { A = 1 }).ToList();
        // In the other cases only the first two quads are compared. What follows depends on the
        // case: a hidden backdrop leaves D alone, the rest give C and D.
        if (hides) Assert.Equal(new[] { C, D }, colours);
        else Assert.Equal(new[] { A, B }, colours.Take(2));
    }

    /// <summary>
    /// With equal orders the position among the root objects breaks the tie, so the canvas made
    /// later starts out on top.
    /// </summary>
    [Fact]
    public void Equal_sorting_orders_draw_the_later_root_on_top()
    {
        using var fx = new UiFixture();
        var first = fx.MakeCanvas("First", 5);
        var second = fx.MakeCanvas("Second", 5);
        UiFixture.MakeImage(first.GameObject, "a", 0, 0, 10, 10, A);
        UiFixture.MakeImage(second.GameObject, "b", 0, 0, 10, 10, B);
        fx.Host.Step();
        Assert.Equal(new[] { A, B }, Quads(fx.Collect()).Select(q => q.Color));

        // There is no Step between the move and the next Collect, so the order must follow the
        // roots as they stand when the list is collected.
        first.GameObject.SetAsLastSibling();
        Assert.Equal(new[] { B, A }, Quads(fx.Collect()).Select(q => q.Color));
    }

    /// <summary>
    /// Clips nest like brackets around the subtree of their mask. The image "after" lies outside
    /// both masks, so its quad must follow the second pop; otherwise it would be clipped too.
    /// </summary>
    [Fact]
    public void Masks_push_the_intersection_of_their_rectangles_and_pop_after_their_subtree()
    {
        using var fx = new UiFixture(new Vector2(540, 1170)); // scale 0.5
        var canvas = fx.MakeCanvas();
        var outer = UiFixture.MakeBox(canvas.GameObject, "outer", 100, 100, 400, 400);
        outer.AddComponent<RectMask>();
        var inner = UiFixture.MakeBox(outer, "inner", 200, 200, 400, 400);
        inner.AddComponent<RectMask>();
        UiFixture.MakeImage(inner, "clipped", 0, 0, 50, 50, A);
        UiFixture.MakeImage(canvas.GameObject, "after", 0, 0, 10, 10, B);
        fx.Host.Step();

        var cmds = fx.Collect().Commands.ToArray();
        Assert.Equal(new[] { DrawKind.PushClip, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip, DrawKind.PopClip, DrawKind.Quad },
            cmds.Select(c => c.Kind));
        // The outer box spans 100 to 500 units on both axes, which is 50 to 250 pixels at scale
        // 0.5.
        Assert.Equal(new Rect(50, 50, 200, 200), cmds[0].Clip);
        // The inner box starts at 100 + 200 = 300 units and ends at 700, so 150 to 350 pixels. Cut
        // by the outer clip's edge at 250, it keeps 100 pixels a side: the pushed rectangle is
        // already the intersection, not the mask's own box.
        Assert.Equal(new Rect(150, 150, 100, 100), cmds[1].Clip);
        Assert.Equal(B, cmds[5].Color);
    }

    /// <summary>
    /// An image is dropped when its rectangle misses the current clip, as "outside" at 500 does
    /// against a view that ends at 100.
    /// </summary>
    [Fact]
    public void Graphics_outside_the_clip_and_empty_clips_are_skipped()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var view = UiFixture.MakeBox(canvas.GameObject, "view", 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        UiFixture.MakeImage(view, "inside", 10, 10, 10, 10, A);
        UiFixture.MakeImage(view, "outside", 500, 500, 10, 10, B);
        // A mask of zero width leaves no area to draw in, so its child is dropped although the
        // child itself is 10 x 10.
        var empty = UiFixture.MakeBox(canvas.GameObject, "empty", 0, 0, 0, 100);
        empty.AddComponent<RectMask>();
        UiFixture.MakeImage(empty, "hidden", 0, 0, 10, 10, C);
        fx.Host.Step();

        var quads = Quads(fx.Collect());
        Assert.Equal(new[] { A }, quads.Select(q => q.Color));
    }

    /// <summary>
    /// The surviving image ends at 0.5 x 0.5 x 0.8 = 0.2: both groups and its own alpha are
    /// multiplied. The others are dropped for different reasons: "clear" has zero alpha of its own,
    /// "flat" has no width, and "gone" sits under a group with alpha 0.
    /// </summary>
    [Fact]
    public void Opacity_multiplies_down_every_group_and_transparent_graphics_are_skipped()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var panel = UiFixture.MakeBox(canvas.GameObject, "panel", 0, 0, 100, 100);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFixture.MakeBox(panel, "inner", 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiFixture.MakeImage(inner, "img", 0, 0, 10, 10, new Color(1, 1, 1, 0.8f));
        UiFixture.MakeImage(inner, "clear", 0, 0, 10, 10, new Color(1, 1, 1, 0));
        UiFixture.MakeImage(inner, "flat", 0, 0, 0, 10, Color.White);
        var hidden = UiFixture.MakeBox(canvas.GameObject, "hidden", 0, 0, 10, 10);
        hidden.AddComponent<CanvasGroup>().Alpha = 0;
        UiFixture.MakeImage(hidden, "gone", 0, 0, 10, 10);
        fx.Host.Step();

        var quad = Assert.Single(Quads(fx.Collect()));
        Assert.Equal(0.2f, quad.Color.A, 5);
    }

    /// <summary>
    /// Switching off the game object and disabling only the image component both keep it out of the
    /// list. The third image shows that the canvas itself still draws.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_drawn()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        UiFixture.MakeImage(canvas.GameObject, "off", 0, 0, 10, 10).GameObject.SetActive(false);
        UiFixture.MakeImage(canvas.GameObject, "disabled", 0, 0, 10, 10).Enabled = false;
        UiFixture.MakeImage(canvas.GameObject, "on", 0, 0, 10, 10, A);
        fx.Host.Step();
        Assert.Equal(new[] { A }, Quads(fx.Collect()).Select(q => q.Color));
    }

    /// <summary>
    /// Follows one image from canvas units to pixels, from sprite region to texture coordinates,
    /// and from colour and tint to the final colour.
    /// </summary>
    [Fact]
    public void A_simple_image_maps_its_corners_and_sprite_region()
    {
        using var fx = new UiFixture(new Vector2(540, 1170));
        var canvas = fx.MakeCanvas();
        var tex = new Texture(100, 50);
        var img = UiFixture.MakeImage(canvas.GameObject, "img", 100, 200, 40, 20);
        // The region is the right half of the texture and the upper half of its rows: u runs from
        // 50/100 to 100/100 and v from 0/50 to 25/50.
        img.Sprite = new Sprite(tex, new Rect(50, 0, 50, 25));
        img.Color = new Color(1, 1, 1, 0.5f);
        img.Tint = new Color(0.5f, 0.5f, 0.5f);
        fx.Host.Step();

        var q = Assert.Single(Quads(fx.Collect()));
        Assert.Same(tex, q.Texture);
        // Corners run bottom-left, top-left, top-right, bottom-right. The box at (100, 200) of 40
        // x 20 units halves to (50, 100) through (70, 110), and the Uv values follow the same
        // corner order.
        Assert.Equal(new Vector2(50, 100), q.P0);
        Assert.Equal(new Vector2(50, 110), q.P1);
        Assert.Equal(new Vector2(70, 110), q.P2);
        Assert.Equal(new Vector2(70, 100), q.P3);
        Assert.Equal(new Vector2(0.5f, 0.5f), q.Uv0); // bottom-left of the region: v counted from the top row
        Assert.Equal(new Vector2(0.5f, 0), q.Uv1);
        Assert.Equal(new Vector2(1, 0), q.Uv2);
        // Colour and tint multiply channel by channel. The opaque tint halves the red, green and
        // blue and leaves the alpha of 0.5 as it was.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), q.Color);
    }

    /// <summary>
    /// A square sprite in a 200 x 100 box is limited by the height: the smaller ratio, 100/10
    /// rather than 200/10, gives 100 x 100.
    /// </summary>
    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var img = UiFixture.MakeImage(canvas.GameObject, "img", 0, 0, 200, 100);
        img.Sprite = new Sprite(new Texture(10, 10));
        img.PreserveAspect = true;
        img.Transform.Pivot = new Vector2(0.5f, 0.5f);
        fx.Host.Step();
        var q = Assert.Single(Quads(fx.Collect()));
        // Only differences between corners are checked, so the result does not depend on where the
        // centred pivot puts the quad.
        Assert.Equal(100, q.P2.X - q.P0.X, 3);
        Assert.Equal(100, q.P2.Y - q.P0.Y, 3);
    }

    // The same 64-unit picture with a 16-unit border, painted at full size and at half size.
    [Theory]
    [InlineData(64, 1f, 16f)]
    [InlineData(32, 0.5f, 8f)]
    public void A_sliced_image_keeps_its_borders_in_canvas_units_scaled_by_the_canvas(int pixels, float pixelsPerUnit, float borderPixels)
    {
        using var fx = new UiFixture(new Vector2(540, 1170));
        var canvas = fx.MakeCanvas();
        var img = UiFixture.MakeImage(canvas.GameObject, "panel", 0, 0, 400, 200);
        // Border and texture are both given in pixels and divided by pixelsPerUnit: 8 / 0.5 and 16
        // / 1 are both 16 units, and 32 / 0.5 is 64 like 64 / 1. That is why both rows share the
        // same expected numbers.
        img.Sprite = new Sprite(new Texture(pixels, pixels, pixelsPerUnit: pixelsPerUnit), border: Border.All(borderPixels));
        Assert.Equal(new Vector2(64, 64), img.Sprite.NativeSize);
        img.Type = ImageType.Sliced;
        fx.Host.Step();

        var quads = Quads(fx.Collect());
        // The borders cut the image into a grid of three by three, starting at the bottom-left
        // corner, so index 4 is the centre piece.
        Assert.Equal(9, quads.Count);
        var corner = quads[0];
        Assert.Equal(new Vector2(0, 0), corner.P0);
        Assert.Equal(new Vector2(8, 8), corner.P2); // 16 units at scale 0.5
        Assert.Equal(new Vector2(0, 1), corner.Uv0);
        // 16 of 64 units is a quarter of the sprite. As v is counted from the top, the top edge of
        // the bottom border is at 1 - 0.25 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), corner.Uv2);
        var centre = quads[4];
        // The image is 200 x 100 pixels, and the 8-pixel borders on the far sides end the centre
        // at 192 and 92.
        Assert.Equal(new Vector2(192, 92), centre.P2);
        // The pieces add up to the full 200 x 100 pixels, so a gap or an overlap between
        // neighbours would change the sum.
        float area = quads.Sum(q => (q.P2.X - q.P0.X) * (q.P2.Y - q.P0.Y));
        Assert.Equal(200 * 100, area, 2);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. The texture
    /// coordinates are cut together with the quad, so the picture is cropped, not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f)]
    [InlineData(FillMethod.Horizontal, 0, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, 0f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, 1f)]
    public void Linear_fill_shrinks_the_quad_and_its_uvs(FillMethod method, int origin, float fill)
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var img = UiFixture.MakeImage(canvas.GameObject, "bar", 100, 100, 200, 40);
        img.Sprite = new Sprite(new Texture(8, 8));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = fill;
        fx.Host.Step();

        var quads = Quads(fx.Collect());
        // An empty fill emits no quad at all rather than one without area, so there is nothing
        // further to compare.
        if (fill == 0) { Assert.Empty(quads); return; }
        var q = Assert.Single(quads);
        bool h = method == FillMethod.Horizontal;
        // Worked case: horizontal, origin 1, fill 0.5 gives x = 300 - 100 = 200 and width 100, the
        // right half of the bar. Its left edge then maps to u = (200 - 100) / 200 = 0.5.
        Rect expect = h
            ? (origin == 0 ? new Rect(100, 100, 200 * fill, 40) : new Rect(300 - 200 * fill, 100, 200 * fill, 40))
            : (origin == 0 ? new Rect(100, 100, 200, 40 * fill) : new Rect(100, 140 - 40 * fill, 200, 40 * fill));
        Assert.Equal(expect.Min, q.P0);
        Assert.Equal(expect.Max, q.P2);
        // The uvs cover the same fraction of the sprite, from the same side.
        var uvMin = new Vector2((q.P0.X - 100) / 200, 1 - (q.P0.Y - 100) / 40);
        var uvMax = new Vector2((q.P2.X - 100) / 200, 1 - (q.P2.Y - 100) / 40);
        Assert.Equal(uvMin.X, q.Uv0.X, 4);
        Assert.Equal(uvMin.Y, q.Uv0.Y, 4);
        Assert.Equal(uvMax.X, q.Uv2.X, 4);
        Assert.Equal(uvMax.Y, q.Uv2.Y, 4);
    }

    /// <summary>
    /// The sweep starts a new piece at each corner of the square, which it meets at 45, 135, 225
    /// and 315 degrees. A fill of 0.6 ends at 216 degrees and needs three pieces; 0.9 ends at 324
    /// and needs five. A full circle is one plain quad, and an empty one draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.125f, 1)]
    [InlineData(0.5f, 3)]
    [InlineData(0.6f, 3)]
    [InlineData(0.75f, 4)]
    [InlineData(0.9f, 5)]
    [InlineData(1f, 1)]
    public void Radial_fill_is_a_fan_covering_the_filled_share(float fill, int pieces)
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var img = UiFixture.MakeImage(canvas.GameObject, "clock", 0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = fill;
        fx.Host.Step();

        var quads = Quads(fx.Collect());
        Assert.Equal(pieces, quads.Count);
        // A fan piece is a quad with two equal corners, so its second triangle adds nothing. The
        // full quad at fill 1 needs both halves.
        float area = quads.Sum(q => TriangleArea(q.P0, q.P1, q.P2) + TriangleArea(q.P0, q.P2, q.P3));
        if (fill * 8 == MathF.Round(fill * 8)) Assert.Equal(100 * 100 * fill, area, 1); // whole eighths end on a corner or an edge middle
        if (fill > 0 && fill < 1)
        {
            // The sweep ends on the ray at fill x 360 degrees clockwise from straight down.
            var end = quads[^1].P2 - new Vector2(50, 50);
            float angle = MathF.Atan2(end.Y, end.X) * 180 / MathF.PI;
            float expected = -90 - fill * 360;
            // Brings the difference into 0 to 360 so that turns such as 90 and -270 degrees match.
            // A tiny negative error wraps to just under 360, hence the two-sided check.
            float diff = ((angle - expected) % 360 + 360) % 360;
            Assert.True(diff < 0.01f || diff > 359.99f, $"ends at {angle}, expected {expected}");
        }
        if (fill > 0 && fill < 1)
        {
            // From the bottom, clockwise: the first piece starts straight below the centre and heads left.
            Assert.Equal(new Vector2(50, 50), quads[0].P0);
            Assert.Equal(50, quads[0].P1.X, 3);
            Assert.Equal(0, quads[0].P1.Y, 3);
            Assert.True(quads[0].P2.X < 50);
            // The last two corners coincide, which makes the quad a triangle from the centre.
            Assert.Equal(quads[0].P2, quads[0].P3);
        }
    }

    /// <summary>
    /// Half the cross product of two edges. The absolute value makes the winding irrelevant, and
    /// coinciding points give 0.
    /// </summary>
    private static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    /// <summary>
    /// The colour tag splits the value into two runs on one line, each carrying its own text,
    /// colour and start position. Font size is converted to pixels as well: 40 units at scale 0.5
    /// give 20.
    /// </summary>
    [Fact]
    public void Texts_draw_one_run_each_at_the_baseline_in_screen_pixels()
    {
        using var fx = new UiFixture(new Vector2(540, 1170)); // scale 0.5
        var canvas = fx.MakeCanvas();
        var go = UiFixture.MakeBox(canvas.GameObject, "label", 100, 100, 400, 100);
        var text = go.AddComponent<Text>();
        text.FontSize = 40;
        text.Alignment = TextAnchor.LowerLeft;
        text.Value = "ab<color=#00ff00>cd</color>";
        text.Color = new Color(1, 1, 1, 0.5f);
        fx.Host.Step();

        var runs = fx.Collect().Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(2, runs.Count);
        Assert.Equal("ab", runs[0].Text);
        Assert.Equal(20, runs[0].FontSize);
        // Line of 48 units, baseline 38.4 above the bottom; canvas units halved to pixels.
        Assert.Equal(50, runs[0].P0.X, 3);
        // The baseline lies 9.6 units above the box's bottom at 100, so (100 + 9.6) / 2 = 54.8
        // pixels.
        Assert.Equal(50 + 9.6f / 2, runs[0].P0.Y, 3);
        // The second run starts where the first ends: "ab" takes 44 units, so (100 + 44) / 2 = 72
        // pixels.
        Assert.Equal(50 + 44f / 2, runs[1].P0.X, 3);
        // The tag replaces red, green and blue, while the alpha of the text's own colour still
        // applies.
        Assert.Equal(new Color(0, 1, 0, 0.5f), runs[1].Color);
        Assert.Equal(0, runs[0].Rotation, 3);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var go = UiFixture.MakeBox(canvas.GameObject, "label", 100, 100, 400, 100);
        go.Transform.Rotation = 90;
        go.Transform.LocalScale = new Vector2(2, 2);
        var text = go.AddComponent<Text>();
        text.Value = "x";
        fx.Host.Step();
        var run = Assert.Single(fx.Collect().Commands.ToArray(), c => c.Kind == DrawKind.Text);
        Assert.Equal(90, run.Rotation, 3);
        // No font size is set, so this relies on the default of 40 units, doubled by the local
        // scale on a canvas at scale 1.
        Assert.Equal(80, run.FontSize, 3);
    }
}
