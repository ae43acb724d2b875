/*
 * Boots the game twice on one data directory, so that what the first run leaves there can steer
 * where the second one starts.
 */
using Engine;
using MoneyTree.Frame;
using MoneyTree.Redeem;

namespace Game.Tests.EndToEnd;

public sealed class StartUpTests
{
    [Fact]
    public void First_start_enters_the_guide_and_later_starts_the_tree_screen_with_the_cash_layer_open()
    {
        using var data = new TempDataDir();
        using (var first = new GameBoot(data.Path))
        {
            Assert.Equal(nameof(PPLoading), first.SceneName);
            Assert.True(first.WaitForScene(nameof(FirstScene)), $"still in {first.SceneName}");
            Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
            Assert.Equal(1, PlayerPrefs.GetInt("hadHelp"));
        }
        // The first boot is disposed before this one opens the same directory, so the two runs
        // never overlap.
        using (var second = new GameBoot(data.Path))
        {
            Assert.True(second.WaitForScene(nameof(GameScene)), $"still in {second.SceneName}");
            Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        }
    }
}
