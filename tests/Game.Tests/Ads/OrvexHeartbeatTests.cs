using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class OrvexHeartbeatTests
{
    [Fact]
    public void PassTime_follows_the_doubling_waits_then_every_300_seconds()
    {
        using var w = new AdsTestWorld();
        var pump = w.MakePump();
        w.Host.StepSeconds(3f, 0.5f);
        OrvexHeartbeat.instance.StartToSend(pump);
        w.Host.StepSeconds(1535f, 0.5f);

        // The value looks like {"passTime":"3"}; splitting at the quotes puts the number at index
        // 3.
        var times = w.QueuedEvents("heartbeat").Select(i => int.Parse(i.data["value"].Split('"')[3])).ToList();
        // The gaps are 10, 20, 40, 80, 160 and 320 seconds, then 300 from there on.
        Assert.Equal(new[] { 3, 13, 33, 73, 153, 313, 633, 933, 1233, 1533 }, times);
        Assert.Equal(300, OrvexHeartbeat.instance.nextInterval);
    }

    [Fact]
    public void The_parameter_is_whole_seconds_of_the_game_clock()
    {
        using var w = new AdsTestWorld();
        var pump = w.MakePump();
        w.Host.StepSeconds(7.75f, 0.25f);
        OrvexHeartbeat.instance.StartToSend(pump);
        // 7.75 seconds is cut to 7, not rounded to 8.
        Assert.Equal("{\"passTime\":\"7\"}", Assert.Single(w.QueuedEvents("heartbeat")).data["value"]);
    }

    [Fact]
    public void Heartbeats_stop_with_their_host()
    {
        using var w = new AdsTestWorld();
        var pump = w.MakePump();
        OrvexHeartbeat.instance.StartToSend(pump);
        Engine.GameObject.Destroy(pump.GameObject);
        w.Host.StepSeconds(100f, 0.5f);
        Assert.Single(w.QueuedEvents("heartbeat"));
    }
}
