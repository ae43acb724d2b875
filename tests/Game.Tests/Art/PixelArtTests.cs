/*
 * Checks the painter behind the UI pictures at two points: scaled painting and buffer reuse. The
 * first test paints the same badge at full and at half scale, then compares each half-scale pixel
 * with the average of the four full-scale pixels it covers. The second paints over reused buffers
 * and checks that a new picture starts transparent and can be turned into a texture once.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;

namespace Game.Tests.Art;

public sealed class PixelArtTests
{
    private static Sprite Badge() => new PixelArt(96, 64)
        .Shadow(p => PixelArt.RoundedRect(p, new Vector2(8, 10), new Vector2(88, 58), 14), Color.Black.WithAlpha(0.3f), 8)
        .Fill(p => PixelArt.RoundedRect(p, new Vector2(6, 4), new Vector2(90, 54), 14), PixelArt.VerticalGradient(Color.Hex("#FFD54A"), Color.Hex("#F59E0B"), 4, 54))
        .Fill(p => PixelArt.Circle(p, new Vector2(30, 29), 12), Color.White)
        .Fill(p => PixelArt.Segment(p, new Vector2(50, 20), new Vector2(80, 40), 2.5f), Color.Hex("#7C2D12"))
        .ToSprite("badge", Border.All(16));

    // Premultiplied channel c of pixel (x, y).
    private static float At(Texture t, int x, int y, int c)
    {
        // Pixels lie row by row, four bytes each: in a 96-wide texture (90, 60) starts at (60 * 96
        // + 90) * 4 = 23400. Colour is weighted by alpha, so the hidden colour of a clear pixel
        // counts as 0.
        int i = (y * t.Width + x) * 4;
        return c == 3 ? t.Pixels[i + 3] : t.Pixels[i + c] * t.Pixels[i + 3] / 255f;
    }

    [Fact]
    public void A_half_scale_picture_is_the_full_one_halved_with_its_size_and_border_in_units()
    {
        var full = Badge();
        var half = Painter.AtScale(0.5f, Badge);

        Assert.Equal((48, 32, 0.5f), (half.Texture.Width, half.Texture.Height, half.Texture.PixelsPerUnit));
        Assert.Equal(full.NativeSize, half.NativeSize);
        Assert.Equal(Border.All(8), half.Border);
        double sum = 0, worst = 0;
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 48; x++)
                for (int c = 0; c < 4; c++)
                {
                    // Half-scale pixel (47, 31) covers columns 94 and 95 of rows 62 and 63, the
                    // last ones of the 96 by 64 picture.
                    float average = (At(full.Texture, 2 * x, 2 * y, c) + At(full.Texture, 2 * x + 1, 2 * y, c)
                                     + At(full.Texture, 2 * x, 2 * y + 1, c) + At(full.Texture, 2 * x + 1, 2 * y + 1, c)) / 4;
                    double d = Math.Abs(At(half.Texture, x, y, c) - average);
                    sum += d;
                    worst = Math.Max(worst, d);
                }
        // Sampled once per pixel instead of averaged from four, with edges as sharp as at full size.
        Assert.True(sum / (48 * 32 * 4) < 0.6, $"mean difference {sum / (48 * 32 * 4):F2}");
        Assert.True(worst < 24, $"worst difference {worst:F0}");
    }

    [Fact]
    public void A_picture_starts_clear_after_others_gave_their_buffers_back_and_makes_its_texture_once()
    {
        // Painted over and over on this thread, the same pooled buffers come back.
        for (int round = 0; round < 3; round++) new PixelArt(96, 64).Fill(_ => -10, Color.White).ToTexture("full");
        var art = new PixelArt(96, 64).Fill(p => PixelArt.Circle(p, new Vector2(20, 20), 8), Color.Black);
        var texture = art.ToTexture("dot");

        // This point is about 80 pixels from the dot's centre, far outside its radius of 8, so
        // leftover white from the earlier rounds would show here as alpha.
        Assert.Equal(0, texture.Pixels[((60 * 96) + 90) * 4 + 3]);
        Assert.Equal(255, texture.Pixels[((20 * 96) + 20) * 4 + 3]);
        // Making the texture ends the picture's life: a second texture and further painting both
        // throw.
        Assert.Throws<InvalidOperationException>(() => art.ToTexture("again"));
        Assert.Throws<InvalidOperationException>(() => art.Fill(_ => -10, Color.White));
    }
}
