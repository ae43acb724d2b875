/*
 * Loads the first game scene in a test world and places the tree screen's real corner wallets
 * beside the guide's copies, so position and sprite can be compared directly. The real pair is
 * then destroyed, and a tap on the guide's wallet must bring up the hint.
 */
using Engine;
using Game.Tests.Upgrades;
using MoneyTree.Cashout;
using MoneyTree.Frame;
using MoneyTree.TreeScreen.Guide;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Guide;

/// <summary>The guide's wallets look like the tree screen's pills but only answer with the guide's hint.</summary>
public sealed class GuideWalletTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Guide_wallets_sit_where_the_tree_screens_pills_sit_and_only_show_the_hint(bool cash)
    {
        using var w = new PanelsWorld();
        CashoutContent.Register(w.World);
        w.Load(nameof(FirstScene));
        var guide = UpgradeLinks.FindInScene<FirstGameCtrl>()!;
        w.Host.Step();
        string name = cash ? PPPaypalIcon.ObjectName : PPAmazonIcon.ObjectName;
        var wallet = GameObject.Find(name)!;
        // The real pair goes under the guide wallet's own parent, so equal world rectangles mean
        // equal placement.
        var (paypal, amazon) = WalletIcons.PlaceTopRight(wallet.Parent!);
        var real = cash ? paypal! : amazon!;
        w.Host.Step();

        Assert.Equal(real.Transform.WorldRect, wallet.Transform.WorldRect);
        Assert.Equal(real.GetComponent<Image>()!.Sprite, wallet.GetComponent<Image>()!.Sprite);
        Assert.Null(wallet.GetComponent<PPPaypalIcon>());
        Assert.Null(wallet.GetComponent<PPAmazonIcon>());
        // The real wallets cover the same rectangle, so left in place they could take the tap.
        GameObject.Destroy(paypal!);
        GameObject.Destroy(amazon!);
        w.Host.Step();

        Assert.False(guide.notClickText!.ActiveSelf);
        w.Host.Tap(wallet);
        Assert.True(guide.notClickText.ActiveSelf);
    }
}
