/*
 * Tests the simulated attribution SDK: which callback arrives, when, and what its text holds.
 * Start builds a headless world with the SDK and a Receiver that logs callbacks as prefixed text;
 * the tests then step past the delay, strip the prefix and turn the text back into a map. The last
 * two tests use the SDK without starting it, to check the stored device id and the handling of
 * unreadable text.
 */
using Engine;
using Platform.Simulated.Attribution;

namespace Platform.Simulated.Tests;

public class AttributionSdkTests
{
    private sealed class Receiver : IConversionDataListener
    {
        /// <summary>
        /// The prefix tells the callbacks apart. "ok:" is three characters long, which is why tests
        /// cut the data out with [3..].
        /// </summary>
        public readonly List<string> Calls = new();
        public void onConversionDataSuccess(string conversionData) => Calls.Add("ok:" + conversionData);
        public void onConversionDataFail(string error) => Calls.Add("fail:" + error);
        public void onAppOpenAttribution(string attributionData) => Calls.Add("open:" + attributionData);
        public void onAppOpenAttributionFailure(string error) => Calls.Add("openfail:" + error);
    }

    /// <summary>
    /// Init hands over the receiver before Start begins the wait for an answer. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost, AttributionSdk, Receiver) Start(AttributionOptions options, string key = "k")
    {
        var host = new HeadlessHost();
        var sdk = new AttributionSdk(options);
        host.World.AddSystem(sdk);
        var r = new Receiver();
        sdk.Init(key, "", r);
        sdk.Start();
        return (host, sdk, r);
    }

    [Fact]
    public void Non_organic_data_carries_the_configured_campaign_after_the_delay()
    {
        var (host, sdk, r) = Start(new AttributionOptions { Outcome = AttributionOutcome.NonOrganic, DelaySeconds = 3, MediaSource = "m", Campaign = null, SiteId = "s" });
        using (host)
        {
            // The delay is 3 s: nothing may arrive at 2.9 s, and exactly one call has arrived by
            // 3.1 s.
            host.StepSeconds(2.9f);
            Assert.Empty(r.Calls);
            host.StepSeconds(0.2f);
            var map = sdk.ConversionDataToMap(Assert.Single(r.Calls)[3..]);
            Assert.Equal(("Non-organic", "m", "s", true), (map["af_status"], map["media_source"], map["af_siteId"], map["is_first_launch"]));
            // A null campaign leaves the key out of the map entirely, instead of storing a null.
            Assert.False(map.ContainsKey("campaign"));
        }
    }

    [Fact]
    public void Campaign_names_with_quotes_and_accents_survive_the_conversion_text()
    {
        // Quotes, a backslash, angle brackets and an accented letter would each reveal a missing
        // escape on the way to text and back.
        const string odd = "say \"hi\" \\ <b>caf\u00e9</b>";
        var (host, sdk, r) = Start(new AttributionOptions { Outcome = AttributionOutcome.NonOrganic, DelaySeconds = 0.1f, MediaSource = odd, Campaign = "" });
        using (host)
        {
            host.StepSeconds(0.5f);
            var map = sdk.ConversionDataToMap(Assert.Single(r.Calls)[3..]);
            Assert.Equal(odd, map["media_source"]);
            Assert.Equal("Non-organic", map["af_status"]);
            Assert.IsType<string>(map["install_time"]);
        }
    }

    /// <summary>
    /// The last two cases differ only in the key, so the key decides there between failure and
    /// success although the outcome is Organic in both.
    /// </summary>
    [Theory]
    [InlineData(AttributionOutcome.Fail, "k", "fail:")]
    [InlineData(AttributionOutcome.Organic, "", "fail:")]
    [InlineData(AttributionOutcome.Organic, "k", "ok:")]
    public void Outcomes_reach_the_receiver(AttributionOutcome outcome, string key, string start)
    {
        var (host, _, r) = Start(new AttributionOptions { Outcome = outcome, DelaySeconds = 0.5f }, key);
        using (host)
        {
            host.StepSeconds(1f);
            Assert.StartsWith(start, Assert.Single(r.Calls));
        }
    }

    [Fact]
    public void A_silent_sdk_never_answers()
    {
        var (host, _, r) = Start(new AttributionOptions { Outcome = AttributionOutcome.Silent, DelaySeconds = 0.5f });
        using (host)
        {
            // Sixty times the delay passes without a call.
            host.StepSeconds(30f, 0.5f);
            Assert.Empty(r.Calls);
        }
    }

    [Fact]
    public void The_device_id_is_kept_in_the_data_folder_and_a_damaged_one_is_replaced()
    {
        using var host = new HeadlessHost();
        string id = new AttributionSdk().GetDeviceId();
        Assert.Matches("^[0-9]{13}-[0-9]{19}$", id);
        // A second SDK object returns the same id, so it is read from the data folder and not held
        // by the object.
        Assert.Equal(id, new AttributionSdk().GetDeviceId());
        File.WriteAllText(Path.Combine(host.World.DataPath, "sdk", "attribution-id"), "garbage");
        // Text that is not a valid id is replaced by a new one in the same form: 13 digits, a
        // dash, 19 digits.
        string next = new AttributionSdk().GetDeviceId();
        Assert.NotEqual(id, next);
        Assert.Matches("^[0-9]{13}-[0-9]{19}$", next);
    }

    [Fact]
    public void Unreadable_conversion_text_gives_an_empty_map()
    {
        using var host = new HeadlessHost();
        Assert.Empty(new AttributionSdk().ConversionDataToMap("{oops"));
        // This is valid JSON but an array, not an object, so it also gives an empty map.
        Assert.Empty(new AttributionSdk().ConversionDataToMap("[1]"));
    }
}
