using Tharnel;
using MoneyTree.Ads;
using Services;

namespace Game.Tests.Ads;

public class OrvexAnalyticsTests
{
    private static readonly TimeSpan RealWait = TimeSpan.FromSeconds(10);

    [Fact]
    public void The_queue_holds_at_most_1000_and_drops_the_next()
    {
        using var w = new AdsTestWorld();
        for (int i = 0; i < 1000; i++) Assert.True(OrvexAnalytics.instance.AddLog(new OrvexLogItem("e" + i)));
        Assert.False(OrvexAnalytics.instance.AddLog(new OrvexLogItem("e1000")));
        Assert.Equal(1000, OrvexAnalytics.instance.queues.Count);
        // The last item is still e999, so a full queue refuses the newcomer and does not push out
        // an older entry.
        Assert.Equal("e999", OrvexAnalytics.instance.queues.Last().data["ev"]);
    }

    [Fact]
    public void Adds_from_many_threads_never_overfill_the_queue()
    {
        using var w = new AdsTestWorld();
        int accepted = 0;
        // Of 1500 adds, 500 must be refused. The lambda runs on several threads, so a plain
        // increment could lose counts and fail the test by itself.
        Parallel.For(0, 1500, i => { if (OrvexAnalytics.instance.AddLog(new OrvexLogItem("t"))) Interlocked.Increment(ref accepted); });
        Assert.Equal(1000, accepted);
        Assert.Equal(1000, OrvexAnalytics.instance.queues.Count);
    }

    [Fact]
    public void Nothing_is_sent_before_3_seconds_or_without_network()
    {
        using var w = new AdsTestWorld();
        var pump = w.MakePump(upload: true);
        OrvexBase.NetworkProbe = () => false;
        Orvex.Log("e");
        w.Host.StepSeconds(2.9f);
        Assert.True(OrvexAnalytics.instance.sendCoolDown > 0);
        // This makes 12.9 seconds in total, well past the 3 second wait, so it is the failing
        // network probe that holds the event back.
        w.Host.StepSeconds(10f);
        Assert.Single(w.Queued);
    }

    [Fact]
    public async Task Events_150_go_out_as_100_then_50_with_the_headers_the_store_checks()
    {
        await using var store = LocalStore.Start();
        using var w = new AdsTestWorld(settings: store.Settings);
        var pump = w.MakePump(upload: true);
        for (int i = 0; i < 150; i++) Orvex.Log("bulk", new Dictionary<string, string?> { ["n"] = i.ToString(), ["text"] = "ünï\"cödé" });

        w.Host.StepSeconds(3.1f);
        Assert.Equal(50, w.Queued.Count); // the first batch left the queue
        Assert.True(w.Host.StepUntilReal(() => store.Services.LogEvents.Count() == 150, RealWait));
        Assert.Equal(2, store.Services.LogEvents.BatchCount());
        Assert.Equal(2, store.Requests);
        var all = store.Services.LogEvents.GetAll();
        Assert.Equal(Enumerable.Range(0, 150).Select(i => i.ToString()), all.Select(e => e.Parameters["n"]));
        Assert.Equal(new[] { 100, 50 }, all.GroupBy(e => e.BatchId).Select(g => g.Count()));
        Assert.Equal("ünï\"cödé", all[0].Parameters["text"]);
        Assert.Empty(w.Queued);
    }

    [Fact]
    public async Task The_second_batch_follows_in_the_frame_after_the_first_finishes()
    {
        await using var store = LocalStore.Start();
        using var w = new AdsTestWorld(settings: store.Settings);
        var pump = w.MakePump(upload: true);
        for (int i = 0; i < 150; i++) Orvex.Log("bulk");
        w.Host.StepSeconds(3.1f);
        double sentAt = Engine.World.Current.Clock.GameTime;
        // Real time passes while game time barely moves: the answer of the first batch ends the wait.
        Assert.True(w.Host.StepUntilReal(() => w.Queued.Count == 0, RealWait, deltaTime: 0.0001f));
        // Less than one game second has passed, too little for another 3 second wait, so the
        // second batch was released by the first one's answer.
        Assert.True(Engine.World.Current.Clock.GameTime - sentAt < 1.0);
        Assert.True(w.Host.StepUntilReal(() => store.Services.LogEvents.Count() == 150, RealWait, deltaTime: 0.0001f));
    }

    [Fact]
    public async Task A_failing_store_sees_each_batch_three_times_5_seconds_apart_then_it_is_gone()
    {
        await using var store = LocalStore.Start(LogStoreMode.Fail);
        using var w = new AdsTestWorld(settings: store.Settings);
        var pump = w.MakePump(upload: true);
        OrvexBase.debug = true;
        Orvex.Log("doomed");

        w.Host.StepSeconds(3.1f);
        Assert.Empty(w.Queued);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            // The clock almost stands still while the real answer arrives, so the 5 second wait
            // starts at a known game time: 4.9 seconds fall short of it, and 0.2 more cross it.
            Assert.True(w.Host.StepUntilReal(() => w.CountLogged("fx: http request failed") == attempt, RealWait, deltaTime: 0.0001f));
            Assert.Equal(attempt, store.Requests);
            if (attempt == 3) break;
            w.Host.StepSeconds(4.9f);
            Assert.Equal(attempt, store.Requests); // not before 5 seconds
            w.Host.StepSeconds(0.2f);
        }
        // Counted where requests start, so a fourth attempt would show even if it never reached
        // the store.
        int sent = w.Host.World.WebRequestsSent;
        // Twenty more seconds on the game clock: a fourth attempt would be a request started here.
        w.Host.StepSeconds(20f);
        Assert.Equal(sent, w.Host.World.WebRequestsSent);
        Assert.Equal(3, store.Requests);
        Assert.Equal(0, store.Services.LogEvents.Count());
        Assert.Equal(1, w.CountLogged("fx:send log fail"));
    }
}
