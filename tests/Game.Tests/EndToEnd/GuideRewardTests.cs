/*
 * Plays the first-run guide by tapping its real nodes, then checks what reaches the redeem layer
 * through RdmApi. Each test boots the game with GameBoot on its own temporary folder and steps the
 * host until the wanted scene is active. A fresh folder opens on FirstScene, while a second boot
 * on the same folder opens on GameScene; the collect-power test relies on this to reach the tree
 * screen.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen.Guide;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The first-run guide and the tree screen on the executable's composition with the local services:
/// the guide's reward goes through the redeem layer, and the collect-power level reaches the cash rules.
/// </summary>
public sealed class GuideRewardTests
{
    [Fact]
    public void Leaving_the_guide_with_the_cash_layer_open_shows_the_FreePP_reward_before_the_game_scene()
    {
        using var data = new TempDataDir();
        using var boot = new GameBoot(data.Path);
        Assert.True(boot.WaitForScene(nameof(FirstScene)), $"still in {boot.SceneName}");
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        var host = boot.Host;
        var guide = UpgradeLinks.FindInScene<FirstGameCtrl>()!;
        host.Step();
        // While the mask is up it takes the tap, otherwise the animation does. Twenty taps are an
        // upper bound for reaching isNext, which is asserted straight after.
        for (int i = 0; i < 20; i++)
            host.Tap(guide.mask!.ActiveSelf ? guide.cliclMask!.GameObject : guide.animationSpine!.GameObject);
        Assert.True(guide.isNext);
        host.Tap(guide.addNewNode!.GameObject);
        host.Tap(guide.LevelUpBtn!.GameObject);
        // Read before the last tap, so that the comparison at the end sees only what the reward
        // added.
        float cash = RdmApi.GetCash(PPCurrencyCofig.coin);
        host.Tap(guide.lastOne!.GetChild(0));
        host.StepFrames(3);

        // The reward panel is up and the guide waits for it.
        Assert.Equal(nameof(FirstScene), boot.SceneName);
        Assert.Single(UIManager.Instance.GetAllPanel().OfType<PPCollectPanel>());
        Assert.True(host.StepUntil(() => GameObject.Find("CollectBtn") != null, 120));
        host.Tap(GameObject.Find("CollectBtn")!);
        Assert.True(host.StepUntil(() => boot.SceneName == nameof(GameScene), 60 * 10), $"still in {boot.SceneName}");
        Assert.True(RdmApi.GetCash(PPCurrencyCofig.coin) > cash, "the guide's reward was not credited");
        // The reward goes to the redeem layer's coin alone; the tree's own money still reads zero.
        Assert.Equal("0.00", DataManager.Instance.playerCurMoney.curValue);
    }

    [Fact]
    public void The_collect_power_level_reaches_the_cash_rules_as_it_changes()
    {
        using var data = new TempDataDir();
        // This boot only has to get as far as FirstScene, so that the next one on the folder goes
        // to the tree screen.
        using (var first = new GameBoot(data.Path))
            Assert.True(first.WaitForScene(nameof(FirstScene)));
        using var game = new GameBoot(data.Path);
        Assert.True(game.WaitForScene(nameof(GameScene)), $"still in {game.SceneName}");
        game.Host.StepFrames(2);
        Assert.Equal(DataManager.Instance.curClickLevel, RdmApi.GetLevel());
        DataManager.Instance.ClickLevelUp(24);
        // The level is read after one further frame, so the change has to arrive within that
        // frame.
        game.Host.Step();
        Assert.Equal(25, RdmApi.GetLevel());
    }
}
