/*
 * Checks what the player earns for the time between the last save and the next load. The tests set
 * up branches, save at a fixed moment and pass a chosen current time to LoadLastSaveTime, so no
 * result depends on the real clock. The rest cover how the stored time text is read: as UTC, in
 * several forms, and refused when unreadable.
 */
using System.Globalization;
using Engine;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class OfflineEarningsTests
{
    private static readonly DateTime Saved = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static void SetBranch(DataManager data, int index, string give, int cycle, int level)
    {
        var b = data.GetIndexBase(index);
        // The branch gets empty run timers and no money of its own, so the payout depends only on
        // production, cycle length, level and elapsed time.
        b.SetBaseData(index, level, new UseString(give), new UseString(), cycle, 0, 1, 0, 15, 0, 700, new UseString("100"), true);
    }

    [Theory]
    [InlineData(10.0, "30.00")]      // 600 s / 5 s = 120 cycles of 0.25
    [InlineData(0.5, "1.50")]
    [InlineData(29.0, "87.00")]
    [InlineData(30.0, "90.00")]      // the cap itself
    [InlineData(180.0, "90.00")]     // three hours pay 1800 s
    [InlineData(0.0, "0.00")]
    public void Branch_0_alone_pays_its_cycles_up_to_half_an_hour(double minutes, string expected)
    {
        using var game = new GameFolder();
        var data = game.Start();
        SetBranch(data, 0, "0.25", 5, 1);
        data.SaveAllJson(Saved);
        Assert.Equal(expected, data.LoadLastSaveTime(Saved.AddMinutes(minutes)).curValue);
        // Working out the payout leaves the save time as it was.
        Assert.Equal(Saved, data.LastSaveTime);
    }

    [Fact]
    public void Only_the_highest_bought_branch_counts_in_integers_once_it_pays_100_or_more()
    {
        // Branch 0 at level 80 makes 160 every 5 s, or 19200 in ten minutes. Adding it to branch
        // 3's 20000 would show at once.
        using var game = new GameFolder();
        var data = game.Start();
        SetBranch(data, 0, "0.25", 5, 80);
        SetBranch(data, 3, "1000", 30, 1);
        SetBranch(data, 4, "99999", 40, 0); // shown but not bought
        data.SaveAllJson(Saved);
        // 600 s / 30 s = 20 cycles: 2000 × 1000 / 100
        Assert.Equal("20000", data.LoadLastSaveTime(Saved.AddMinutes(10)).curValue);
        // 7 s / 30 s = 0.2333 cycles: trunc(23.33) = 23, × 1000 / 100 = 230
        Assert.Equal("230", data.LoadLastSaveTime(Saved.AddSeconds(7)).curValue);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2024-13-45T99:00:00Z")]
    [InlineData("future")]
    public void A_save_time_that_cannot_be_read_or_lies_ahead_pays_nothing_and_warns(string stored)
    {
        using var game = new GameFolder();
        var data = game.Start();
        SetBranch(data, 0, "0.25", 5, 1);
        // Written straight to the preferences to get past SaveAllJson. The word future stands for
        // a time five hours ahead of the load.
        PlayerPrefs.SetString("LastSaveTime", stored == "future"
            ? Saved.AddHours(5).ToString("o", CultureInfo.InvariantCulture)
            : stored);
        // The name is qualified because this namespace has a LogCapture of its own, which collects
        // economy error lines instead of engine log entries.
        using var log = new Engine.LogCapture();
        Assert.Equal("0.00", data.LoadLastSaveTime(Saved).curValue);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Last save time"));
    }

    [Fact]
    public void The_save_time_survives_a_restart()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.SaveAllJson(Saved);
        data = game.Start();
        // Set again after the restart, so the test rests on the stored time and not on the saved
        // branches.
        SetBranch(data, 0, "0.25", 5, 1);
        Assert.Equal("30.00", data.LoadLastSaveTime(Saved.AddMinutes(10)).curValue);
    }

    /// <summary>
    /// An offset is converted, so 09:08 at +02:00 becomes 07:08. The slash form is read month
    /// first: 05/06 is 6 May.
    /// </summary>
    [Theory]
    [InlineData("2024-05-06T07:08:09.1234567Z", "2024-05-06T07:08:09.1234567Z")]    // as written
    [InlineData("2024-05-06T09:08:09.1234567+02:00", "2024-05-06T07:08:09.1234567Z")]
    [InlineData("2024-05-06T07:08:09.1234567", "2024-05-06T07:08:09.1234567Z")]      // no zone: taken as UTC
    [InlineData("2024-05-06T07:08:09Z", "2024-05-06T07:08:09.0000000Z")]             // other forms still read
    [InlineData("2024-05-06 07:08:09", "2024-05-06T07:08:09.0000000Z")]
    [InlineData("05/06/2024 07:08:09 +01:00", "2024-05-06T06:08:09.0000000Z")]
    public void Save_times_are_read_as_utc_in_the_written_form_and_others(string stored, string expectedUtc)
    {
        Assert.True(DataManager.TryReadSaveTime(stored, out var utc));
        // The kind is checked separately because comparing two DateTime values ignores it.
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(expectedUtc, utc.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The last row is a valid time with extra text behind it: a readable beginning is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2024-13-45T99:00:00Z")]
    [InlineData("2024-05-06T07:08:09.1234567Zjunk")]
    public void Unreadable_save_times_are_refused(string stored) => Assert.False(DataManager.TryReadSaveTime(stored, out _));
}
