/*
 * Follows one player through the daily sign-in over three boots on the same data folder. The first
 * boot only gets past the first start, the second signs in by watching an advert, and the third
 * opens a server day later. The services read a StoppedClock that the test moves by hand, so the
 * day changes only where the test says so. Waits on services or advert loading step in real time,
 * the others by game frames.
 */
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Ads;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.EndToEnd;

/// <summary>The daily sign-in on the executable's composition, against the embedded services and the simulated adverts.</summary>
public sealed class SignInEndToEndTests
{
    /// <summary>
    /// Returns only once the server date is known, because the panel opens before the date has
    /// arrived.
    /// </summary>
    private static SignPanelUI WaitForSignPanel(GameBoot game)
    {
        Assert.True(game.WaitForScene(nameof(GameScene)), $"still in {game.SceneName}");
        SignPanelUI? panel = null;
        Assert.True(game.Host.StepUntilReal(() => (panel = UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().FirstOrDefault()) != null,
            TimeSpan.FromSeconds(20)), "the sign-in panel did not open at the start of the tree screen");
        Assert.True(game.Host.StepUntilReal(() => panel!.dateKnown, TimeSpan.FromSeconds(20)), "the server date never arrived");
        return panel!;
    }

    [Fact]
    public void A_new_player_signs_in_on_day_one_after_a_video_and_is_offered_day_two_the_next_server_day()
    {
        using var data = new TempDataDir();
        var clock = new StoppedClock(new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));
        using (var first = new GameBoot(data.Path, clock))
            Assert.True(first.WaitForScene(nameof(FirstScene)));

        using (var game = new GameBoot(data.Path, clock))
        {
            var panel = WaitForSignPanel(game);
            var host = game.Host;
            Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
            Assert.Empty(panel.signList);
            Assert.True(host.StepUntilReal(() => OrvexAd.instance.HasReward(), TimeSpan.FromSeconds(20)), "no advert loaded");
            host.Tap(panel.receiveBtn!.GameObject);
            Assert.True(host.StepUntil(() => GameObject.Find("AdClose") != null, 120), "the advert did not show");
            // GameBoot sets rewarded adverts to 3 seconds, so 3.5 is past the end before the close
            // button is tapped.
            host.StepSeconds(3.5f);
            host.Tap(GameObject.Find("AdClose")!);
            Assert.True(host.StepUntil(() => RdmApi.GetCash(PPCurrencyCofig.iPhone12) >= 2f, 600), "the clips were not credited");
            // The wait above ends at 2 or more; this shows that the credit is exactly 2.
            Assert.Equal(2f, RdmApi.GetCash(PPCurrencyCofig.iPhone12));
            Assert.Single(panel.signList);
            Assert.False(panel.receiveBtn.Interactable);
            // The sign-in and the video it took both count into today's tasks.
            var today = DailyTaskBook.Instance.Today();
            // The progress array runs parallel to Tasks, so a task's position there is also the
            // index of its count.
            Assert.Equal(1, today.progress[Array.FindIndex(DailyTaskBook.Tasks, t => t.Kind == PlayProgress.SignIn)]);
            Assert.Equal(1, today.progress[Array.FindIndex(DailyTaskBook.Tasks, t => t.Kind == PlayProgress.AdvertWatched)]);
            host.Pause(true);
        }

        // Noon on 4 May becomes noon on 5 May, which is the next server day.
        clock.Now = clock.Now.AddDays(1);
        using var next = new GameBoot(data.Path, clock);
        var tomorrow = WaitForSignPanel(next);
        // The single entry comes from the saved folder: day one is kept, and day two is offered
        // but not yet taken.
        Assert.Single(tomorrow.signList);
        Assert.True(tomorrow.receiveBtn!.Interactable);
        Assert.Equal(SignItemUI.NextDay, tomorrow.items[1].dayText!.Color);
        Assert.True(tomorrow.items[0].hook!.ActiveSelf);
        // Opening the panel on the second day credits nothing by itself.
        Assert.Equal(2f, RdmApi.GetCash(PPCurrencyCofig.iPhone12));
    }
}
