/*
 * Checks how far a texture may be halved for a draw and how the smaller pixels are made. A shift
 * counts halvings, so shift 1 halves each side and shift 2 quarters it. The tests cover the steps
 * of that decision: texels per pixel measured from a draw command, the shift that ratio allows,
 * the shift the picture's size permits, and the averaging of RGBA bytes into a buffer the caller
 * supplies.
 */
using System.Numerics;
using Engine.Window;

namespace Engine.Tests.Graphics;

public class TextureReductionTests
{
    /// <summary>
    /// The ratio is halved while at least 1 remains, at most twice: 3.99 gives 1 because a second
    /// halving leaves just under one texel. NaN means no reduction.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.99f, 0)]
    [InlineData(2f, 1)]
    [InlineData(2.4f, 1)]
    [InlineData(3.99f, 1)]
    [InlineData(4f, 2)]
    [InlineData(1000f, 2)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 2)]
    public void A_draw_allows_the_halvings_that_leave_a_texel_per_pixel(float texelsPerPixel, int shift) =>
        Assert.Equal(shift, TextureReduction.ShiftFor(texelsPerPixel));

    /// <summary>
    /// A wanted shift that does not fit falls back to a smaller one: 62 / 4 is not whole but 62 / 2
    /// is 31, so 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 520, 1, 1)]
    [InlineData(228, 168, 2, 2)]
    [InlineData(64, 512, 2, 2)]
    [InlineData(228, 168, 0, 0)]
    // Odd sizes would stretch the picture by a texel: never halved.
    [InlineData(225, 168, 2, 0)]
    [InlineData(100, 62, 2, 1)]
    // Not below the smallest side: 60 / 4 is 15.
    [InlineData(100, 60, 2, 1)]
    [InlineData(30, 30, 2, 0)]
    [InlineData(32, 32, 2, 1)]
    public void A_picture_is_halved_only_exactly_and_not_below_the_smallest_side(int width, int height, int wanted, int shift) =>
        Assert.Equal(shift, TextureReduction.FittingShift(width, height, wanted));

    private static byte[] Pixels(params (byte R, byte G, byte B, byte A)[] px)
    {
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++) (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = px[i];
        return bytes;
    }

    [Fact]
    public void Clear_pixels_beside_a_shape_do_not_darken_its_edge()
    {
        // One opaque red pixel among three clear black ones, as at an anti-aliased border.
        var src = Pixels((255, 0, 0, 255), (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 0));
        var dst = new byte[4];
        TextureReduction.Downsample(src, 2, 2, 1, dst);
        // Colour is weighted by alpha, so the clear pixels add no black and red stays 255. Alpha
        // is a plain mean: 255 / 4 = 63.75, rounded to 64.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, dst);
    }

    [Fact]
    public void Each_block_becomes_its_coverage_weighted_average()
    {
        // 4 x 2: a left block of white and black at equal cover, a right block fully clear.
        var src = Pixels(
            (255, 255, 255, 200), (0, 0, 0, 200), (9, 9, 9, 0), (9, 9, 9, 0),
            (255, 255, 255, 200), (0, 0, 0, 200), (9, 9, 9, 0), (9, 9, 9, 0));
        var dst = new byte[8];
        TextureReduction.Downsample(src, 4, 2, 1, dst);
        // On the left, 255 * 400 / 800 = 127.5 rounds up to 128. The right block has no alpha to
        // divide by and comes out as zeros, not as its 9s.
        Assert.Equal(new byte[] { 128, 128, 128, 200, 0, 0, 0, 0 }, dst);
    }

    [Fact]
    public void A_quarter_averages_sixteen_pixels()
    {
        var src = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++) (src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]) = ((byte)(i * 10), 50, 0, 255);
        var dst = new byte[4];
        TextureReduction.Downsample(src, 4, 4, 2, dst);
        // Red runs 0, 10, ... 150: its mean is 75.
        Assert.Equal(new byte[] { 75, 50, 0, 255 }, dst);
    }

    /// <summary>
    /// 5 is odd, 4 does not divide by 8, and a zero width leaves no picture. ThrowsAny also accepts
    /// types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(0, 4, 1)]
    public void A_size_that_does_not_halve_exactly_is_refused(int width, int height, int shift)
    {
        var src = new byte[Math.Max(1, width * height * 4)];
        Assert.ThrowsAny<ArgumentException>(() => TextureReduction.Downsample(src, width, height, shift, new byte[64]));
    }

    [Fact]
    public void Buffers_smaller_than_the_picture_are_refused()
    {
        // Each buffer in turn is one byte short: 4 x 4 RGBA pixels need 64 bytes, their 2 x 2
        // result 16.
        Assert.Throws<ArgumentException>(() => TextureReduction.Downsample(new byte[4 * 4 * 4 - 1], 4, 4, 1, new byte[16]));
        Assert.Throws<ArgumentException>(() => TextureReduction.Downsample(new byte[4 * 4 * 4], 4, 4, 1, new byte[15]));
    }

    /// <summary>
    /// Corners are turned first and moved afterwards, so the sides keep the lengths in size
    /// whatever the turn. V runs against y.
    /// </summary>
    private static DrawCommand Quad(Texture texture, Vector2 size, float turn, Vector2 uvMin, Vector2 uvMax)
    {
        var list = new DrawList();
        var rot = Matrix3x2.CreateRotation(turn);
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), rot) + new Vector2(300, 300);
        list.AddQuad(texture, P(0, 0), P(0, size.Y), P(size.X, size.Y), P(size.X, 0),
            uvMin with { Y = uvMax.Y }, uvMin, uvMax with { Y = uvMin.Y }, uvMax, Color.White);
        return list.Commands[0];
    }

    [Theory]
    // A 400 x 200 picture on a 100 x 100 quad: 4 texels a pixel across, 2 up; the smaller counts.
    [InlineData(100f, 100f, 0f, 0f, 1f, 2f)]
    [InlineData(100f, 100f, 0.7f, 0f, 1f, 2f)]
    // Half the picture across on the same quad: 2 and 2.
    [InlineData(100f, 100f, 0f, 0f, 0.5f, 2f)]
    // Shown larger than painted: half a texel a pixel.
    [InlineData(800f, 400f, 0f, 0f, 1f, 0.5f)]
    public void A_quad_asks_for_the_texels_it_shows_per_pixel(float w, float h, float turn, float u0, float u1, float expected)
    {
        var texture = new Texture(400, 200);
        var c = Quad(texture, new Vector2(w, h), turn, new Vector2(u0, 0), new Vector2(u1, 1));
        Assert.Equal(expected, TextureReduction.TexelsPerPixel(in c), 3);
    }

    [Fact]
    public void A_quad_with_a_side_of_no_length_asks_for_no_detail_on_that_side()
    {
        var texture = new Texture(400, 200);
        var c = Quad(texture, new Vector2(100, 0), 0, Vector2.Zero, Vector2.One);
        // Only the width counts: 400 texels over 100 pixels is 4. The zero height must not pull
        // the smaller value down or give NaN.
        Assert.Equal(4f, TextureReduction.TexelsPerPixel(in c), 3);
    }
}
