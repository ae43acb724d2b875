using Engine;
using Game.Tests.Redeem;

namespace Game.Tests.EndToEnd;

/// <summary>The reward features when the redeem server is down or answers that the cash layer is off.</summary>
public sealed class ClosedLayerRewardsTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public ClosedLayerRewardsTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    [Fact]
    public async Task With_the_redeem_server_down_the_tree_screen_shows_no_reward_entry_or_panel_and_they_log_no_error()
    {
        string dead = await LocalRedeem.DeadAddressAsync();
        using var data = new TempDataDir();
        using (var first = new GameBoot(data.Path, "--redeem-url", dead))
            Assert.True(first.WaitForScene(nameof(FirstScene), 90), $"still in {first.SceneName}");
        lock (_lines) _lines.Clear();
        using var game = new GameBoot(data.Path, "--redeem-url", dead);
        Assert.True(game.WaitForScene(nameof(GameScene), 90), $"still in {game.SceneName}");
        game.Host.StepUntilReal(() => UIManager.Instance.GetPanelCount() > 0, TimeSpan.FromSeconds(3));
        Assert.NotEqual(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        Assert.False(GameObject.Find("RewardColumnHolder")!.GetComponent<RewardColumn>()!.column!.ActiveSelf);
        Assert.Null(GameObject.Find("RewardSignIn"));
        Assert.DoesNotContain(UIManager.Instance.GetAllPanel(), p => p is SignPanelUI or LuckySpin or PPBoxReward or DailyTask or PPAchievementPanel);
        lock (_lines)
        {
            Assert.Contains(_lines, l => l.Text == SignController.ClosedWarning);
            // The SDK layers' own request errors ("fx:") are expected with the server down.
            var errors = _lines.Where(l => l.Level == LogLevel.Error && !l.Text.StartsWith("fx:", StringComparison.Ordinal)).Select(l => l.Text).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
    }
}
