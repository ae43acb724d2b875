/*
 * Tests the layer between the game and the redeem SDK, from small helpers to the complete
 * start-up. The helper tests call PPUtility directly, and one of them asks a local time server.
 * The facade tests open the SDK with a prepared configuration and capture panels and progress
 * refreshes through static hooks, so they decide when a reward is credited. The hub tests run
 * simulated mediation and attribution against a local redeem server: attribution answers first,
 * then the redeem SDK asks for its configuration, then the loading screen hears completed or
 * failed.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Platform.Simulated.AdMediation;
using Platform.Simulated.Attribution;
using MoneyTree.Ads;
using MoneyTree.Redeem;

namespace Game.Tests.Redeem;

public sealed class PPUtilityTests : IDisposable
{
    private readonly RedeemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cases fit the first four and last four characters, in lower case, with o turned into a
    /// and l into d. For "123456789" that gives 1234 and 6789, so the 5 drops out.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGH", "abcdefgh")]
    [InlineData("oollOOLL", "aaddaadd")]
    [InlineData("0123456789abcdef0123456789abcdef01234567", "01234567")]
    [InlineData("123456789", "12346789")]
    public void User_ids(string device, string expected) => Assert.Equal(expected, PPUtility.GetUserId(device));

    /// <summary>
    /// 3725 seconds are 3600 + 120 + 5, hence 1, 2 and 5 without padding; any zeros would have to
    /// come from the format. Negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "1:2:5")]
    [InlineData(59, "0:0:59")]
    [InlineData(0, "0:0:0")]
    [InlineData(-30, "0:0:0")]
    public void Count_down_text(int left, string expected) => Assert.Equal(expected, PPUtility.GetCutDownTimeStr(left, "{0}:{1}:{2}"));

    [Fact]
    public void The_user_config_file_has_2000_masked_lines()
    {
        PPUtility.GetUserConfigFile();
        string text = File.ReadAllText(Path.Combine(_w.DataPath, "PPSDK", "userConfig.csv"));
        var lines = text.Split('\n');
        // Every line ends with a line feed, so splitting 2000 lines leaves one empty piece at the
        // end.
        Assert.Equal(2001, lines.Length);
        Assert.Equal("", lines[^1]);
        // Two readable characters, four asterisks and three more characters. The letters l and o
        // are left out, as in the user ids above, and the first character is never 0.
        var pattern = new Regex("^[1-9a-kmnp-vxyzw][0-9a-kmnp-vxyzw]\\*\\*\\*\\*[0-9a-kmnp-vxyzw]{3}$");
        Assert.All(lines[..^1], l => Assert.Matches(pattern, l));
    }

    [Fact]
    public void Dates_and_stamps()
    {
        // Only 2 days and 2 hours pass, but the calendar date changes three times, counting 29
        // February in this leap year.
        Assert.Equal(3, PPUtility.DateDiff(new DateTime(2024, 2, 27, 23, 0, 0), new DateTime(2024, 3, 1, 1, 0, 0)));
        Assert.Equal("1700000000123", PPUtility.GetTimeStamp(new DateTime(1970, 1, 1).AddMilliseconds(1700000000123)));
        var local = PPUtility.GetDateTimeByTimestamp("1700000000123");
        // The expected time is built from whole seconds, so the trailing 123 milliseconds are
        // dropped on the way back.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1700000000).LocalDateTime, local);
        var list = Enumerable.Range(0, 20).ToList();
        PPUtility.RandomList(list);
        // Sorting gives the input back, which proves that the shuffle loses and repeats nothing;
        // the random order itself is not checked.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
    }

    /// <summary>
    /// The root must be an object whose timestamp is a whole number, given as a number or as text;
    /// negative values and other keys are fine. Every refusal leaves the out value at 0, so callers
    /// must look at the returned flag.
    /// </summary>
    [Theory]
    [InlineData("{\"timestamp\":1700000000123}", true, 1700000000123L)]
    [InlineData("{\"timestamp\":\"1700000000123\"}", true, 1700000000123L)]
    [InlineData("{\"other\":1,\"timestamp\":-5}", true, -5L)]
    [InlineData("{\"timestamp\":1.5}", false, 0L)]
    [InlineData("{\"timestamp\":\"soon\"}", false, 0L)]
    [InlineData("{\"timestamp\":null}", false, 0L)]
    [InlineData("{\"timestamp\":true}", false, 0L)]
    [InlineData("{\"timestamp\":{\"ms\":1}}", false, 0L)]
    [InlineData("{\"time\":1700000000123}", false, 0L)]
    [InlineData("[1700000000123]", false, 0L)]
    [InlineData("null", false, 0L)]
    [InlineData("1700000000123", false, 0L)]
    [InlineData("{\"timestamp\":17000", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData("<html>busy</html>", false, 0L)]
    public void Time_server_answers(string answer, bool readable, long expected)
    {
        Assert.Equal(readable, PPUtility.TryReadTimesTamp(answer, out long ms));
        Assert.Equal(expected, ms);
    }

    [Fact]
    public void A_deeply_nested_time_answer_is_refused_not_thrown()
    {
        // The timestamp comes first and is valid, so the refusal is due to the 200 nested arrays,
        // far beyond the default depth limit of 64 in System.Text.Json.
        string deep = "{\"timestamp\":1,\"x\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.False(PPUtility.TryReadTimesTamp(deep, out _));
    }

    [Fact]
    public async Task The_server_date_comes_from_the_time_server_or_else_the_device()
    {
        // A fixed date in 2030 keeps the server's answer apart from the device's own date.
        var clock = new StoppedClock(new DateTimeOffset(2030, 6, 15, 12, 0, 0, TimeSpan.Zero));
        await using var server = await LocalRedeem.StartAsync(time: clock);
        string? date = null;
        RdmSdk.Configure(server.Settings());
        PPUtility.GetSeverDateRequest(d => date = d);
        // The answer arrives through a callback, so the world has to be pumped until it has been
        // called.
        Assert.True(_w.Pump(() => date != null));
        Assert.Equal(clock.Now.ToLocalTime().ToString("yyyy-MM-dd"), date);

        RdmSdk.Configure(new RdmSettings { TimeBaseUrl = await LocalRedeem.DeadAddressAsync(), AesKey = RedeemWorld.Key });
        // Clearing the first answer makes the pump below wait for the second request.
        date = null;
        PPUtility.GetSeverDateRequest(d => date = d);
        Assert.True(_w.Pump(() => date != null));
        // The fallback is the UTC date, while the server's date above is turned into local time
        // first.
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd"), date);
    }

    [Fact]
    public void Keys_and_event_names_of_the_layer()
    {
        // The constants are compared with literal texts, so a changed key, path or event name
        // fails here even when the code using it still compiles.
        Assert.Equal(("PayPal", "diamond", "Amazon", "iPhone12"), (PPCurrencyCofig.coin, PPCurrencyCofig.diamond, PPCurrencyCofig.amazon, PPCurrencyCofig.iPhone12));
        Assert.Equal("PIMSignDataKey", PPWidgetConfig.SignDataKey);
        Assert.Equal("PPPrefabs/PPCollectPanel", PPWidgetConfig.PPConllectPanel);
        Assert.Equal("PPPrefabs/GetIPhonePanel", PPWidgetConfig.GetPhonePanel);
        Assert.Equal(["PuzzleiP1", "Puzzle1", "PuzzleiP2", "Puzzle2", "PuzzleiP3", "Puzzle3", "PuzzleiP4", "Puzzle4"], PPWidgetConfig.SpinEvent);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "TaskiP" + i), PPWidgetConfig.AchievenEven);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "iP" + i), PPWidgetConfig.SignInEvent);
        // These keys count from 0, while the achievement and sign-in event names above count from
        // 1.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "achievementIsGetKey" + i), PPWidgetConfig.achievementIsGetKey);
        Assert.Equal((86400, 259200, 259200, 15), (PPWidgetConfig.TotalTipBindTime, PPWidgetConfig.TotalReviewTime, PPWidgetConfig.RedeemTime, PPWidgetConfig.RedeemDay));
    }
}

/// <summary>Records what the facade asked of the reward requester.</summary>
public sealed class RecordingPlayer : IRdmPPAdsPlayer
{
    /// <summary>
    /// The callback is kept and not run, so a test can look at the balance before it ends the
    /// animation itself.
    /// </summary>
    public List<(string Currency, float Value, Action Done)> Nopops { get; } = new();

    public void OnCollectAdFinish(bool bSuc) { }

    public void OnNoThanks() { }

    public void ShowNopop(string currency, float value, Action animEndCallback) => Nopops.Add((currency, value, animEndCallback));
}

/// <summary>
/// Runs RdmPPAds and RdmApi on an opened SDK without real panels. The constructor sets up the
/// configuration and hooks, and each test sends events and runs the stored callbacks by hand.
/// </summary>
public sealed class RdmPPAdsTests : IDisposable
{
    private readonly RedeemWorld _w = new();
    private readonly RdmPPAds _ads;
    /// <summary>
    /// Closed is the callback that the facade hands to the panel; running it stands for the player
    /// closing that panel.
    /// </summary>
    private readonly List<(string Path, CanShowResult Result, Action Closed)> _opened = new();
    private readonly List<string> _refreshed = new();

    public RdmPPAdsTests()
    {
        // PayPal has three items, two of them named g1, so lookups by name and by index can be
        // told apart. Its events give a direct, a silent and a double reward, and fixed_coin with
        // coin_num sets the amount.
        _w.OpenWith(Docs.Parse(Docs.Document(
            Docs.Currency("PayPal", items: new JsonArray(Docs.Item("g0", "5"), Docs.Item("g1", "9"), Docs.Item("g1", "11")),
                popRules: new JsonArray(Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "2"), Docs.PopRule("Silent", pick: "nopop", coin: "fixed_coin", coinNum: "1.5"),
                    Docs.PopRule("Twice", pick: "double", coin: "fixed_coin", coinNum: "2")), cashRule: "rand_cost_total"),
            Docs.Currency("Amazon", popRules: new JsonArray(Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "3")), cashRule: "rand_cost_total"),
            Docs.Currency("diamond", popRules: new JsonArray(Docs.PopRule("Direct")), cashRule: "rand_cost_total"))));
        // Both hooks are static, so every new test instance replaces them with ones that write to
        // its own lists.
        RdmPPAds.panelOpener = (path, result, closed) => _opened.Add((path, result, closed));
        RdmPPAds.refreshCashProgress = c => _refreshed.Add(c);
        _ads = new RdmPPAds(null!);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Direct_rewards_open_the_panel_of_their_currency_and_closing_it_credits()
    {
        var amazon = _ads.SendEvent(null, "Amazon", "Direct");
        Assert.True(amazon.canShow);
        var (path, result, closed) = Assert.Single(_opened);
        Assert.Equal("PPPrefabs/PPCollectAmazon", path);
        Assert.Same(amazon, result);
        // Opening the panel credits nothing yet; the 3 is added only when the close callback runs.
        Assert.Equal(0f, RdmApi.GetCash("Amazon"));
        closed();
        Assert.Equal(3f, RdmApi.GetCash("Amazon"));
        Assert.Equal(["Amazon"], _refreshed);

        _ads.SendEvent(null, "PayPal", "Direct");
        Assert.Equal("PPPrefabs/PPCollectPanel", _opened[1].Path);
    }

    [Fact]
    public void Other_currencies_and_double_rewards_only_write_a_warning()
    {
        // canShow says that the rule allows the reward, not that a panel opened: both calls return
        // true and _opened stays empty.
        Assert.True(_ads.SendEvent(null, "diamond", "Direct").canShow);
        Assert.True(_ads.SendEvent(null, "PayPal", "Twice").canShow);
        Assert.Empty(_opened);
        Assert.Contains("show ppAd _eventName:Direct pickCondition:direct", _w.Texts());
        Assert.Contains("pick condition doubleRule", _w.Texts());
    }

    [Fact]
    public void A_silent_reward_is_credited_when_the_requesters_animation_ends()
    {
        var player = new RecordingPlayer();
        _ads.SendEvent(player, "PayPal", "Silent");
        var (currency, value, done) = Assert.Single(player.Nopops);
        Assert.Equal(("PayPal", 1.5f), (currency, value));
        // The balance is still 0 although the requester has been told the 1.5; its callback does
        // the crediting and triggers the refresh.
        Assert.Equal(0f, _ads.GetCash("PayPal"));
        done();
        Assert.Equal(1.5f, _ads.GetCash("PayPal"));
        Assert.Equal(["PayPal"], _refreshed);
        Assert.Same(player, _ads.curPlayer);
    }

    [Fact]
    public void A_refusal_writes_the_reason_and_changes_nothing()
    {
        var r = _ads.SendEvent(new RecordingPlayer(), "PayPal", "Unknown");
        Assert.False(r.canShow);
        Assert.Contains("show pp faild _eventName:Unknown reason:not found this event pop manager", _w.Texts());
        Assert.Empty(_opened);
    }

    [Fact]
    public void Items_by_name_and_targets()
    {
        // Two items are called g1, with 9 and 11, and the first in document order wins.
        Assert.Equal(9f, _ads.GetRdmItemByName("PayPal", MoneyCountType.g1)!.value);
        Assert.Null(_ads.GetRdmItemByName("PayPal", MoneyCountType.g6));
        Assert.Equal(5f, _ads.GetTargetValue("PayPal"));
        // A currency outside the configuration gives a target of 0 and an item with an empty name,
        // not null.
        Assert.Equal(0f, _ads.GetTargetValue("iPhone12"));
        Assert.Equal("", _ads.GetTargetItem("iPhone12").name);
        // GetTargetValue and GetTargetItem were each called once for iPhone12, and each call wrote
        // the warning.
        Assert.Equal(2, _w.Texts().Count(t => t == "你传的货币类型有误 _currency:iPhone12"));
        Assert.Equal(RdmStatus.RDM_OPEN, _ads.CurStatus);
        Assert.True(_ads.CheckEmail("player.one@example.com"));
        Assert.False(_ads.CheckEmail("player.one@"));
        _ads.AddTestMoney("PayPal", 4f);
        // Test money raises the cash balance to 4 but leaves the achievement manager's random cash
        // at 0.
        Assert.Equal((4f, 0f), (_ads.GetCash("PayPal"), RdmSdk.GetInstance()!.achievementManager.GetRandCash("PayPal")));
    }

    [Fact]
    public void Index_lookups_stay_inside_the_list()
    {
        // With three items the valid indexes are 0 to 2; those on either side give null instead of
        // throwing.
        Assert.Null(RdmApi.GetRdmItemByIndex("PayPal", -1));
        Assert.Null(RdmApi.GetRdmItemByIndex("PayPal", 3));
        Assert.Equal("g1", RdmApi.GetRdmItemByIndex("PayPal", 2)!.name);
        Assert.Null(RdmApi.GetRdmItemByIndex("iPhone12", 0));
        // Once the status is closed, even a valid index and the full list give null, so callers
        // must handle null whatever index they pass.
        RdmSdk.rdmStatus = RdmStatus.RDM_CLOSE;
        Assert.Null(RdmApi.GetRdmItemByIndex("PayPal", 0));
        Assert.Null(RdmApi.GetAllItems("PayPal"));
    }

    [Theory]
    [InlineData(true, RdmStatus.RDM_OPEN, 1)]
    [InlineData(false, RdmStatus.RDM_OPEN, 0)]
    [InlineData(true, RdmStatus.RDM_CLOSE, 0)]
    public void A_rewarded_advert_counts_for_pending_cash_outs_only_when_rewarded_and_open(bool rewarded, RdmStatus status, int expected)
    {
        // A stored start date makes g0 a pending cash-out. Nothing is stored for g1, so its advert
        // count has to stay 0.
        PlayerPrefs.SetString("startPPThreeDayDateKey_PayPal_g0", "2024-05-01");
        RdmSdk.rdmStatus = status;
        var facade = new FxOrvexRewardAds(null!) { curAdEntry = "double_cash" };
        var music = new List<bool>();
        // The hook receives true when the advert starts and false when it closes, and the last
        // assertion expects both in every case, rewarded or not.
        PPSDKHub.backgroundMusic = music.Add;
        facade.rewordedAdsListener.onRewardedVideoAdPlayStart("", null);
        facade.rewordedAdsListener.onRewardedVideoAdPlayClosed("", rewarded, null);
        Assert.Equal(expected, PlayerPrefs.GetInt("ppAdCountKey_PayPal_g0"));
        Assert.Equal(0, PlayerPrefs.GetInt("ppAdCountKey_PayPal_g1"));
        // The overall advert number follows the same condition as the count per item, but is read
        // from RdmStore instead of PlayerPrefs.
        Assert.Equal(expected, RdmStore.GetInt("show_ad_number"));
        Assert.Equal([true, false], music);
    }
}

/// <summary>A rewarded-advert listener that writes down what reached it.</summary>
public sealed class RecordingAdsPlayer : IRewardedAdsPlayer
{
    /// <summary>
    /// Entries are kept in order of arrival as plain text, so a rewarded close of unit "u" reads
    /// "closed:u:True".
    /// </summary>
    public List<string> Calls { get; } = new();

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) => Calls.Add("start:" + unitId);

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => Calls.Add("fail:" + unitId);

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo) => Calls.Add($"closed:{unitId}:{isReward}");

    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) => Calls.Add("click:" + unitId);
}

/// <summary>
/// Starts the hub as the game does and watches the two loading-screen callbacks for each
/// attribution outcome. The hub, Orvex and its settings are static, so HubWorld resets them around
/// every test.
/// </summary>
public sealed class PPSDKHubTests
{
    /// <summary>
    /// Some of these values come back in the assertions: the game name as gameId and the reward
    /// placement as the unit id in the recorded close.
    /// </summary>
    private const string OrvexConfigJson =
        "{\"gameName\":\"moneytree\",\"androidAppsflyerkey\":\"attr-key\",\"androidRychannel\":\"desktop\"," +
        "\"androidTopOnAppid\":\"app\",\"androidTopOnKey\":\"sdk-key\",\"androidToponRewardPlacementId\":\"reward-unit\"," +
        "\"androidToponInterstitialPlacementId\":\"inter-unit\",\"androidToponBannePlacementId\":\"banner-unit\",\"debug\":true}";

    /// <summary>A world with the ads configuration shipped and the simulated SDKs, as the game starts.</summary>
    private sealed class HubWorld : IDisposable
    {
        private readonly TempDir _assets = new();

        public HubWorld(RdmSettings settings, OrvexSettings orvex, AttributionOutcome outcome)
        {
            // The file is written before the world is built, so the configuration is there
            // whenever the start-up reads it.
            File.WriteAllText(Path.Combine(_assets.Path, OrvexConfig.fileName), OrvexConfigJson);
            Orvex.ResetProcessState();
            OrvexSettings.Current = orvex;
            // The probe always reports a network, so the result does not depend on the machine's
            // own connection.
            OrvexBase.NetworkProbe = () => true;
            W = new RedeemWorld(settings: settings, streamingAssets: _assets.Path, captureEvents: false);
            // A fixed seed and short delays keep the advert flow repeatable. An advert must run
            // for 2 seconds to earn its reward, which sets the watching time in the test below.
            Mediation = new AdMediationSdk(new AdMediationOptions { Seed = 1, InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.2f, RewardedSeconds = 2 });
            W.Host.World.AddSystem(Mediation);
            W.Host.World.AddSystem(new AttributionSdk(new AttributionOptions { Outcome = outcome, DelaySeconds = 1 }));
        }

        public RedeemWorld W { get; }

        public AdMediationSdk Mediation { get; }

        public void Dispose()
        {
            // HasInstance is asked first so that clean-up does not create a hub just to destroy
            // it. The hub goes before its world, and the asset folder goes last, when nothing uses
            // it any more.
            if (PPSDKHub.HasInstance) PPSDKHub.Instance.Destroy();
            W.Dispose();
            Orvex.ResetProcessState();
            OrvexSettings.Current = new OrvexSettings();
            _assets.Dispose();
        }
    }

    /// <summary>
    /// Points both log store hosts at the local server. GetLeftPart with Authority keeps scheme,
    /// host and port and cuts the path off.
    /// </summary>
    private static OrvexSettings LogStore(LocalRedeem server) => new()
    {
        LogStoreHost = server.Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority),
        ChnLogStoreHost = server.Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority),
    };

    [Fact]
    public async Task Attribution_starts_the_redeem_sdk_and_the_loading_screen_hears_completed()
    {
        await using var server = await LocalRedeem.StartAsync();
        // Declared after the server, so it is disposed first and the hub is gone before the server
        // stops.
        using var h = new HubWorld(server.Settings(), LogStore(server), AttributionOutcome.Organic);
        var hub = PPSDKHub.Instance;
        int completed = 0, failed = 0;
        // The callbacks are attached before the first step, so no result can be missed.
        hub.InitPPComplated = () => completed++;
        hub.InitFailed = () => failed++;
        Assert.Same(hub, PPSDKHub.Instance);
        Assert.Equal("max3.0_2021.03.23", hub.version);
        Assert.NotNull(Orvex.instance);
        Assert.NotNull(RdmSdk.GetInstance());
        // The SDK object exists as soon as the hub does, but stays uninitialised until attribution
        // has answered.
        Assert.Equal(RdmStatus.NOT_INIT, hub.PPAds.CurStatus);

        // The requests go to a real local server, so the wait is limited by real time. Waiting for
        // either callback ends the loop on a failure too, and the next line tells which one came.
        Assert.True(h.W.Host.StepUntilReal(() => completed + failed > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal((1, 0), (completed, failed));
        Assert.Equal(RdmStatus.RDM_OPEN, hub.PPAds.CurStatus);
        Assert.Contains("run into the loader", h.W.Texts());
        // The open event is sent on its own and may reach the server after the completed callback,
        // so it gets its own wait.
        Assert.True(h.W.Host.StepUntilReal(() => server.Services.LogEvents.ForEvent("rdm_open").Count > 0, TimeSpan.FromSeconds(20)));
        var open = server.Services.LogEvents.ForEvent("rdm_open").Single().Parameters;
        Assert.Equal(("rdmv2-v0.1.4", "True", "1"), (open["rdm_sdk_version"], open["is_open"], open["open_times"]));
        var sdk = RdmSdk.GetInstance()!;
        Assert.Equal(("moneytree", "android", "Organic"), (sdk.initInfo.gameId, sdk.initInfo.system, sdk.initInfo.channel));
        Assert.Equal(Orvex.GetStaticInfo().deviceid, sdk.initInfo.deviceId);

        // The rewarded facade forwards to the requester and counts the watched advert.
        var player = new RecordingAdsPlayer();
        Assert.True(h.W.Host.StepUntil(() => hub.rewordAds.HasReward(), 600));
        hub.rewordAds.ShowReward(player, "double_cash");
        // 2.5 seconds is past the 2 needed for the reward, so closing now counts as rewarded; an
        // earlier close would not give "True" below.
        h.W.Host.StepSeconds(2.5f);
        Assert.True(h.Mediation.ActiveSession!.Close());
        Assert.True(h.W.Host.StepUntil(() => player.Calls.Any(c => c.StartsWith("closed:", StringComparison.Ordinal)), 1200));
        Assert.Equal("double_cash", hub.rewordAds.GetAdEntry());
        Assert.Contains("closed:reward-unit:True", player.Calls);
        Assert.Equal(1, RdmApi.GetShowAdNumber());
    }

    [Fact]
    public async Task Without_a_configuration_the_loading_screen_hears_failed()
    {
        await using var server = await LocalRedeem.StartAsync();
        // The mode is set before the hub exists, so every configuration request gets the closed
        // answer.
        server.Services.RedeemMode = Services.RedeemMode.Closed;
        using var h = new HubWorld(server.Settings(), LogStore(server), AttributionOutcome.NonOrganic);
        int completed = 0, failed = 0;
        PPSDKHub.Instance.InitPPComplated = () => completed++;
        PPSDKHub.Instance.InitFailed = () => failed++;
        Assert.True(h.W.Host.StepUntilReal(() => completed + failed > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal((0, 1), (completed, failed));
        // Attribution did succeed, so its channel was passed on even though the redeem SDK ended
        // up closed.
        Assert.Equal("simulated_network", RdmSdk.GetInstance()!.initInfo.channel);
        Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
    }

    [Fact]
    public async Task Without_attribution_the_redeem_sdk_never_starts()
    {
        await using var server = await LocalRedeem.StartAsync();
        using var h = new HubWorld(server.Settings(), LogStore(server), AttributionOutcome.Fail);
        // One counter serves both callbacks, because neither may be called in this case.
        int reports = 0;
        PPSDKHub.Instance.InitPPComplated = () => reports++;
        PPSDKHub.Instance.InitFailed = () => reports++;
        int answers = 0;
        // Counting the answers shows that attribution really finished with a failure, so the
        // silence of the callbacks is not just an answer still pending.
        AttributionSdk.Current.RequestResponse += (_, _) => answers++;
        // On the game clock, past the failed attribution and the longest redeem start-up (three requests ten seconds apart).
        h.W.Host.StepSeconds(40);
        Assert.Equal(1, answers);
        Assert.Equal(0, reports);
        Assert.Equal(RdmStatus.NOT_INIT, RdmApi.GetRdmStatus());
        // No request reached the server, so the SDK was never started, as opposed to started and
        // refused.
        Assert.Equal(0, server.Services.Counters.ConfigRequests);
    }
}
