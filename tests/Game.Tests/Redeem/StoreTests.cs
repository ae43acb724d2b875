/*
 * Checks what the redeem code keeps between runs, and the helpers beneath it. CreateSdk sets up
 * the object that the static RdmApi calls work through; credits then pass from RdmApi.CollectCash
 * to the achievement manager and on to RdmStore, which writes prefixed keys to PlayerPrefs and
 * lists them in a registry. RdmSave is a separate save with its own keys. The second class covers
 * the single SDK object, encryption, cached files, operators and time conversion. Each test has
 * its own RedeemWorld, disposed afterwards.
 */
using Engine;
using MoneyTree.Redeem;

namespace Game.Tests.Redeem;

public sealed class StoreTests : IDisposable
{
    private readonly RedeemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The rule type decides which balances a credit moves: Rand raises the total and the random
    /// part, Fixed only the total.
    /// </summary>
    private static CanShowResult Credit(float value, CoinRuleType type) =>
        CanShowResult.Success("PayPal", true, PickCondition.direct, type, value);

    [Fact]
    public void Keys_are_prefixed_and_registered_once_with_their_type()
    {
        RdmStore.SetInt("open_times", 1);
        RdmStore.SetInt("open_times", 2);
        RdmStore.SetString("last_date", "2024-01-02");
        RdmStore.AddFloat("cash_amount_PayPal", 1.5f);
        Assert.Equal(2, PlayerPrefs.GetInt("RDM_open_times"));
        // Each registry entry is the key, a hash sign, a type number and a closing comma; 1 stands
        // for int, 2 for string and 3 for float. Setting open_times twice changes its value but
        // adds no second entry.
        Assert.Equal("RDM_open_times#1,RDM_last_date#2,RDM_cash_amount_PayPal#3,", PlayerPrefs.GetString(RdmStore.ALL_KEYS));
        var all = RdmStore.GetAll();
        Assert.Equal(["RDM_open_times", "RDM_last_date", "RDM_cash_amount_PayPal"], all.Keys);
        // GetAll turns values of every stored type into text, in the order the keys were
        // registered.
        Assert.Equal(["2", "2024-01-02", "1.5"], all.Values);
    }

    [Fact]
    public void A_key_that_is_the_tail_of_another_is_still_registered()
    {
        // The order matters: the longer key goes in first, and the shorter unprefixed name is its
        // tail. A registry check that merely searched for that text would take the second key as
        // already listed and drop it from GetAll.
        RdmStore.SetFloat(RdmAchievementManager.GetRandCurrencyKey("PayPal"), 1f);
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), 2f);
        var all = RdmStore.GetAll();
        Assert.Equal("1", all["RDM_rand_cash_amount_PayPal"]);
        Assert.Equal("2", all["RDM_cash_amount_PayPal"]);
    }

    [Fact]
    public void Registry_entries_of_unknown_type_are_skipped_and_missing_values_read_as_defaults()
    {
        // Four entries put the parser to work: an unknown type, an empty entry, an int without a
        // stored value, and one with no type mark. Only the third survives, read as 0.
        PlayerPrefs.SetString(RdmStore.ALL_KEYS, "RDM_x#9,,RDM_y#1,broken,");
        Assert.Equal(new Dictionary<string, string> { ["RDM_y"] = "0" }, RdmStore.GetAll());
        Assert.Equal("0000-00-00", RdmStore.GetString(RdmAchievementManager.LAST_DATE, "0000-00-00"));
        Assert.Equal(0f, RdmStore.GetFloat("nothing"));
    }

    [Fact]
    public void Random_credits_move_the_random_part_and_redeeming_lowers_both()
    {
        var sdk = _w.CreateSdk();
        var m = sdk.achievementManager;
        RdmApi.CollectCash(Credit(0.5f, CoinRuleType.Rand));
        RdmApi.CollectCash(Credit(0.5f, CoinRuleType.Rand));
        RdmApi.CollectCash(Credit(1.0f, CoinRuleType.Fixed));
        Assert.Equal((2.0f, 1.0f), (m.GetCash("PayPal"), m.GetRandCash("PayPal")));
        // Taking 1.5 from 2.0 leaves 0.5, while the random part of 1.0 stops at 0 instead of
        // falling to -0.5.
        m.SubCash("PayPal", 1.5f);
        Assert.Equal((0.5f, 0f), (m.GetCash("PayPal"), m.GetRandCash("PayPal")));
        m.ClearCash("PayPal");
        Assert.Equal((0f, 0f), (RdmApi.GetCash("PayPal"), m.GetRandCash("PayPal")));
    }

    /// <summary>
    /// Filters on both level and prefix, so other log lines don't disturb the counts.
    /// </summary>
    private List<string> DebitWarnings() =>
        _w.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("rdm:debit of ", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    /// <summary>
    /// A debit goes through when the amount is finite, not negative and no larger than the balance;
    /// zero and the exact balance both pass. NaN needs its own row because every ordering
    /// comparison with it is false, so a bare "amount greater than balance" check would let it
    /// through. A debit of -1 would otherwise raise the balance.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, true, 0.5f)]
    [InlineData(2f, 2f, true, 0f)]
    [InlineData(2f, 0f, true, 2f)]
    [InlineData(1f, 1.5f, false, 1f)]
    [InlineData(0f, 0.01f, false, 0f)]
    [InlineData(1f, -1f, false, 1f)]
    [InlineData(1f, float.NaN, false, 1f)]
    [InlineData(1f, float.PositiveInfinity, false, 1f)]
    public void A_debit_the_balance_does_not_cover_changes_nothing_and_warns_once(float balance, float amount, bool taken, float left)
    {
        var m = _w.CreateSdk().achievementManager;
        // For a zero balance nothing is credited, so the debit meets a currency that has never
        // been stored.
        if (balance > 0) RdmApi.CollectCash(Credit(balance, CoinRuleType.Rand));
        Assert.Equal(taken, m.SubCash("PayPal", amount));
        Assert.Equal(left, m.GetCash("PayPal"));
        // The credit was of type Rand, so the random part starts equal to the total and must
        // follow it, or stay put on a refusal.
        Assert.Equal(taken ? MathF.Max(balance - amount, 0f) : balance, m.GetRandCash("PayPal"));
        if (taken)
        {
            Assert.Empty(DebitWarnings());
        }
        else
        {
            string line = Assert.Single(DebitWarnings());
            Assert.Contains("refused", line);
            Assert.Contains("PayPal", line);
        }
    }

    [Fact]
    public void Taking_the_whole_balance_twice_takes_it_once_and_never_goes_below_zero()
    {
        var m = _w.CreateSdk().achievementManager;
        RdmApi.CollectCash(Credit(9f, CoinRuleType.Fixed));
        Assert.True(m.SubCash("PayPal", 9f));
        Assert.False(m.SubCash("PayPal", 9f));
        Assert.Equal(0f, m.GetCash("PayPal"));
        Assert.Equal("rdm:debit of 9 PayPal refused: the balance is 0", Assert.Single(DebitWarnings()));

        // RdmSave holds its own balance, so the 9 added here is unrelated to the emptied one
        // above. Its second debit is refused as well, and the call chain still carries on; that
        // adds one warning to the earlier one, making two.
        var save = new RdmSave().AddCash("PayPal", 9f).SubCash("PayPal", 9f).SubCash("PayPal", 9f);
        Assert.Equal(0f, save.GetCash("PayPal"));
        Assert.Equal(2, DebitWarnings().Count);
    }

    [Fact]
    public void A_refused_result_credits_nothing()
    {
        _w.CreateSdk();
        RdmApi.CollectCash(CanShowResult.Fail("block by rate 50 10"));
        // The comparison is against whole keys, and this is the key that an empty currency name
        // would produce.
        Assert.DoesNotContain("RDM_cash_amount_", RdmStore.GetAll().Keys);
    }

    [Fact]
    public void Review_ids_keep_acceptance_order_each_after_a_comma()
    {
        var m = _w.CreateSdk().achievementManager;
        m.SaveReviewID("RV1");
        m.SaveReviewID("RV2");
        Assert.Equal(",RV1,RV2", RdmStore.GetString(RdmAchievementManager.REVIEW_ID));
    }

    [Fact]
    public void Active_days_count_distinct_server_dates()
    {
        var m = _w.CreateSdk().achievementManager;
        // Noon local time, built with that day's own offset, gives the date 2024-03-10 in whatever
        // time zone the test runs. An hour later is still the same date, and 86400 seconds later
        // is the next one even if clocks shift by an hour.
        int day1 = (int)new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2024, 3, 10, 12, 0, 0))).ToUnixTimeSeconds();
        Assert.Equal(0, m.GetActiveDay());
        m.GetTimeSuccess(day1);
        m.GetTimeSuccess(day1 + 3600);
        Assert.Equal((1, "2024-03-10"), (m.GetActiveDay(), RdmStore.GetString(RdmAchievementManager.LAST_DATE)));
        m.GetTimeSuccess(day1 + 86400);
        Assert.Equal((2, "2024-03-11"), (m.GetActiveDay(), RdmStore.GetString(RdmAchievementManager.LAST_DATE)));
        // The count rises when the date differs from the last one stored, not from all earlier
        // ones, so going back to the first day counts again and gives 3.
        m.GetTimeSuccess(day1);
        Assert.Equal(3, m.GetActiveDay());
    }

    [Fact]
    public void Counters_persist_through_the_preferences()
    {
        var sdk = _w.CreateSdk();
        RdmApi.SetLevel(12);
        RdmApi.IncShowAdNumber();
        RdmApi.IncShowAdNumber();
        sdk.achievementManager.SetTollgate(4);
        // The open count is already 1 because creating the SDK object records an opening.
        Assert.Equal((12, 2, 4, 1), (RdmApi.GetLevel(), RdmApi.GetShowAdNumber(), sdk.achievementManager.GetTollgate(), sdk.achievementManager.GetOpenTimes()));
        // Every condition must hold: level 12 meets 12, but two ads fall short of three, so the
        // item becomes available only after the next ad.
        var item = new RdmItem { currency = "PayPal", value = 1f, conditions = { new RdmItemCondition { name = "cp_level", value = 12 }, new RdmItemCondition { name = "show_ad_number", value = 3 } } };
        RdmApi.CollectCash(Credit(1f, CoinRuleType.Fixed));
        Assert.False(item.CanBuy());
        RdmApi.IncShowAdNumber();
        Assert.True(item.CanBuy());
        // A condition name the code doesn't know counts as unmet, so it blocks the purchase
        // instead of being ignored.
        item.conditions.Add(new RdmItemCondition { name = "unknown", value = 1 });
        Assert.False(item.CanBuy());
    }

    [Fact]
    public void Without_the_sdk_object_the_api_answers_zero_and_nothing()
    {
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Equal(0, RdmApi.GetDayActive());
        // With no SDK object the call is dropped, not stored for later, so the level still reads
        // 0.
        RdmApi.SetLevel(5);
        Assert.Equal(0, RdmApi.GetLevel());
        Assert.Null(RdmApi.GetAllCurrency());
        Assert.Equal(RdmStatus.NOT_INIT, RdmApi.GetRdmStatus());
    }

    [Fact]
    public void The_older_save_keeps_its_own_keys_and_survives_a_damaged_list()
    {
        var save = new RdmSave().AddCash("PayPal", 2f).AddCash("PayPal", 1f).SubCash("PayPal", 0.5f).SaveReviewID("PayPal", 2.5f, "RV9", 1700000000000L);
        Assert.Equal(2.5f, save.GetCash("PayPal"));
        var map = save.GetAllAchievement([new RdmItem { currency = "PayPal" }]);
        Assert.Equal("2", map["RDM_SDK_CASH_COLLECT-PayPal"]);
        Assert.Contains("\"reviewId\":\"RV9\"", map["RDM_SDK_REVIEW_IDS"]);
        PlayerPrefs.SetString(RdmSave.ReviewIdsKey, "{broken");
        // Unreadable JSON gives an empty list, not an exception, and cleaning then overwrites it
        // with a valid empty array.
        Assert.Empty(save.GetReviewID());
        save.CleanReviewID();
        Assert.Equal("[]", PlayerPrefs.GetString(RdmSave.ReviewIdsKey));
    }
}

public sealed class SdkObjectAndBaseTests : IDisposable
{
    private readonly RedeemWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_second_sdk_object_destroys_itself_and_the_first_stays_in_charge()
    {
        var first = _w.CreateSdk();
        var second = _w.CreateSdk();
        // The duplicate is checked after one step of the host. It must not have counted an opening
        // of its own, so the first object's count stays at 1.
        _w.Host.Step();
        Assert.Same(first, RdmSdk.GetInstance());
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Contains("rdm:object exists!", _w.Texts());
        Assert.Equal(1, first.achievementManager.GetOpenTimes());
        Assert.Equal(_w.Host.World.Scenes.PersistentScene, first.GameObject.Scene);
    }

    [Fact]
    public void Cipher_round_trip_and_failures_give_nothing()
    {
        // The accented letter takes two bytes in UTF-8, so the round trip also proves that the
        // game and the server agree on the text encoding.
        string secret = RdmBase.AesEncryptorBase64("{\"a\":\"é\"}", RedeemWorld.Key)!;
        Assert.Equal("{\"a\":\"é\"}", RdmBase.AesDecryptorBase64(secret, RedeemWorld.Key));
        Assert.True(new Services.RedeemCipher(RedeemWorld.Key).TryDecrypt(secret, out string byServer));
        Assert.Equal("{\"a\":\"é\"}", byServer);
        // This key has a valid length but the wrong content; the bad base64 and the five-character
        // key below fail earlier. All three give null where a caller might expect an exception.
        Assert.Null(RdmBase.AesDecryptorBase64(secret, "AnotherKey000001"));
        Assert.Null(RdmBase.AesDecryptorBase64("%% no base64 %%", RedeemWorld.Key));
        Assert.Null(RdmBase.AesEncryptorBase64("x", "short"));
        Assert.Equal(secret, RdmAes.AesEncryptor_Base64("{\"a\":\"é\"}", RedeemWorld.Key));
        Assert.Contains("rdm:aes decryptor error", _w.Texts());
    }

    [Fact]
    public void A_shorter_cache_replaces_a_longer_file_completely()
    {
        // The longer document goes first: if saving overwrote the file without cutting it, the old
        // tail would remain after the new text and spoil the JSON.
        string longer = Docs.Document(Docs.Currency("PayPal"), Docs.Currency("Amazon"), Docs.Currency("iPhone12", "0")).ToJsonString();
        string shorter = Docs.Document(Docs.Currency("PayPal")).ToJsonString();
        RdmBase.SaveFile(RdmConfigManager.FileName, longer);
        RdmBase.SaveFile(RdmConfigManager.FileName, shorter);
        Assert.Equal(shorter, File.ReadAllText(_w.CachePath));
        Assert.Equal(["PayPal"], ConfigParser.ParseConfig(RdmBase.LoadFile(RdmConfigManager.FileName))!.currencyMap.Keys);
        Assert.False(File.Exists(_w.CachePath + ".tmp"));
    }

    [Fact]
    public void Files_are_plain_names_of_the_data_folder()
    {
        Assert.Null(RdmBase.LoadFile("missing.dat"));
        // A name that leads out of the data folder is refused quietly, with nothing written and
        // null on loading, so callers get no exception to act on.
        RdmBase.SaveFile("../escape.dat", "x");
        Assert.False(File.Exists(Path.Combine(_w.DataPath, "..", "escape.dat")));
        Assert.Null(RdmBase.LoadFile("../escape.dat"));
    }

    [Theory]
    [InlineData("{\"timestamp\":\"1700000000123\"}", true, 1700000000123L)]
    [InlineData("{\"timestamp\":1700000000999}", true, 1700000000999L)]
    [InlineData("{\"timestamp\":\"soon\"}", false, 0L)]
    [InlineData("{\"time\":1}", false, 0L)]
    [InlineData("garbage", false, 0L)]
    public void Time_answers(string text, bool ok, long ms)
    {
        // Tuple elements are evaluated left to right, so the out variable is filled before it is
        // read; a failed read must leave it at 0.
        Assert.Equal((ok, ms), (RdmApi.TryReadMilliseconds(text, out long read), read));
    }

    /// <summary>
    /// The operators ending in Than include equality, so 5 lessThan 5 holds, while plain less is
    /// strict. An unknown operator such as same gives false.
    /// </summary>
    [Theory]
    [InlineData(5, "lessThan", 5, true)]
    [InlineData(6, "lessThan", 5, false)]
    [InlineData(5, "moreThan", 5, true)]
    [InlineData(5, "less", 5, false)]
    [InlineData(6, "more", 5, true)]
    [InlineData(5, "equal", 5, true)]
    [InlineData(5, "same", 5, false)]
    public void Operators(int now, string op, int target, bool expected) => Assert.Equal(expected, RdmBase.JudgeOp(now, op, target));

    [Fact]
    public void Invariant_numbers_and_timestamps()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a dot for grouping, so parsing with the current
            // culture would read 0.25 as 25.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.25f, RdmBase.ParseFloat("0.25"));
            Assert.Equal("0.1", RdmBase.FloatToStirng(0.1f));
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture doesn't reach other
            // work.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        // The expected value is the UTC reading of 1700000000 seconds, not local time.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), RdmBase.FromTimestamp(1700000000));
        var now = DateTime.Now;
        Assert.Equal(RdmBase.ToTimestamp(now) + 61, RdmBase.ToTimestamp(now.AddSeconds(61)));
    }
}
