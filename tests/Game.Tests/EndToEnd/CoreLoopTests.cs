using System.Text.Json.Nodes;
using Engine;
using MoneyTree.Ads;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Upgrades;
using Services;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The core loop on the executable's composition against the local services: tap a branch,
/// buy a level, take a cash reward after a rewarded advert, pause and find the saves.
/// </summary>
public sealed class CoreLoopTests
{
    /// <summary>The authored redeem configuration with every tap offered behind an advert.</summary>
    private static string TapRewardsBehindAnAdvert(string folder)
    {
        var doc = JsonNode.Parse(RedeemConfigDocument.LoadDefaultText())!;
        foreach (var currency in doc["data"]!["mulit_currency"]!.AsArray())
            foreach (var rule in currency!["pop_rules"]!.AsArray())
                if ((string?)rule!["event"] == PPFuncName.FixPP)
                {
                    rule["name"] = "event_with_rate";
                    rule["pick_condition"] = "ad";
                    rule["param"] = "100";
                }
        string path = Path.Combine(folder, "redeem-config.json");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, doc.ToJsonString());
        return path;
    }

    [Fact]
    public void Tap_buy_take_a_cash_reward_after_an_advert_and_save_on_pause()
    {
        using var data = new TempDataDir();
        string config = TapRewardsBehindAnAdvert(Path.Combine(data.Path, "test"));
        using (var first = new GameBoot(data.Path, "--services-config", config))
            Assert.True(first.WaitForScene(nameof(FirstScene)));

        using var game = new GameBoot(data.Path, "--services-config", config);
        Assert.True(game.WaitForScene(nameof(GameScene)), $"still in {game.SceneName}");
        var host = game.Host;
        // The day's sign-in opens over the screen at its start; the player closes it first.
        Assert.True(host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Any(), TimeSpan.FromSeconds(20)), "no sign-in at the start");
        UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Single().Close();
        host.Step();
        var money = DataManager.Instance;
        var ctrl = GameObject.Find("GameCtrl")!.GetComponent<GameCtrl>()!;
        Assert.True(host.StepUntil(() => ctrl.childBaseMBList.Count > 0, 120));
        var node = ctrl.childBaseMBList[0];
        var branch = node.curFactory!;

        // Let the branch fill up past one click's worth, then tap: the balance rises by the click money.
        var click = money.GetCurLevelClickGetMoney();
        Assert.True(host.StepUntil(() => branch.curMoney >= click, 60 * 120), "the branch never filled up");
        var expected = new UseString(money.playerCurMoney.curValue); // values change in place, so copy
        expected.AddValue(click.curValue);
        host.TapAt(node.Transform.Parent!.GameObject.Transform.WorldRect.Center);
        Assert.Equal(expected.curValue, money.playerCurMoney.curValue);

        // Buy one level of branch 0 through the upgrade panel.
        money.AddPlayerMoney(new UseString("1000"));
        int level = branch.factoryLevel;
        host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        host.StepSeconds(0.5f);
        var panel = GameObject.Find("Canvas")!.GetComponentInChildren<LevelUpCtrl>()!;
        var buy = panel.curChildList[0].GameObject.FindDescendant("LevelUpBtn")!;
        host.Tap(buy);
        Assert.Equal(level + 1, branch.factoryLevel);
        host.Tap(GameObject.Find("CloseBtn")!);
        host.StepSeconds(0.5f);

        // The tap's cash picture reaches the wallet: "FixPP" is offered, taken after a rewarded advert, and credited.
        float cashBefore = RdmApi.GetCash(PPCurrencyCofig.coin);
        Assert.True(host.StepUntil(() => branch.curMoney >= click, 60 * 120));
        host.TapAt(node.Transform.Parent!.GameObject.Transform.WorldRect.Center);
        Assert.True(host.StepUntil(() => GameObject.Find("CollectBtn") != null, 600), "no cash reward was offered");
        Assert.True(host.StepUntil(() => OrvexAd.instance.HasReward(), 600), "no advert loaded");
        host.Tap(GameObject.Find("CollectBtn")!);
        Assert.True(host.StepUntil(() => GameObject.Find("AdClose") != null, 120), "the advert did not show");
        host.StepSeconds(3.5f);
        host.Tap(GameObject.Find("AdClose")!);
        Assert.True(host.StepUntil(() => RdmApi.GetCash(PPCurrencyCofig.coin) > cashBefore, 600), "the reward was not credited");

        // Going to the background saves the four files.
        host.Pause(true);
        string saves = Path.Combine(data.Path, "SaveData");
        foreach (var file in new[] { "mainJsonStr.json", "playerPropStr.json", "scenePropStr.json", "curTaskStr.json" })
            Assert.True(File.Exists(Path.Combine(saves, file)), file + " was not written");
    }
}
