using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace Game.Tests.Art;

public sealed class CoinArtTests
{
    // The sign is laid out at 192 pixels: centre (96, 92), loop radius 19.
    private static Color At(Texture t, float k, float dx, float dy) =>
        t.GetPixel((int)MathF.Floor((96 + dx) * k), (int)MathF.Floor((92 + dy) * k));

    // Sign ink is the rim colour; the face around it is much lighter gold.
    private static bool IsInk(Color c) => c.G < 0.7f;

    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(192)]
    public void Dollar_sign_reads_the_right_way_round_at_every_size(int size)
    {
        var t = CoinArt.Paint(size).Texture;
        Assert.Equal(size, t.Width);
        Assert.Equal(size, t.Height);
        float k = size / 192f;
        // Upper loop closed on the left and open on the right; lower loop the other way.
        Assert.True(IsInk(At(t, k, -19, -19)), "upper left");
        Assert.False(IsInk(At(t, k, 19, -16)), "upper right");
        Assert.True(IsInk(At(t, k, 19, 19)), "lower right");
        Assert.False(IsInk(At(t, k, -19, 19)), "lower left");
        // The bar runs through the middle, and the corners stay clear.
        Assert.True(IsInk(At(t, k, 0, 0)), "bar");
        Assert.Equal(0f, t.GetPixel(0, 0).A);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-128)]
    public void Too_small_a_coin_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinArt.Paint(size));

    [Theory]
    [InlineData("Cashout", CashoutArt.Coin, 192)]
    [InlineData("Panels", PanelArt.Coin, 128)]
    [InlineData("Tree", TreeArt.Coin, 128)]
    public void Every_coin_sprite_is_the_one_coin(string set, string key, int size)
    {
        var store = new ResourceStore();
        switch (set)
        {
            case "Cashout": CashoutArt.Register(store); break;
            case "Panels": PanelArt.Register(store); break;
            default: TreeArt.Register(store); break;
        }
        var sprite = store.LoadSprite(key)!;
        Assert.Equal(CoinArt.Paint(size).Texture.Pixels, sprite.Texture.Pixels);
    }
}
