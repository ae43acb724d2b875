/*
 * Checks how conversion data becomes an AttributionInfo, a single listener call and a single
 * attr_on event. Some tests pass a dictionary straight to Helper.Callback and need no stepping;
 * others call Init and step the world until the simulated SDK answers. Both ways lead to the same
 * listener and analytics queue, and attr_on is queued only when usable data and a listener are
 * both there. The helper is a process-wide instance, so a test that uses it creates an
 * AdsTestWorld first to reset it.
 */
using Platform.Simulated.Attribution;
using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class AttributionTests
{
    /// <summary>
    /// Looked up on each use, so it follows whatever instance the reset leaves in place. The cast
    /// throws if another kind of helper is active.
    /// </summary>
    private static AppsflyerHelper Helper => (AppsflyerHelper)AttributionHelper.instance;

    /// <summary>
    /// The event's "value" field is JSON text inside the item, so it needs decoding of its own. A
    /// field left out of the event is missing from the result, not null.
    /// </summary>
    private static Dictionary<string, string> Params(OrvexLogItem item) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(item.data["value"])!;

    [Fact]
    public void A_listener_registered_after_the_data_is_called_at_once_and_only_once()
    {
        using var w = new AdsTestWorld();
        var calls = new List<string>();
        // Data arrives with nobody listening, so it is kept and attr_on is held back.
        Helper.Callback(new Dictionary<string, object?> { ["af_status"] = "Organic" });
        Assert.Empty(w.QueuedEvents("attr_on"));

        // The first listener gets the waiting data during registration, and that uses up the one
        // call. Neither the second listener nor the repeated callback below brings another.
        Orvex.SetAttributionInfoListener(i => calls.Add("first:" + i.network));
        Orvex.SetAttributionInfoListener(i => calls.Add("second:" + i.network));
        Helper.Callback(new Dictionary<string, object?> { ["af_status"] = "Organic" });

        Assert.Equal(new[] { "first:Organic" }, calls);
        Assert.Single(w.QueuedEvents("attr_on"));
        Assert.True(AttributionHelper.instance.hasCall);
    }

    [Fact]
    public void A_listener_registered_first_hears_the_data_when_it_arrives_then_attr_on_is_logged()
    {
        using var w = new AdsTestWorld();
        var order = new List<string>();
        // Records the queue length at the moment the listener runs. A count of 0 there and one
        // event afterwards proves that attr_on is queued after the listener.
        Orvex.SetAttributionInfoListener(i => order.Add("listener queued=" + w.QueuedEvents("attr_on").Count));
        Assert.Empty(order);
        Helper.Callback(new Dictionary<string, object?> { ["af_status"] = "Organic" });
        Assert.Equal(new[] { "listener queued=0" }, order);
        Assert.Single(w.QueuedEvents("attr_on"));
    }

    [Fact]
    public void Non_organic_data_without_campaign_leaves_campaign_out_of_attr_on()
    {
        using var w = new AdsTestWorld();
        Orvex.SetAttributionInfoListener(_ => { });
        // For non-organic data media_source becomes the network and af_siteId the adgroup, while
        // fields with no source stay null.
        Helper.Callback(new Dictionary<string, object?> { ["af_status"] = "Non-organic", ["media_source"] = "net1", ["af_siteId"] = "site9" });
        var info = Orvex.GetAttributionInfo()!;
        Assert.Equal(("net1", null, "site9", null), (info.network, info.campaign, info.adgroup, info.createive));
        var p = Params(Assert.Single(w.QueuedEvents("attr_on")));
        // Null fields are left out of the event altogether, so campaign and createive have no key.
        // The order of the keys is compared too.
        Assert.Equal(new[] { "attr_name", "attr_version", "attr_id", "network", "adgroup" }, p.Keys);
        Assert.Equal(("appsflyer", "v0.1.0-appsflyer", "net1", "site9"), (p["attr_name"], p["attr_version"], p["network"], p["adgroup"]));
    }

    [Fact]
    public void Organic_data_carries_empty_campaign_fields()
    {
        using var w = new AdsTestWorld();
        Orvex.SetAttributionInfoListener(_ => { });
        // Organic data ignores the campaign it is given. The three detail fields become empty
        // strings and not null, so unlike above their keys do appear in the event.
        Helper.Callback(new Dictionary<string, object?> { ["af_status"] = "Organic", ["campaign"] = "ignored" });
        var p = Params(Assert.Single(w.QueuedEvents("attr_on")));
        Assert.Equal(("Organic", "", "", ""), (p["network"], p["campaign"], p["adgroup"], p["createive"]));
    }

    [Fact]
    public void Data_without_a_status_is_never_learned()
    {
        using var w = new AdsTestWorld();
        int calls = 0;
        Orvex.SetAttributionInfoListener(_ => calls++);
        Helper.Callback(new Dictionary<string, object?> { ["media_source"] = "x" });
        Assert.Equal(0, calls);
        Assert.Null(Orvex.GetAttributionInfo());
        Assert.True(w.Logged("conversion data has no \"af_status\""));
    }

    [Theory]
    [InlineData(AttributionOutcome.Organic, "Organic", "")]
    [InlineData(AttributionOutcome.NonOrganic, "media-x", "camp-y")]
    public void The_simulated_sdk_reports_through_the_receiver_after_its_delay(AttributionOutcome outcome, string network, string campaign)
    {
        // Media source and campaign are set for both rows, so the organic row also shows that they
        // are not used there.
        using var w = new AdsTestWorld(attribution: new AttributionOptions { Outcome = outcome, DelaySeconds = 2, MediaSource = "media-x", Campaign = "camp-y" });
        var pump = w.MakePump();
        AttributionInfo? heard = null;
        Orvex.SetAttributionInfoListener(i => heard = i);
        AttributionHelper.instance.Init(pump, new OrvexConfig { appsflyerKey = "key" });
        // The pump has no child named InternalObject yet, so Init creates one and puts the
        // receiver component on it.
        Assert.True(w.Logged("add InternalObject auto"));
        Assert.NotNull(pump.GameObject.FindChild("InternalObject")!.GetComponent<AppsflyerMono>());
        // Stops just short of the 2 second delay, and the next step goes to 2.1, so the answer
        // must come between the two.
        w.Host.StepSeconds(1.9f);
        Assert.Null(heard);
        w.Host.StepSeconds(0.2f);
        Assert.Equal((network, campaign), (heard!.network, heard.campaign));
        Assert.True(w.Logged("AppsFlyerOnRequestResponse status code 200"));
        Assert.Equal(w.Attribution.GetDeviceId(), Params(Assert.Single(w.QueuedEvents("attr_on")))["attr_id"]);
    }

    /// <summary>
    /// Two separate causes of silence: an SDK that fails although a key is set, and an empty key
    /// with an SDK that would have answered.
    /// </summary>
    [Theory]
    [InlineData(AttributionOutcome.Fail, "key", "callback onConversionDataFail")]
    [InlineData(AttributionOutcome.Organic, "", "find error! no appsflyer key has set")]
    public void A_failing_sdk_or_a_missing_key_never_calls_the_listener(AttributionOutcome outcome, string key, string line)
    {
        using var w = new AdsTestWorld(attribution: new AttributionOptions { Outcome = outcome, DelaySeconds = 1 });
        var pump = w.MakePump();
        // Created beforehand, so Init takes the branch that finds the child and does not add one.
        new Engine.GameObject("InternalObject", pump.GameObject);
        int calls = 0;
        Orvex.SetAttributionInfoListener(_ => calls++);
        AttributionHelper.instance.Init(pump, new OrvexConfig { appsflyerKey = key });
        // Far beyond the 1 second delay, so the missing call is not just a late one.
        w.Host.StepSeconds(5f);
        Assert.Equal(0, calls);
        Assert.True(w.Logged(line));
        Assert.True(w.Logged("find InternalObject auto"));
        Assert.Empty(w.QueuedEvents("attr_on"));
    }

    [Fact]
    public void Attribution_record_json_round_trip_and_missing_keys()
    {
        var info = new AttributionInfo { network = "n", campaign = null, adgroup = "a\"b", createive = "c" };
        // A null campaign is written as an empty string, so the round trip turns null into "". The
        // quote in adgroup checks the escaping.
        Assert.Equal("{\"network\":\"n\",\"campaign\":\"\",\"adgroup\":\"a\\\"b\",\"createive\":\"c\"}", info.ToJson());
        var back = AttributionInfo.FromJson(info.ToJson());
        Assert.Equal(("n", "", "a\"b", "c"), (back.network, back.campaign, back.adgroup, back.createive));
        // A key that is absent reads as "unknow", which keeps it apart from one that is present
        // but empty. An array or broken JSON gives the same default and does not throw.
        var partial = AttributionInfo.FromJson("{\"network\":\"n\"}");
        Assert.Equal(("n", "unknow", "unknow", "unknow"), (partial.network, partial.campaign, partial.adgroup, partial.createive));
        Assert.Equal("unknow", AttributionInfo.FromJson("[1,2]").network);
        Assert.Equal("unknow", AttributionInfo.FromJson("{broken").network);
    }
}
