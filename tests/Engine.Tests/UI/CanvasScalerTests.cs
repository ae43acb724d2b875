/*
 * Checks how a root canvas is fitted to the screen. Host.Step applies the scaler, so each test
 * changes the scaler or ScreenSize first, steps, and then reads the factor and the transforms. The
 * root's size is the screen divided by the factor, so that size times scale covers the screen
 * exactly.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// Match 0 uses the width ratio to 1080, match 1 the height ratio to 2340, and values between
    /// blend them. In the last row the ratios are 2 and 0.5, and 2^0.5 x 0.5^0.5 = 1, where a plain
    /// average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1f, 1f)]
    [InlineData(540, 1170, 1f, 0.5f)]
    [InlineData(1280, 1024, 1f, 1024f / 2340f)]
    [InlineData(1280, 1024, 0f, 1280f / 1080f)]
    [InlineData(2160, 1170, 0.5f, 1f)] // twice as wide, half as high: blended in log space
    public void Root_covers_the_screen_at_the_scale_factor(float w, float h, float match, float factor)
    {
        using var fx = new UiFixture(new Vector2(w, h));
        var canvas = fx.MakeCanvas();
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        fx.Host.Step();

        var t = canvas.Transform;
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(factor, t.LossyScale.X, 4);
        // For 1280 x 1024 matched on height the root is 1280 x 2340 / 1024 = 2925 units wide and
        // 2340 high.
        Assert.Equal(w / factor, t.Size.X, 2);
        Assert.Equal(h / factor, t.Size.Y, 2);
        Assert.Equal(new Vector2(w / 2, h / 2), t.Position);
        var rect = t.WorldRect;
        Assert.Equal(0, rect.X, 2);
        Assert.Equal(0, rect.Y, 2);
        Assert.Equal(w, rect.Width, 2);
        Assert.Equal(h, rect.Height, 2);
    }

    [Fact]
    public void A_resize_is_picked_up_next_frame_and_children_follow()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var corner = new GameObject("TopRight", canvas.GameObject);
        corner.Transform.Place(Vector2.One, new Vector2(-48, -120), new Vector2(100, 100), Vector2.One);
        fx.Host.Step();
        Assert.Equal(new Vector2(1032, 2220), corner.Transform.Position);

        fx.World.ScreenSize = new Vector2(540, 1170);
        fx.Host.Step();
        // The offset shrinks with the scale: 540 - 48 / 2 = 516 and 1170 - 120 / 2 = 1110.
        Assert.Equal(new Vector2(516, 1110), corner.Transform.Position);
    }

    [Fact]
    public void Without_a_scaler_a_root_canvas_covers_the_screen_at_scale_one()
    {
        using var fx = new UiFixture(new Vector2(800, 600));
        var canvas = fx.MakeCanvas(scaler: false);
        fx.Host.Step();
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(800, 600), canvas.Transform.Size);
    }
}
