using Engine;
using Game.Tests.EndToEnd;
using MoneyTree.Frame;
using MoneyTree.Loading;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Loading;

public sealed class LoadingWarmupTests
{
    [Theory]
    [InlineData(false, nameof(FirstScene))]
    [InlineData(true, nameof(GameScene))]
    public void The_loading_screen_paints_the_next_screens_pictures_so_entering_them_paints_none(bool hadHelp, string next)
    {
        using var data = new TempDataDir();
        // A late attribution keeps the hub quiet until the test reports for it.
        using var boot = new GameBoot(data.Path, "--attr-delay", "600");
        var store = boot.World.Resources;
        boot.Host.Step();
        // The screen's own wait limit is put out of reach too, so only the test's report leaves it.
        var loading = UpgradeLinks.FindInScene<PPLoadingPanel>()!;
        loading.maxWaitSeconds = loading.startBudgetSeconds = 600;
        Assert.NotEmpty(store.UnpaintedSpritePaths());
        Assert.True(boot.Host.StepUntilReal(() => store.PendingWarmups == 0, TimeSpan.FromSeconds(60)));
        Assert.Equal(nameof(PPLoading), boot.SceneName);
        Assert.Empty(store.UnpaintedSpritePaths());
        int painted = store.SpritePaintCount;

        if (hadHelp) PlayerPrefs.SetInt(PPLoadingPanel.HadHelpKey, 1);
        PPSDKHub.Instance.InitPPComplated!();
        Assert.True(boot.WaitForScene(next), $"still in {boot.SceneName}");
        boot.Host.StepFrames(10);

        Assert.Equal(painted, store.SpritePaintCount);
    }
}
