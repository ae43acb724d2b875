/*
 * Follows an achievement claim from the level counter to the phone clips it pays. Each test raises
 * the level through DataManager, opens the panel in a RewardsWorld and presses the first row's
 * button. The claim is recorded in PlayerPrefs at the press, but the clips are credited later, so
 * the tests step the host's clock before reading the balance.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class AchievementTests
{
    [Fact]
    public void An_achievement_past_its_goal_shows_the_goal_and_its_claim_pays_its_clips_after_the_flight()
    {
        using var w = new RewardsWorld();
        DataManager.Instance.ClickLevelUp(149);
        var panel = w.Open<PPAchievementPanel>(RewardsContent.AchievementPath);
        Assert.Equal(5, panel.rows.Count);
        var row = panel.rows[0];
        // The level has passed the goal by now, yet the count and the bar are capped at it.
        Assert.Equal("100 / 100", row.progressText!.Value);
        Assert.Equal(1f, row.progressSlider!.FillAmount);
        Assert.Equal("×2", row.iPhoneClipCountText!.Value);
        Assert.True(row.getBtn!.GameObject.ActiveSelf);
        Assert.All(panel.rows.Skip(1).Where(r => r.id != 3), r => Assert.False(r.getBtn!.GameObject.ActiveSelf));
        Assert.True(PPAchievementPanel.AnyClaimable());

        row.getBtn.OnClick.Invoke();
        Assert.False(row.getBtn.GameObject.ActiveSelf);
        Assert.True(PlayerPrefs.HasKey("achGet0"));
        // After 1.2 seconds the clips are still in flight; by 1.5 they have been credited.
        w.Host.StepSeconds(1.2f);
        Assert.Equal(0f, w.Cash(PPCurrencyCofig.iPhone12));
        w.Host.StepSeconds(0.3f);
        Assert.Equal(2f, w.Cash(PPCurrencyCofig.iPhone12));

        // Claimed for good: a second press and a reopened list pay nothing more.
        row.getBtnOnclick();
        panel.Close();
        w.Host.Step();
        var again = w.Open<PPAchievementPanel>(RewardsContent.AchievementPath);
        Assert.False(again.rows[0].getBtn!.GameObject.ActiveSelf);
        w.Host.StepSeconds(2f);
        Assert.Equal(2f, w.Cash(PPCurrencyCofig.iPhone12));
    }

    [Fact]
    public void A_claim_the_rules_refuse_is_kept_for_later()
    {
        using var w = new RewardsWorld();
        RdmSdk.rdmStatus = RdmStatus.RDM_CLOSE;
        DataManager.Instance.ClickLevelUp(99);
        var panel = w.Open<PPAchievementPanel>(RewardsContent.AchievementPath);
        var row = panel.rows[0];
        row.getBtn!.OnClick.Invoke();
        // Without the saved mark the row stays claimable.
        Assert.False(PlayerPrefs.HasKey("achGet0"));
        Assert.True(row.getBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_list_while_clips_fly_still_credits_them()
    {
        using var w = new RewardsWorld();
        DataManager.Instance.ClickLevelUp(99);
        var panel = w.Open<PPAchievementPanel>(RewardsContent.AchievementPath);
        panel.rows[0].getBtn!.OnClick.Invoke();
        w.Host.StepSeconds(0.3f);
        panel.Close();
        w.Host.StepSeconds(0.5f);
        // Only 0.8 seconds have passed, less than the 1.2 after which an open list had still paid
        // nothing, so closing credits the clips early.
        Assert.Equal(2f, w.Cash(PPCurrencyCofig.iPhone12));
    }
}
