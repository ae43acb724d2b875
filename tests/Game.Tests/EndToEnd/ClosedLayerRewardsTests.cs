/*
 * Boots the game twice on one data folder, with the redeem address either dead or served by a
 * local server in closed mode, and checks the tree screen of the second boot. The first boot only
 * has to reach FirstScene, so that the next one goes on to GameScene. Log lines from both boots
 * arrive through a static event into one locked list, which is emptied between them, so the log
 * checks at the end judge the second boot alone.
 */
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using Services;

namespace Game.Tests.EndToEnd;

/// <summary>The reward features when the redeem server is down or answers that the cash layer is off.</summary>
public sealed class ClosedLayerRewardsTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public ClosedLayerRewardsTests() => EngineLog.MessageReceived += OnLog;

    /// <summary>
    /// The event is static and would otherwise keep this instance subscribed after its test case
    /// ends.
    /// </summary>
    public void Dispose() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public enum Layer { ServerDown, ServerSaysOff }

    [Theory]
    [InlineData(Layer.ServerDown)]
    [InlineData(Layer.ServerSaysOff)]
    public async Task With_the_cash_layer_closed_the_tree_screen_shows_no_reward_entry_or_panel_and_they_log_no_error(Layer layer)
    {
        // Stays null for ServerDown, which await using accepts. Locals are disposed in reverse
        // order, so the game stops before its data folder and this server go.
        await using var off = layer == Layer.ServerSaysOff ? await LocalRedeem.StartAsync() : null;
        string[] args;
        if (off != null)
        {
            off.Services.RedeemMode = RedeemMode.Closed;
            args = ["--redeem-url", off.BaseUrl, "--redeem-time-url", off.BaseUrl, "--redeem-key", RedeemWorld.Key];
        }
        else
        {
            args = ["--redeem-url", await LocalRedeem.DeadAddressAsync()];
        }
        using var data = new TempDataDir();
        using (var first = new GameBoot(data.Path, args))
            Assert.True(first.WaitForScene(nameof(FirstScene), 90), $"still in {first.SceneName}");
        lock (_lines) _lines.Clear();
        using var game = new GameBoot(data.Path, args);
        Assert.True(game.WaitForScene(nameof(GameScene), 90), $"still in {game.SceneName}");
        // The result is ignored on purpose: no panel is required to open, and the wait only gives
        // an unwanted one time to appear.
        game.Host.StepUntilReal(() => UIManager.Instance.GetPanelCount() > 0, TimeSpan.FromSeconds(3));
        // Long enough for the column's badge clock and a date answer, were anything to show.
        game.Host.StepSeconds(2f);
        Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
        // Shows that the closed status follows contact with the server; the count covers both
        // boots.
        if (off != null) Assert.True(off.Services.Counters.ConfigRequests > 0, "the game never asked the server");
        var column = GameObject.Find("RewardColumnHolder")!.GetComponent<RewardColumn>()!;
        Assert.False(column.column!.ActiveSelf);
        Assert.Null(GameObject.Find("RewardSignIn"));
        Assert.DoesNotContain(UIManager.Instance.GetAllPanel(), p => p is SignPanelUI or LuckySpin or PPBoxReward or DailyTask or PPAchievementPanel
            or PPPhonePrizePanel or SginPanel);
        lock (_lines)
        {
            Assert.Contains(_lines, l => l.Text == SignController.ClosedWarning);
            // The SDK layers' own request errors ("fx:") are expected with the server down.
            var errors = _lines.Where(l => l.Level == LogLevel.Error && !l.Text.StartsWith("fx:", StringComparison.Ordinal)).Select(l => l.Text).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
    }
}
