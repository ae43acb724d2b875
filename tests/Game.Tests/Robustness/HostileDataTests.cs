/*
 * Puts one chosen bad value at a time into a save, the preferences, the tree table, the settings
 * or a server's answer, and checks the exact outcome: the value loaded, the number of warnings,
 * the files set aside. Tests on stored data write or edit a file on disk and then start the game
 * on it, mostly with a LogCapture opened just before so that only that load's lines count. Network
 * tests run a local server and step the headless host until a callback fills a local string.
 * Loading screen tests step game time to just before a limit and then just past it.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Engine;
using Platform.Simulated.Attribution;
using Game.Tests.Economy;
using Game.Tests.Redeem;
using Game.Tests.Upgrades;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Loading;
using MoneyTree.Redeem;

namespace Game.Tests.Robustness;

/// <summary>
/// The faults a player can meet after a bad disk, an edited save or a misbehaving network, one test each:
/// none may hang the game, lose progress or keep the player waiting.
/// </summary>
public sealed class HostileDataTests
{
    /// <summary>
    /// Counts everything above Info, so an error is caught by the same expectation as a warning.
    /// </summary>
    private static int Warnings(Engine.LogCapture log) => log.Entries.Count(e => e.Level != LogLevel.Info);

    /// <summary>
    /// Writes the preferences without starting a game first, so the folder holds no saves and all
    /// else loads as in a new game. The caller owns the folder and must dispose of it.
    /// </summary>
    private static GameFolder FolderWithPrefs(string prefsJson)
    {
        var game = new GameFolder();
        Directory.CreateDirectory(game.DataPath);
        File.WriteAllText(Path.Combine(game.DataPath, "prefs.json"), prefsJson);
        return game;
    }

    // ----- an unbounded collect-power level -----

    [Theory]
    [InlineData(int.MaxValue, StoredRange.MaxClickLevel)]
    [InlineData(1_000_000, StoredRange.MaxClickLevel)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void Collect_power_out_of_range_in_the_preferences_loads_as_the_nearest_level_with_one_warning(int stored, int expected)
    {
        // Doubled braces print as single ones: a stored 0 gives {"curClickLevel":{"i":0}}, which
        // has to load as level 1.
        using var game = FolderWithPrefs($"{{\"curClickLevel\":{{\"i\":{stored}}}}}");
        using var log = new Engine.LogCapture();
        var data = game.Start();
        Assert.Equal(expected, data.curClickLevel);
        Assert.Equal(1, Warnings(log));

        // A tap and the upgrade panel's 25 prices come back with amounts of bounded length.
        Assert.InRange(data.GetCurLevelClickGetMoney().curValue.Length, 4, StoredRange.MaxMoneyDigits);
        for (int i = 0; i < 25; i++)
            Assert.InRange(data.GetCurLevelClickLeveUpMoney(data.curClickLevel + i).curValue.Length, 4, StoredRange.MaxMoneyDigits);
        // A plain int addition would wrap to a negative level here, since the current level is at
        // least 1; the sum has to stop at the top level instead.
        data.ClickLevelUp(int.MaxValue);
        Assert.Equal(StoredRange.MaxClickLevel, data.curClickLevel);
        // The corrected level is what the next start reads.
        PlayerPrefs.Save();
        Assert.Equal(StoredRange.MaxClickLevel, game.Start().curClickLevel);
    }

    /// <summary>
    /// The levels sit at the edges of the formula: 101 is the first above 100, 125 the first
    /// multiple of 25 after it, and 201, 376 and 501 come just after the levels where the
    /// multiplier changes. The largest level shows that the result holds over the whole range.
    /// </summary>
    [Theory]
    [InlineData(101)]
    [InlineData(125)]
    [InlineData(201)]
    [InlineData(376)]
    [InlineData(501)]
    [InlineData(1234)]
    [InlineData(StoredRange.MaxClickLevel)]
    public void Tap_money_above_level_100_equals_the_level_by_level_sum(int level)
    {
        using var game = new GameFolder();
        var data = game.Start();
        // A new game starts at level 1, so adding level - 1 lands on the level under test.
        data.ClickLevelUp(level - 1);
        Assert.Equal(ClickMoneyByLoop(data, level), data.GetCurLevelClickGetMoney().curValue);
    }

    /// <summary>
    /// The slow reference for the game's tap money, adding one level at a time from the amount at
    /// level 100. Levels 101 to 124 add 2500 each, 60000 in all. Level 125 adds 2500 more,
    /// multiplies the whole sum by 6 and raises the step to 25000 for the levels after it.
    /// </summary>
    private static string ClickMoneyByLoop(DataManager data, int level)
    {
        // BigInteger, because the repeated multiplying soon leaves the range of long. The cast
        // drops any fraction of the starting amount.
        BigInteger sum = new((int)data.Get100ClickMoney());
        BigInteger term = new BigInteger(25) * 100;
        for (int i = 101; i <= level; i++)
        {
            if (i % 25 != 0)
            {
                sum += term;
            }
            else
            {
                // Only multiples of 25 get here: 200 still multiplies by 6, 225 by 5, 400 by 4 and
                // 525 by 3.
                int m = i <= 200 ? 6 : i <= 375 ? 5 : i <= 500 ? 4 : 3;
                sum = (sum + term) * m;
                term *= 10;
            }
        }
        return sum.ToString(CultureInfo.InvariantCulture);
    }

    // ----- an unbounded branch level or amount in the branch save -----

    private static GameFolder FolderWithBranchSave(Action<JArray> edit)
    {
        // Starts and saves a new game first, so that the edit changes a complete, valid save and
        // the edited field is the only thing wrong with it. The caller disposes of the folder.
        var game = new GameFolder();
        game.Start().SaveAllJson();
        var records = JArray.Parse(File.ReadAllText(game.SaveFile("mainJsonStr.json")));
        edit(records);
        File.WriteAllText(game.SaveFile("mainJsonStr.json"), records.ToString());
        return game;
    }

    /// <summary>
    /// Branch levels are bounded at both ends: too high loads as the top level, and -40 loads as 0,
    /// unlike the collect level, whose lowest value is 1.
    /// </summary>
    [Theory]
    [InlineData(7, int.MaxValue, StoredRange.MaxBranchLevel)]
    [InlineData(0, 1_000_000, StoredRange.MaxBranchLevel)]
    [InlineData(3, -40, 0)]
    public void Branch_level_out_of_range_in_the_save_loads_as_the_nearest_level_and_the_rest_is_kept(int branch, int stored, int expected)
    {
        using var game = FolderWithBranchSave(r =>
        {
            r[branch]!["factoryLevel"] = stored;
            // A harmless change to another branch. If the loader dropped the whole save and began
            // anew, this value would be lost and the check on branch 5 below would fail.
            r[5]!["curProp"] = 1;
        });
        using var log = new Engine.LogCapture();
        var data = game.Start();
        Assert.Equal(expected, data.GetIndexBase(branch).factoryLevel);
        Assert.Equal(1, data.GetIndexBase(5).curProp);
        Assert.Equal(1, Warnings(log));
        // An out-of-range level is corrected in place; the file itself is still sound and must not
        // be set aside.
        Assert.Empty(Directory.GetFiles(game.SavePath, "*.damaged-*"));
        // What the tree screen's first frame asks of every branch returns.
        DataFuzzTests.FirstFrame(data);
        // A price at the top level is a few hundred digits: computed, never stored.
        Assert.InRange(data.GetIndexLevelUpMoney(branch, 25).curValue.Length, 1, 400);
    }

    [Fact]
    public void A_million_digit_amount_on_a_branch_loads_as_the_largest_amount_with_one_line()
    {
        using var game = FolderWithBranchSave(r => r[4]!["curMoney"] = new string('8', 1_000_000));
        using var log = new Engine.LogCapture();
        var data = game.Start();
        // An amount that is too long becomes the largest one, all nines, and not zero, so the
        // player does not lose the money.
        Assert.Equal(new string('9', StoredRange.MaxMoneyDigits), data.GetIndexBase(4).curMoney.curValue);
        Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
        // The warning must not repeat the amount it complains about, or the log line would be a
        // million characters long.
        Assert.All(log.Lines, l => Assert.True(l.Length < 300));
    }

    /// <summary>
    /// Four outcomes: a long but valid total is kept without a warning, a negative one and one with
    /// a fraction become 0, and one with too many digits becomes the largest amount. Each
    /// correction costs one warning.
    /// </summary>
    [Theory]
    [InlineData("12345678901234567890", "12345678901234567890", 0)]
    [InlineData("-5", "0", 1)]
    [InlineData("12.5", "0", 1)]
    [InlineData("LONG", "LARGEST", 1)]
    public void The_collected_total_in_the_preferences_is_checked_at_load(string stored, string expected, int warnings)
    {
        // Attribute arguments must be constants, so the two words stand for values that are built
        // here.
        stored = stored == "LONG" ? new string('4', 1_000_000) : stored;
        expected = expected == "LARGEST" ? StoredRange.LargestMoney(false) : expected;
        using var game = FolderWithPrefs($"{{\"collectMoneyStr\":{{\"s\":\"{stored}\"}}}}");
        using var log = new Engine.LogCapture();
        var data = game.Start();
        Assert.Equal(expected, PlayerPrefs.GetString("collectMoneyStr"));
        Assert.Equal(warnings, Warnings(log));
        // In the last case the total is already the largest amount, and adding 7 must not give it
        // one more digit.
        data.AddPlayerMoney(new UseString("7"));
        Assert.InRange(PlayerPrefs.GetString("collectMoneyStr").Length, 1, StoredRange.MaxMoneyDigits);
    }

    /// <summary>
    /// Covers both ends of the range and an added amount with a fraction. Without the cap a sum
    /// would gain a digit, and the next load would cut it down to a different balance.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("-1", true)]
    [InlineData("12.50", false)]
    public void Sums_saturate_at_the_largest_amount_so_a_saved_balance_loads_back_the_same(string added, bool negative)
    {
        var largest = StoredRange.LargestMoney(negative);
        var value = new UseString(largest);
        value.AddValue(added);
        Assert.Equal(largest, value.curValue);
        // Steps back towards zero to show that the capped value still counts normally. The number
        // of digits stays the same, as with 999 - 5 = 994.
        value.AddValue(negative ? "5" : "-5");
        Assert.Equal(StoredRange.MaxMoneyDigits, value.curValue.TrimStart('-').Length);
        Assert.Equal(value.curValue, new UseString(value.curValue).curValue);
    }

    [Fact]
    public void Branch_prices_walk_no_further_than_the_top_level()
    {
        // The two branches differ only in their level, int.MaxValue against the top level. Equal
        // prices show that the calculation stops at the top level; a walk over two billion levels
        // would not end in reasonable time.
        var branch = new FactoryBaseClass();
        branch.SetBaseData(29, int.MaxValue, new UseString("5"), new UseString(), 10, 0, 1, 0, 160, 0, 1000, new UseString("20"), false);
        var top = new FactoryBaseClass();
        top.SetBaseData(29, StoredRange.MaxBranchLevel, new UseString("5"), new UseString(), 10, 0, 1, 0, 160, 0, 1000, new UseString("20"), false);
        Assert.Equal(top.GetLevelUpMoney(25).curValue, branch.GetLevelUpMoney(25).curValue);
        Assert.Equal(top.GetGiveMoney().curValue, branch.GetGiveMoney().curValue);
        // Whichever level the branch holds by now, adding int.MaxValue with plain int arithmetic
        // would wrap below zero.
        branch.AddFactoryLevel(int.MaxValue);
        Assert.Equal(StoredRange.MaxBranchLevel, branch.factoryLevel);
    }

    // ----- a preferences file with a key twice -----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Preferences_with_a_repeated_key_are_set_aside_and_the_last_good_copy_loads(bool hasGoodCopy)
    {
        // The first save holds level 1 + 9 = 10 and money 10 + 500 = 510. The second save adds 1
        // more and turns the first into the backup. Recovery therefore gives 510 and not 511, and
        // without a backup the values of a new game, level 1 and money 10.
        using var game = new GameFolder();
        var data = game.Start();
        data.AddPlayerMoney(new UseString("500"));
        data.ClickLevelUp(9);
        PlayerPrefs.Save();
        data.AddPlayerMoney(new UseString("1"));
        PlayerPrefs.Save(); // the copy before this write is now the good copy
        string prefs = Path.Combine(game.DataPath, "prefs.json");
        if (!hasGoodCopy)
            File.Delete(prefs + PrefsStore.BackupSuffix);
        File.WriteAllText(prefs, "{\"curClickLevel\":{\"i\":3},\"curClickLevel\":{\"i\":4}}");

        using var log = new Engine.LogCapture();
        data = game.Start();
        // The message is checked as well as the count, so a file refused for some other reason
        // does not pass.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("appears twice", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(game.DataPath, "prefs.json.damaged-*"));
        Assert.Equal(hasGoodCopy ? 10 : 1, data.curClickLevel);
        Assert.Equal(hasGoodCopy ? "510" : "10", data.playerCurMoney.curValue);
    }

    // ----- numbers that become infinite -----

    [Theory]
    [InlineData("moneyRunTime", "1e400")]
    [InlineData("propRunTime", "1e308")]
    [InlineData("propSpendTime", "-1e400")]
    [InlineData("moneyRunTime", "3.5e38")]
    public void A_float_too_large_for_its_field_loads_finite_and_the_next_save_loads_without_a_word(string field, string literal)
    {
        using var game = new GameFolder();
        game.Start().SaveAllJson();
        string path = game.SaveFile("mainJsonStr.json");
        var text = File.ReadAllText(path);
        // Finds the start of the first record's value: the three extra characters are the two
        // quotes and the colon. For moneyRunTime that is the index plus 12 plus 3. The value then
        // runs up to the next comma or closing brace.
        int at = text.IndexOf($"\"{field}\":", StringComparison.Ordinal) + field.Length + 3;
        int end = text.IndexOfAny([',', '}'], at);
        // 1e400 is too large even for a double, while 1e308 and 3.5e38 fit a double and only
        // overflow when narrowed to a float, whose limit is about 3.4e38. Both ways of becoming
        // infinite are covered.
        File.WriteAllText(path, text[..at] + literal + text[end..]);

        var data = game.Start();
        var b = data.GetIndexBase(0);
        Assert.True(float.IsFinite(b.moneyRunTime) && float.IsFinite(b.propRunTime) && float.IsFinite(b.propSpendTime));
        data.SaveAllJson();
        Assert.DoesNotContain("Infinity", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.DoesNotContain("NaN", File.ReadAllText(path), StringComparison.Ordinal);

        // Opened only now, because the load of the edited file may warn; this load reads what the
        // game itself wrote and may not.
        using var log = new Engine.LogCapture();
        game.Start();
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Empty(Directory.GetFiles(game.SavePath, "*.damaged-*"));
    }

    [Fact]
    public void Non_finite_floats_are_never_written_to_the_preferences()
    {
        // A refused value leaves things as they were: the key with an earlier value keeps 0.5, and
        // the key never set before does not come into being.
        using var game = new GameFolder();
        game.Start();
        PlayerPrefs.SetFloat("volume", 0.5f);
        PlayerPrefs.SetFloat("volume", float.PositiveInfinity);
        PlayerPrefs.SetFloat("other", float.NaN);
        PlayerPrefs.Save();
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("other"));
        Assert.DoesNotContain("Infinity", File.ReadAllText(Path.Combine(game.DataPath, "prefs.json")), StringComparison.Ordinal);
    }

    // ----- preferences as well protected as the saves -----

    [Fact]
    public void A_damaged_preferences_file_comes_back_from_its_last_good_copy_and_the_warning_reaches_the_log_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "prefs-recovery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A host of its own for each start, over one shared folder, so that the second start
            // knows only what is on disk. The first save holds money 10 + 90 = 100, level 5 and
            // the help key; the second save makes that file the backup.
            using (new HeadlessHost(new WorldOptions { DataPath = dir, LogToFile = false }))
            {
                var data = DataManager.Instance;
                data.AddPlayerMoney(new UseString("90"));
                data.ClickLevelUp(4);
                PlayerPrefs.SetInt(PPLoadingPanel.HadHelpKey, 1);
                PlayerPrefs.Save();
                data.AddPlayJuan(2);
                PlayerPrefs.Save();
            }
            // A bad disk: half the file gone.
            string prefs = Path.Combine(dir, "prefs.json");
            var bytes = File.ReadAllBytes(prefs);
            // Cutting the file in half leaves JSON that ends part way, so it cannot be read and
            // the backup has to take over.
            File.WriteAllBytes(prefs, bytes[..(bytes.Length / 2)]);

            using (new HeadlessHost(new WorldOptions { DataPath = dir, LogToFile = true }))
            {
                var data = DataManager.Instance;
                Assert.Equal("100", data.playerCurMoney.curValue);
                Assert.Equal(5, data.curClickLevel);
                Assert.True(PlayerPrefs.HasKey(PPLoadingPanel.HadHelpKey)); // no first-run guide again
            }
            // Read after the second host is disposed of; only that host logs to a file, so the
            // line found comes from the recovery.
            var logText = File.ReadAllText(Path.Combine(dir, "logs", "engine.log"));
            Assert.Contains("last good copy", logText, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ----- a tree table cell that overflows -----

    [Theory]
    [InlineData("lineH", 0, "3.4e38")]
    [InlineData("lineF", 10, "3.4e38")]
    [InlineData("lineC", 0, "3.4e38")]
    [InlineData("lineG", 4, "2147483647")]
    [InlineData("lineI", 3, "2147483647")]
    [InlineData("lineE", 9, "2147483647")]
    public void A_tree_table_cell_beyond_its_range_takes_the_built_in_value_with_one_line(string column, int row, string cell)
    {
        // Every row is copied because DefaultRows also builds the reference below; an edit in
        // place would put the bad cell into both tables and the comparison would prove nothing.
        var rows = TreeTable.DefaultRows.Select(r => r.ToDictionary(kv => kv.Key, kv => kv.Value)).ToList();
        // The cells are valid numbers of their kind: 3.4e38 is still a finite float and 2147483647
        // is the largest int. Parsing alone lets them through, so it takes a range check to stop
        // them.
        rows[row][column] = cell;
        using var log = new Game.Tests.Economy.LogCapture();
        var built = TreeTable.BuildFromRows(rows);
        var reference = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        string line = Assert.Single(log.Lines);
        Assert.Contains($"row {row} {column}", line, StringComparison.Ordinal);
        // The replaced cell takes its built-in value and the other cells were never changed, so
        // the whole table must equal the reference.
        Assert.Equal(reference.Select(b => Newtonsoft.Json.JsonConvert.SerializeObject(b.ToData())),
            built.Select(b => Newtonsoft.Json.JsonConvert.SerializeObject(b.ToData())));
    }

    // ----- answers without a size limit -----

    [Theory]
    [InlineData(Hostility.HugeDeclared)]
    [InlineData(Hostility.HugeChunked)]
    public void A_200_MB_answer_is_refused_as_it_arrives(Hostility mode)
    {
        using var server = new HostileServer(mode);
        using var host = new HeadlessHost(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "huge-" + Guid.NewGuid().ToString("N")), LogToFile = false });
        try
        {
            // The limit is 262,144 bytes. It has to work in both modes, so it cannot rest on a
            // length announced in advance.
            var request = WebRequest.Get(server.BaseUrl + "/mulitConfigV2").WithMaxBytes(256 * 1024).Send();
            // The answer comes over a real connection, so the wait is measured in real time and
            // not in stepped frames.
            Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(30)));
            Assert.StartsWith("Response too large", request.Error, StringComparison.Ordinal);
            Assert.Empty(request.Bytes);
            // The client stopped reading: most of the 200 MB was never sent.
            Assert.True(server.Sent < HostileServer.HugeBytes / 2, $"{server.Sent} bytes sent");
        }
        finally
        {
            Directory.Delete(host.World.DataPath, recursive: true);
        }
    }

    [Theory]
    [InlineData(Hostility.Garbage)]
    [InlineData(Hostility.HugeChunked)]
    public void A_hostile_redeem_server_closes_the_layer_with_short_escaped_log_lines(Hostility mode)
    {
        using var server = new HostileServer(mode);
        using var w = new RedeemWorld(settings: new RdmSettings { RedeemBaseUrl = server.BaseUrl, TimeBaseUrl = server.BaseUrl, AesKey = RedeemWorld.Key });
        // The same server answers for the redeem and the time address, so no sound answer reaches
        // the layer from either side.
        var sdk = w.CreateSdk();
        string? said = null;
        RdmApi.Init(new InitInfo("moneytree", "android", "idfa-1", "1.0", "dev-1", "Organic", "com.moneytree.idle"), _ => said = "completed", m => said = m);
        // The retries are ten game seconds apart; the game clock is stepped past them.
        Assert.True(w.Host.StepUntilReal(() => said != null, TimeSpan.FromSeconds(60), deltaTime: 0.5f), "no verdict");
        Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
        // What the server sent may be quoted in the log only cut short and with its control
        // characters escaped.
        Assert.All(w.Texts(), t =>
        {
            Assert.True(t.Length < 600, $"log line of {t.Length} chars");
            Assert.DoesNotContain(t, c => c < ' ');
        });
        // An entry that starts with this text would mean that a line break in the answer had
        // opened a log line of its own.
        Assert.DoesNotContain(w.Texts(), t => t.StartsWith("12:00:00.000 [error] forged", StringComparison.Ordinal));
        // Keeps the SDK object reachable up to this point, so it cannot be collected while the
        // test still depends on it.
        GC.KeepAlive(sdk);
    }

    [Fact]
    public void Answer_limits_come_from_the_settings_and_unsound_ones_are_refused()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rdm-limits-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "settings.json");
            File.WriteAllText(file, "{\"redeemMaxConfigBytes\":\"100000\",\"redeemMaxAnswerBytes\":\"12\"}");
            // The argument list is empty and the lookup returns null, so the limits come from the
            // file alone.
            var s = RdmSettings.Resolve([], dir, file, _ => null);
            Assert.Equal(100000, s.MaxConfigBytes);
            // 12 is below the smallest limit allowed, so the default stays in force; the sound
            // value next to it is still taken.
            Assert.Equal(new RdmSettings().MaxAnswerBytes, s.MaxAnswerBytes);
            Assert.InRange(new RdmSettings().MaxConfigBytes, RdmSettings.MinAnswerBytes, 1024 * 1024);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ----- a bounded wait offline -----

    [Fact]
    public void A_cached_configuration_opens_the_layer_at_once_while_the_fetch_refreshes_it_for_the_next_start()
    {
        // The cache is written before the SDK exists, as if an earlier start had left it there.
        using var folder = new TempDir();
        string cached = Docs.Document(Docs.Currency("PayPal"), Docs.Currency("Amazon", "0")).ToJsonString();
        File.WriteAllText(Path.Combine(folder.Path, RdmConfigManager.FileName), cached);
        using var slow = new HostileServer(Hostility.HugeChunked);
        using var w = new RedeemWorld(folder.Path, new RdmSettings { RedeemBaseUrl = slow.BaseUrl, AesKey = RedeemWorld.Key });
        w.CreateSdk();
        string? said = null;
        RdmApi.Init(new InitInfo("moneytree", "android", "i", "1.0", "d", "Organic", "p"), _ => said = "completed", m => said = m);
        // Nothing has been stepped since Init, so the callback ran inside it: the cached copy was
        // enough and no answer was awaited.
        Assert.Equal("completed", said);
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        // The bad answer changes neither this start nor the cache.
        Assert.True(w.Pump(() => w.Texts().Any(t => t.Contains("Response too large", StringComparison.Ordinal))));
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        Assert.Equal(cached, File.ReadAllText(w.CachePath));
    }

    [Fact]
    public async Task A_start_closed_by_the_wait_limit_stays_closed_and_its_late_answer_is_cached_for_the_next()
    {
        await using var server = await LocalRedeem.StartAsync(Docs.Document(Docs.Currency("PayPal")).ToJsonString());
        using var folder = new TempDir();
        using (var w = new RedeemWorld(folder.Path, server.Settings()))
        {
            w.CreateSdk();
            string? said = null;
            RdmApi.Init(new InitInfo("moneytree", "android", "i", "1.0", "d", "Organic", "p"), _ => said = "completed", m => said = m);
            // Closes the layer before anything is pumped, so the server's answer can only be
            // handled after the decision.
            RdmSdk.CloseForThisStart("test");
            Assert.True(w.Pump(() => File.Exists(w.CachePath)), "the late answer was not cached");
            // A few more frames give a late callback its chance; the layer must stay closed and
            // neither callback may have run.
            w.Host.StepFrames(5);
            Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
            Assert.Null(said);
        }
        // The second start gets an address where no server answers, so completing at once is
        // possible only from the file that the first start cached.
        using (var next = new RedeemWorld(folder.Path, new RdmSettings { RedeemBaseUrl = await LocalRedeem.DeadAddressAsync(), AesKey = RedeemWorld.Key }))
        {
            next.CreateSdk();
            string? said = null;
            RdmApi.Init(new InitInfo("moneytree", "android", "i", "1.0", "d", "Organic", "p"), _ => said = "completed", m => said = m);
            Assert.Equal("completed", said);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_report_the_loading_screen_enters_the_game_at_its_limit_with_the_layer_closed(bool hadHelp)
    {
        using var w = new PanelsWorld(prefs => { if (hadHelp) prefs.SetInt(PPLoadingPanel.HadHelpKey, 1); });
        // Attribution fails, so the report that would let the loading screen go on early does not
        // come and only the time limit can end the wait.
        w.World.AddSystem(new AttributionSdk(new AttributionOptions { Outcome = AttributionOutcome.Fail }));
        w.Load(nameof(PPLoading));
        // Stops 0.2 seconds short of the limit, where the loading scene must still show; the next
        // half second ends 0.3 seconds past it. The two checks together pin the moment of leaving.
        w.Host.StepSeconds(PPLoadingPanel.MaxWaitSeconds - 0.2f);
        Assert.Equal(nameof(PPLoading), w.SceneName);
        w.Host.StepSeconds(0.5f);
        // Players who have had the guide go straight to the game, others to the first scene.
        Assert.Equal(hadHelp ? nameof(GameScene) : nameof(FirstScene), w.SceneName);
        Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
        // Bounds the constant itself: the steps above follow it, so they would pass with a wait of
        // any length.
        Assert.InRange(PPLoadingPanel.MaxWaitSeconds, 1f, 4f);
    }

    /// <summary>
    /// Three rules for leaving: a screen shown at once waits its own maximum, one shown at 2
    /// seconds leaves when the start budget ends, and one shown at 3.8 seconds stays for the
    /// minimum showing time although that runs past the budget.
    /// </summary>
    [Theory]
    [InlineData(0f, PPLoadingPanel.MaxWaitSeconds)]
    [InlineData(2f, PPLoadingPanel.StartBudgetSeconds)]
    [InlineData(3.8f, 3.8f + PPLoadingPanel.MinShowSeconds)]
    public void A_loading_screen_that_comes_late_waits_only_what_is_left_of_the_start_budget(float shownAt, float leavesAt)
    {
        using var w = new PanelsWorld(prefs => prefs.SetInt(PPLoadingPanel.HadHelpKey, 1));
        w.World.AddSystem(new AttributionSdk(new AttributionOptions { Outcome = AttributionOutcome.Fail }));
        if (shownAt > 0)
            w.Host.StepSeconds(shownAt);
        w.Load(nameof(PPLoading));
        // The clock of a headless run is its own: real time since start-up is the stepped time.
        w.Host.StepSeconds(leavesAt - (float)w.World.Clock.RealtimeSinceStartup - 0.1f);
        Assert.Equal(nameof(PPLoading), w.SceneName);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(nameof(GameScene), w.SceneName);
    }

    // ----- device ids in the debug log -----

    [Fact]
    public async Task With_debugging_on_no_device_id_or_address_reaches_a_log_line()
    {
        await using var server = await LocalRedeem.StartAsync(Docs.Document(Docs.Currency("PayPal", items: new System.Text.Json.Nodes.JsonArray(Docs.Item("g0", "0")))).ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings(), debug: true);
        w.CreateSdk();
        string? said = null;
        // Both device ids carry the word SECRET, as do the mail address and the account below, so
        // one search through the log covers them all.
        RdmApi.Init(new InitInfo("moneytree", "android", "idfa-SECRET-77", "1.0", "device-SECRET-42", "Organic", "com.moneytree.idle"), _ => said = "completed", m => said = m);
        Assert.True(w.Pump(() => said != null));
        Assert.Equal("completed", said);
        var item = RdmApi.GetRdmItemByIndex("PayPal", 0)!;
        string? reviewed = null;
        // Either callback ends the wait: the test is about what is logged on the way and not about
        // the verdict.
        RdmApi.SendReviewByItem("player.SECRET@example.com", "account-SECRET-9", item, (_, _) => reviewed = "ok", (_, m) => reviewed = m);
        Assert.True(w.Pump(() => reviewed != null));

        // Shows that the debug lines were really written; with an empty log the next check would
        // pass without testing anything.
        Assert.Contains(w.Texts(), t => t.StartsWith("rdm:read to send", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Texts(), t => t.Contains("SECRET", StringComparison.Ordinal));
    }
}
