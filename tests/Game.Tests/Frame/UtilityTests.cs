/*
 * Checks the helper classes through their visible results: text, random draws, dates, numbers,
 * paths, layout, serialization and logging. FrameUtility is an alias for Tharnel.Utility. Where
 * log output matters, a FrameWorld is created first and its Lines are searched afterwards. Log
 * sink, EngineLog handlers and random seeds are static state, so a test sets what it needs before
 * acting and detaches the EngineLog handlers it added.
 */
using System.Text;
using Engine;
using Tharnel;
using FrameUtility = Tharnel.Utility;
using MoneyTree.Frame;
using MoneyTree.Rewards;

namespace Game.Tests.Frame;

public class FrameUtilityTests
{
    [Theory]
    [InlineData(new[] { 3, 14, 15 }, "[3|14|15]")]
    [InlineData(new[] { 7 }, "[7]")]
    [InlineData(new[] { -1, 0 }, "[-1|0]")]
    [InlineData(new int[0], "[]")]
    public void Vectors_round_trip(int[] values, string text)
    {
        Assert.Equal(text, FrameUtility.BuildVector(values));
        // The added spaces show that outer whitespace is tolerated, and "[]" reads as an empty
        // array, not as an error.
        Assert.Equal(values, FrameUtility.ParseVector(" " + text + " "));
    }

    [Theory]
    [InlineData("7")]
    [InlineData("[7")]
    [InlineData("7]")]
    [InlineData("")]
    [InlineData(null)]
    public void ParseVector_refuses_text_without_brackets(string? text)
    {
        // Null and empty text take the same route as a missing bracket: one exception type with
        // one fixed message.
        var e = Assert.Throws<TharnelFrameworkException>(() => FrameUtility.ParseVector(text));
        Assert.Equal("ParseVector Error", e.Message);
    }

    /// <summary>
    /// Quotes are removed and commas inside them stay in the field. Three commas outside quotes
    /// give four fields, the last one empty, so an empty line still yields one empty field.
    /// </summary>
    [Theory]
    [InlineData("a,\"b,c\"", new[] { "a", "b,c" })]
    [InlineData("a,,b,", new[] { "a", "", "b", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("\"x\",y", new[] { "x", "y" })]
    public void SplitOfCsv_splits_outside_quotes(string line, string[] fields) =>
        Assert.Equal(fields, FrameUtility.SplitOfCsv(line));

    /// <summary>
    /// Text without a complete pair comes back whole as a single piece. In "{a{b}" the first
    /// opening brace starts the piece and the second is plain content, which gives "a{b".
    /// </summary>
    [Theory]
    [InlineData("x{ab}y{c}", new[] { "ab", "c" })]
    [InlineData("xyz", new[] { "xyz" })]
    [InlineData("{a{b}", new[] { "a{b" })]
    [InlineData("{open", new[] { "{open" })]
    public void SplitSubStringsAround_takes_the_pieces_between(string content, string[] pieces) =>
        Assert.Equal(pieces, FrameUtility.SplitSubStringsAround('{', '}', content));

    /// <summary>
    /// When nothing is left after trimming, the result is null and not an empty array, so callers
    /// must test for it.
    /// </summary>
    [Theory]
    [InlineData(" a , b ,, ", new[] { "a", "b" })]
    [InlineData(" , ", null)]
    public void Split_Trim_drops_empty_parts(string text, string[]? parts) =>
        Assert.Equal(parts, FrameUtility.Split_Trim(text, ','));

    /// <summary>
    /// The percent sign is optional and does not change the scale: "20" reads as 0.2, just as "20%"
    /// would. Empty text counts as zero.
    /// </summary>
    [Theory]
    [InlineData("50%", 0.5f)]
    [InlineData(" 12.5% ", 0.125f)]
    [InlineData("", 0f)]
    [InlineData("20", 0.2f)]
    public void ConvertPercent_reads_percent_text(string text, float value) =>
        Assert.Equal(value, FrameUtility.ConvertPercent(text), 5);

    [Fact]
    public void IsPassProbability_bounds()
    {
        EngineRandom.Seed(1);
        // A chance of 99 already passes in all 300 draws, whereas the PassedProbability test
        // further down uses 100 for certainty.
        var results = Enumerable.Range(0, 300).Select(_ => (Never: FrameUtility.IsPassProbability(0), Always: FrameUtility.IsPassProbability(99))).ToList();
        Assert.DoesNotContain(results, r => r.Never);
        Assert.All(results, r => Assert.True(r.Always));
        // Asks for at least one pass in 300 draws at 50, not for a rate; the fixed seed makes the
        // outcome repeatable.
        Assert.Contains(Enumerable.Range(0, 300).Select(_ => FrameUtility.IsPassProbability(50)), passed => passed);
    }

    [Fact]
    public void GetRandomNum_draws_distinct_values_in_range()
    {
        EngineRandom.Seed(7);
        // The upper bound is exclusive, so the candidates are 5, 6, 7, 8 and 9.
        var drawn = FrameUtility.GetRandomNum(5, 10, 3);
        Assert.Equal(3, drawn.Distinct().Count());
        Assert.All(drawn, v => Assert.InRange(v, 5, 9));
        // Asking for nine out of five candidates gives all five instead of an error, and an empty
        // range gives an empty list.
        Assert.Equal(5, FrameUtility.GetRandomNum(5, 10, 9).Count);
        Assert.Empty(FrameUtility.GetRandomNum(3, 3, 2));
    }

    [Fact]
    public void GetRandomNum_with_exclusions_gives_all_candidates_ascending_when_count_covers_them()
    {
        // Excluding 1 and 3 from 0 to 4 leaves 0, 2 and 4, exactly the count asked for, so the
        // result needs no seed. The excluded 9 lies outside the range and has no effect.
        Assert.Equal([0, 2, 4], FrameUtility.GetRandomNum(0, 5, 3, [1, 3, 9]));
        EngineRandom.Seed(3);
        // Six candidates, 4 to 9, remain for two draws, so here the choice is random and only
        // distinctness and range can be checked.
        var some = FrameUtility.GetRandomNum(0, 10, 2, [0, 1, 2, 3]);
        Assert.Equal(2, some.Distinct().Count());
        Assert.All(some, v => Assert.InRange(v, 4, 9));
    }

    [Fact]
    public void Exception_Print_logs_the_innermost_failure()
    {
        using var w = new FrameWorld();
        Exception e;
        // Throwing gives the outer exception a stack trace. The inner one is never thrown and has
        // none, yet its message must open the logged text.
        try { throw new InvalidOperationException("outer", new FormatException("inner cause")); }
        catch (Exception caught) { e = caught; }
        FrameUtility.Exception_Print(e);
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("inner cause\n"));
    }
}

public class GameUtilityTests
{
    [Fact]
    public void GetWeight_never_picks_a_zero_weight_and_reports_all_zero()
    {
        using var w = new FrameWorld();
        Utility.Random.SetSeed(11);
        var counts = new int[4];
        // Two equal weights share 2000 draws, so about 1000 fall on index 1. The margin of 150 is
        // far wider than the usual scatter of about 22.
        for (int i = 0; i < 2000; i++) counts[Utility.Random.GetWeight([0, 5, 0, 5])]++;
        Assert.Equal(0, counts[0] + counts[2]);
        Assert.InRange(counts[1], 850, 1150);

        // A total weight of zero gives -1 and an error line, so a caller must check the result
        // before using it as an index.
        Assert.Equal(-1, Utility.Random.GetWeight([0, 0]));
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Error && l.Text == "There was an error calculating the weight");
    }

    [Fact]
    public void PassedProbability_bounds()
    {
        Utility.Random.SetSeed(5);
        for (int i = 0; i < 500; i++)
        {
            Assert.False(Utility.Random.PassedProbability(0));
            Assert.True(Utility.Random.PassedProbability(100));
        }
    }

    [Fact]
    public void GetRadoms_gives_distinct_indexes_or_warns_when_asked_too_many()
    {
        using var w = new FrameWorld();
        // The results are indexes, not elements. Drawing all four must give a permutation, which
        // sorting turns into 0 to 3.
        var picked = Utility.Random.GetRadoms(new[] { "a", "b", "c", "d" }, 4);
        Assert.Equal([0, 1, 2, 3], picked.Order());
        Assert.Empty(Utility.Random.GetRadoms(new[] { "a", "b", "c", "d" }, 5));
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Warning && l.Text == "get error count > list.Length");
        // Asking for too many gives null here, while GetRadoms answers the same situation with an
        // empty list and a warning.
        Assert.Null(Utility.Random.SelectRandomList(new List<int> { 1, 2 }, 3));
        Assert.Equal(2, Utility.Random.SelectRandomList(new[] { 1, 2, 3 }, 2)!.Distinct().Count());
    }

    [Fact]
    public void Saved_generator_state_replays_the_same_draws()
    {
        Utility.Random.SetSeed(42);
        // Save must come before the first draws, because Load returns the generator to the saved
        // point and the same five values are drawn again.
        Utility.Random.Save();
        var first = Enumerable.Range(0, 5).Select(_ => Utility.Random.GetRandom(1000)).ToList();
        Utility.Random.Load();
        var again = Enumerable.Range(0, 5).Select(_ => Utility.Random.GetRandom(1000)).ToList();
        Assert.Equal(first, again);
        Assert.InRange(Utility.Random.GetRandomDouble(), 0, 0.9999999);
        var list = Enumerable.Range(0, 10).ToList();
        Utility.Random.DisorderList(list);
        // The list is shuffled in place; sorting it back to 0 to 9 proves that no element was lost
        // or doubled.
        Assert.Equal(Enumerable.Range(0, 10), list.Order());
    }

    /// <summary>
    /// Time of day is ignored: two minutes across midnight count as 1, almost a whole day between
    /// two midnights as 0. From 2 March back to 28 February is -3 because 2024 has a 29 February.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01 23:59", "2024-03-02 00:01", 1)]
    [InlineData("2024-03-02 00:01", "2024-03-02 23:59", 0)]
    [InlineData("2024-03-02 10:00", "2024-02-28 10:00", -3)]
    [InlineData("2023-12-31 12:00", "2024-01-01 01:00", 1)]
    public void DateDiff_counts_calendar_days(string start, string end, int days) =>
        Assert.Equal(days, Utility.Date.DateDiff(DateTime.Parse(start), DateTime.Parse(end)));

    [Fact]
    public void Time_stamps_round_trip_through_local_time()
    {
        Assert.Equal("0", Utility.Date.GetTimeStamp(DateTime.UnixEpoch));
        // The stamp is the number of milliseconds since 1970 in UTC, as text; the final 123 is the
        // millisecond part.
        Assert.Equal("1700000000123", Utility.Date.GetTimeStamp(new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Utc)));
        var local = Utility.Date.GetDateTimeByTimestamp("1700000000123");
        // GetTimeStamp has to convert the local time back to UTC, or the text would be off by the
        // machine's time zone offset.
        Assert.Equal("1700000000123", Utility.Date.GetTimeStamp(local));
        long now = long.Parse(Utility.Date.GetTimeStamp());
        Assert.True(now > 1700000000000);
    }

    [Theory]
    [InlineData("", 0.0)]
    [InlineData(null, 0.0)]
    [InlineData("12.5", 12.5)]
    [InlineData("-3", -3.0)]
    public void Tolerant_numbers_read_invariant_text(string? text, double value)
    {
        // Attribute arguments cannot be decimal, so the expected value arrives as a double and is
        // cast; 12.5 and -3 survive the casts exactly. Null and empty text read as zero in all
        // three parsers.
        Assert.Equal((decimal)value, Utility.Decimal.Parse(text));
        Assert.Equal(value, Utility.Double.Parse(text));
        Assert.Equal((float)value, Utility.Float.Parse(text));
    }

    [Fact]
    public void Unreadable_number_is_logged_and_raised()
    {
        using var w = new FrameWorld();
        var e = Assert.Throws<TharnelFrameworkException>(() => Utility.Decimal.Parse("12,x"));
        Assert.Equal("Decimal.Parse异常", e.Message);
        // The log line carries the offending text, while the exception holds just the fixed
        // message.
        Assert.Contains(w.Lines, l => l.Text == "Decimal.Parse异常, DecimalText:12,x");
        Assert.Equal("Float.Parse异常", Assert.Throws<TharnelFrameworkException>(() => Utility.Float.Parse("x")).Message);
        Assert.Equal("Double.Parse异常", Assert.Throws<TharnelFrameworkException>(() => Utility.Double.Parse("x")).Message);
    }

    /// <summary>
    /// Backslashes become slashes, and the prefix is fitted so that three slashes follow "file:"
    /// whether or not the path starts with one. A path that already has a scheme is left as it is.
    /// </summary>
    [Theory]
    [InlineData("C:\\data\\a.txt", "file:///C:/data/a.txt")]
    [InlineData("/data/a.txt", "file:///data/a.txt")]
    [InlineData("http://host/a", "http://host/a")]
    public void Remote_paths(string path, string remote)
    {
        Assert.Equal(remote, Utility.Path.GetRemotePath(path));
        Assert.DoesNotContain('\\', Utility.Path.GetRegularPath(path));
    }

    [Fact]
    public void RemoveEmptyDirectory_removes_only_empty_folders()
    {
        // The random name keeps parallel or repeated runs from meeting in the same temporary
        // folder.
        string root = Path.Combine(Path.GetTempPath(), "frame-dirs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "empty", "deeper"));
            Directory.CreateDirectory(Path.Combine(root, "kept"));
            File.WriteAllText(Path.Combine(root, "kept", "file.txt"), "x");

            // False means that the root itself stayed, not that nothing was deleted: deeper and
            // then empty are gone, while kept survives because of its file.
            Assert.False(Utility.Path.RemoveEmptyDirectory(root));
            Assert.False(Directory.Exists(Path.Combine(root, "empty")));
            Assert.True(File.Exists(Path.Combine(root, "kept", "file.txt")));

            File.Delete(Path.Combine(root, "kept", "file.txt"));
            // With the file gone, kept and then the root become empty, so the whole tree goes and
            // the answer is true.
            Assert.True(Utility.Path.RemoveEmptyDirectory(root));
            Assert.False(Directory.Exists(root));
            // A folder that does not exist gives false, but an empty name is an argument error and
            // throws.
            Assert.False(Utility.Path.RemoveEmptyDirectory(root));
            Assert.Equal("Directory name is invalid.", Assert.Throws<TharnelFrameworkException>(() => Utility.Path.RemoveEmptyDirectory("")).Message);
        }
        finally
        {
            // A passing run has already removed the root; this cleans up after a failed assertion.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Layout_helpers_set_opacity_size_order_and_colour()
    {
        using var w = new FrameWorld();
        var panel = new GameObject("Panel");
        var group = Utility.UILayout.SetAlpha(panel, 0.4f);
        // The second call must find the group added by the first instead of attaching another.
        Assert.Same(group, Utility.UILayout.SetAlpha(panel, 0.5f));
        Assert.Equal(0.5f, group.Alpha);

        Utility.UILayout.SetSize(panel, new(300, 200));
        // Width and height change independently: (300, 200) becomes (120, 200), then (120, 80).
        Utility.UILayout.SetWidth(panel, 120);
        Assert.Equal(new System.Numerics.Vector2(120, 200), Utility.UILayout.GetSize(panel));
        Utility.UILayout.SetHeight(panel, 80);
        Assert.Equal(120, Utility.UILayout.GetWidth(panel));
        Assert.Equal(80, Utility.UILayout.GetHeight(panel));

        Assert.Equal(9, Utility.UILayout.SetOrder(panel, 9).SortingOrder);
        // Channels go in as 0 to 255 and are stored as 0 to 1, so 51 becomes 51 / 255 = 0.2.
        Assert.Equal(new Color(1, 0, 0.2f, 1), Utility.UILayout.NewColor(255, 0, 51, 255));
        Assert.True(Utility.UILayout.IsTouchNotOnUI());
    }

    [Fact]
    public void Game_formatter_checks_its_arguments()
    {
        Assert.Equal("a 1 b 2", Utility.String.Format("a {0} b {1}", 1, 2));
        Assert.Equal("Format is invalid.", Assert.Throws<TharnelFrameworkException>(() => Utility.String.Format(null, 1)).Message);
        // The cast passes null as the argument array itself; a bare object null would arrive as an
        // array holding one null.
        Assert.Equal("Args is invalid.", Assert.Throws<TharnelFrameworkException>(() => Utility.String.Format("{0}", (object?[]?)null)).Message);
    }
}

public class SerializationTests
{
    /// <summary>
    /// Its full name and assembly are spelled out in the expected JSON below, so renaming or moving
    /// it breaks that test. The data sits in public fields, which the serializer must therefore
    /// include.
    /// </summary>
    public class SignRecord
    {
        public int day;
        public List<string> rewards = new();
        public Dictionary<string, int[]> counts = new();
    }

    [Fact]
    public void Typed_json_names_classes_and_collections_and_reads_them_back()
    {
        var record = new SignRecord { day = 3, rewards = ["coin", "gem"], counts = { ["a"] = [1, 2] } };

        string json = Utility.Serialization.Serialize_Json(record);

        Assert.StartsWith("{\"$type\":\"Game.Tests.Frame.SerializationTests+SignRecord, Game.Tests\"", json);
        // A bare JSON array has no room for a type name, so a list is written as an object with
        // $type and $values.
        Assert.Contains("\"$values\":[\"coin\",\"gem\"]", json);
        Assert.Contains("\"$type\":\"System.Collections.Generic.List`1[[System.String, System.Private.CoreLib]], System.Private.CoreLib\"", json);
    }

    [Fact]
    public void Typed_json_restores_the_game_classes()
    {
        var list = new List<PlayMoneyEvent> { new() };
        string json = Utility.Serialization.Serialize_Json(list);
        // No type is given here, so the concrete list type has to come from the $type in the text.
        var back = Utility.Serialization.Deserialize_Json(json);
        var restored = Assert.IsType<List<PlayMoneyEvent>>(back);
        Assert.Single(restored);

        var cash = Utility.Serialization.Deserialize_Json<PPDLREvent.RefreshCashProgress>(
            Utility.Serialization.Serialize_Json(new PPDLREvent.RefreshCashProgress("Amazon")));
        Assert.Equal("Amazon", cash!.currency);

        var bytes = Utility.Serialization.Serialize_Binary(new Dictionary<string, int> { ["x"] = 4 });
        // Binary data also comes back as a plain object, and its exact type is checked before the
        // lookup.
        Assert.Equal(4, Assert.IsType<Dictionary<string, int>>(Utility.Serialization.Deserialize_Binary(bytes))["x"]);
    }

    /// <summary>
    /// The third case hides the foreign type as the argument of a List, a collection that is itself
    /// accepted elsewhere, so checking the outer name alone would not be enough. Unknown assemblies
    /// and broken JSON end the same way: null and one error line, no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}")]
    [InlineData("{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\"}")]
    [InlineData("{\"$type\":\"System.Collections.Generic.List`1[[System.IO.DirectoryInfo, System.IO.FileSystem]], System.Private.CoreLib\",\"$values\":[]}")]
    [InlineData("{\"$type\":\"Some.Unknown, Not.There\"}")]
    [InlineData("{ damaged")]
    public void Typed_json_refuses_foreign_types_and_damaged_text_with_one_error(string json)
    {
        using var w = new FrameWorld();
        // Errors are counted against this baseline, so lines logged while the world was being set
        // up do not matter.
        int before = w.Lines.Count(l => l.Level == LogLevel.Error);
        Assert.Null(Utility.Serialization.Deserialize_Json(json));
        Assert.Equal(before + 1, w.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Plain_json_carries_no_type_names()
    {
        var record = new SignRecord { day = 5, rewards = ["x"] };
        string json = Utility.Serialization.Serialize_Json_ContentOnly(record);
        Assert.DoesNotContain("$type", json);
        // Without names in the text, the caller's type argument decides what is built; broken text
        // gives null instead of an exception.
        var back = Utility.Serialization.Deserialize_Json_ContentOnly<SignRecord>(json)!;
        Assert.Equal(5, back.day);
        Assert.Equal(["x"], back.rewards);
        Assert.Null(Utility.Serialization.Deserialize_Json_ContentOnly<SignRecord>("{broken"));
    }
}

public class LogAndReportTests
{
    [Fact]
    public void Without_a_sink_the_log_does_nothing_and_never_formats()
    {
        TharnelFrameworkLog.SetLogHelper(null);
        var lines = new List<string>();
        // Kept in a variable because unsubscribing needs the same delegate; a handler left
        // attached would go on collecting lines from later tests.
        Action<LogLevel, string> capture = (_, t) => lines.Add(t);
        EngineLog.MessageReceived += capture;
        try
        {
            TharnelFrameworkLog.Info("x");
            TharnelFrameworkLog.Error("{0} {1}", "not", "formatted");
            // Formatting would call ToString and throw, so getting past this line proves that the
            // sink is checked first.
            Log.Warning("{0}", new ThrowingToString());
            Assert.Empty(lines);
        }
        finally
        {
            EngineLog.MessageReceived -= capture;
        }
    }

    private sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException("formatted without a sink");
    }

    [Theory]
    [InlineData(TharnelFrameworkLogLevel.Info, LogLevel.Info)]
    [InlineData(TharnelFrameworkLogLevel.Warning, LogLevel.Warning)]
    [InlineData(TharnelFrameworkLogLevel.Error, LogLevel.Error)]
    public void Default_sink_maps_levels_to_the_engine_log(TharnelFrameworkLogLevel level, LogLevel engineLevel)
    {
        var got = new List<(LogLevel, string)>();
        Action<LogLevel, string> capture = (l, t) => got.Add((l, t));
        EngineLog.MessageReceived += capture;
        try
        {
            // The message is an object, not a string: the number 42 reaches the engine log as
            // "42".
            new DefaultLogHelper().Log(level, 42);
        }
        finally
        {
            EngineLog.MessageReceived -= capture;
        }
        Assert.Equal([(engineLevel, "42")], got);
    }

    [Fact]
    public void Default_sink_refuses_an_unknown_level()
    {
        // 7 is no defined level. The exception takes over the message text, so the entry is not
        // lost.
        var e = Assert.Throws<TharnelFrameworkException>(() => new DefaultLogHelper().Log((TharnelFrameworkLogLevel)7, "odd"));
        Assert.Equal("odd", e.Message);
        Assert.Equal("Format is invalid.", Assert.Throws<TharnelFrameworkException>(() => TharnelUtility.String.Format(null, 1)).Message);
        Assert.Equal("x=1", TharnelUtility.String.Format("x={0}", 1));
    }

    /// <summary>
    /// The report prints the type and method names of handlers, so both names are part of the
    /// expected text.
    /// </summary>
    private sealed class Handlers
    {
        public void OnMoney(Tharnel.BaseEvent e) { }
    }

    [Fact]
    public void Memory_report_lists_objects_and_handlers_in_gb2312_with_crlf()
    {
        using var w = new FrameWorld();
        var scene = w.Scene;
        var receiver = new Handlers();
        scene.AddEvent(typeof(PlayMoneyEvent), receiver.OnMoney);
        // Adding the same handler again is not merged: the report lists it as [0] and [1] with a
        // count of 2.
        scene.AddEvent(typeof(PlayMoneyEvent), receiver.OnMoney);
        // Constructing a Probe is enough to register it. No step follows, so it is still listed
        // under PreContainer.
        _ = new Probe();
        string path = Path.Combine(w.Host.World.DataPath, "report.txt");

        scene.MemoryReport(path);

        // .NET offers GB2312 only after this provider is registered; GetEncoding would throw
        // without it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        byte[] bytes = File.ReadAllBytes(path);
        string text = Encoding.GetEncoding("GB2312").GetString(bytes);
        // Once the CRLF pairs are taken out, any line feed left over would be a bare one.
        Assert.DoesNotContain("\n", text.Replace("\r\n", ""));
        string expected = string.Join("\r\n",
            "PreContainer:",
            "[0]:Type:Probe",
            "",
            "UpdateContainer:",
            "[0]:Type:ClownController",
            "",
            "PreContainer统计信息：",
            "Type:Probe Count:1",
            "",
            "UpdateContainer统计信息：",
            "Type:ClownController Count:1",
            "",
            "EventLoop：",
            "EventType : PlayMoneyEvent",
            "[0] Type:Game.Tests.Frame.LogAndReportTests+Handlers Method:OnMoney",
            "[1] Type:Game.Tests.Frame.LogAndReportTests+Handlers Method:OnMoney",
            "",
            "EventLoop统计信息：",
            "EventType:PlayMoneyEvent Count:2",
            "",
            "");
        Assert.Equal(expected, text);
        // Two bytes per Chinese character, not the three of UTF-8.
        Assert.Contains(Convert.ToHexString(Encoding.GetEncoding("GB2312").GetBytes("统计信息")), Convert.ToHexString(bytes));
        Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes("统计信息")), Convert.ToHexString(bytes));
    }
}
