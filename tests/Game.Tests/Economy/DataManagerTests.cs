/*
 * Checks the player's money, collect power, tasks, decorations and branch prices through
 * DataManager, running on a real engine world. Each test opens its own GameFolder, so its first
 * Start finds no saved data; a second Start on the same folder acts as a restart and must read
 * back what was stored. Most amounts are compared as texts, because the number of decimals shown
 * is part of the result. EconomyFrame.PlayMoneySink is static, so the tests that set it clear it
 * in a finally block, or it would go on counting in later tests.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class DataManagerTests
{
    [Fact]
    public void A_new_player_starts_with_ten_power_one_and_one_producing_branch()
    {
        using var game = new GameFolder();
        var data = game.Start();
        Assert.Equal("10", data.playerCurMoney.curValue);
        Assert.Equal(1, data.curClickLevel);
        Assert.Equal(0, data.GetPlayJuan());
        Assert.Equal(Enumerable.Repeat(0, 30), data.GetPlayerPropList());
        Assert.Equal(30, data.GetBaseList().Count);
        Assert.Equal((1, true), (data.GetIndexBase(0).factoryLevel, data.GetIndexBase(0).isShow));
        Assert.All(data.GetBaseList().Skip(1), b => Assert.Equal((0, false), (b.factoryLevel, b.isShow)));
        // With no save time stored there is no time away to pay for, so the answer is the
        // two-decimal zero.
        Assert.Equal("0.00", data.LoadLastSaveTime().curValue);
    }

    /// <summary>
    /// Levels add 0.25 apiece up to level 25, which adds its own share first and then multiplies
    /// the sum by six: (6.00 + 0.25) × 6 = 37.50. The share then grows tenfold, so level 26 gives
    /// 37.50 + 2.50 = 40.00. The reward multiplier scales the finished sum, as 81600 × 2 = 163200
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "0.25")]
    [InlineData(2, 1, "0.50")]
    [InlineData(24, 1, "6.00")]
    [InlineData(25, 1, "37.50")]
    [InlineData(26, 1, "40.00")]
    [InlineData(50, 1, "600")]       // 600.00 reaches six characters and is cut
    [InlineData(100, 1, "81600")]
    [InlineData(101, 1, "84100")]
    [InlineData(125, 1, "864600")]    // (81600 + 24 × 2500 + 2500) × 6
    [InlineData(25, 2, "75.00")]
    [InlineData(100, 2, "163200")]
    [InlineData(101, 2, "168200")]
    public void Click_money_follows_the_collect_power(int level, int rewardMul, string expected)
    {
        using var game = new GameFolder();
        var data = game.Start();
        // A new player is already at level 1, so level - 1 upgrades lead to the wanted level; the
        // level 1 row adds none.
        data.ClickLevelUp(level - 1);
        data.AddGetRewardMul(rewardMul);
        Assert.Equal(expected, data.GetCurLevelClickGetMoney().curValue);
        // The level 100 amount stays the same whatever the current level and reward multiplier
        // are.
        Assert.Equal(81600f, data.Get100ClickMoney());
    }

    [Fact]
    public void Click_money_past_200_multiplies_by_five_at_every_25th_level()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.ClickLevelUp(224 - 1);
        // At this size the money text has no decimals, which is what lets BigInteger.Parse read
        // it.
        var before = BigInteger.Parse(data.GetCurLevelClickGetMoney().curValue, CultureInfo.InvariantCulture);
        data.ClickLevelUp(1);
        var at225 = BigInteger.Parse(data.GetCurLevelClickGetMoney().curValue, CultureInfo.InvariantCulture);
        // The term after level 200 is 25 × 10^(8 − 2): levels 101..200 took four more powers of ten.
        Assert.Equal((before + 25 * BigInteger.Pow(10, 6)) * 5, at225);
    }

    /// <summary>
    /// Level 10 is 0.50 × 1.1225^9 = 1.4146, shown as 1.41. Rounding to two decimals after each
    /// level would drift to 1.43, so only the final text may be rounded.
    /// </summary>
    [Theory]
    [InlineData(1, "0.50")]
    [InlineData(2, "0.56")]
    [InlineData(10, "1.41")]
    public void Collect_power_prices_up_to_level_100_grow_by_12_25_percent(int level, string expected)
    {
        using var game = new GameFolder();
        Assert.Equal(expected, game.Start().GetCurLevelClickLeveUpMoney(level).curValue);
    }

    /// <summary>
    /// The rows are the first and last level of a band, with the growth factor as a fraction:
    /// 1.12225 up to 200, 1.1175 up to 300, 1.1125 up to 400, then 1.1.
    /// </summary>
    [Theory]
    [InlineData(101, 112225, 100000)]
    [InlineData(200, 112225, 100000)]
    [InlineData(201, 11175, 10000)]
    [InlineData(300, 11175, 10000)]
    [InlineData(301, 11125, 10000)]
    [InlineData(400, 11125, 10000)]
    [InlineData(401, 11, 10)]
    [InlineData(650, 11, 10)]
    public void Collect_power_prices_above_100_grow_in_bands_with_truncation(int level, int num, int den)
    {
        using var game = new GameFolder();
        var data = game.Start();
        // The price one level down is cut to its integer part, then multiplied before it is
        // divided. BigInteger division drops the remainder, so dividing first would lose far more.
        var previous = MoneyTextInteger(data.GetCurLevelClickLeveUpMoney(level - 1).curValue);
        Assert.Equal((previous * num / den).ToString(CultureInfo.InvariantCulture), data.GetCurLevelClickLeveUpMoney(level).curValue);
    }

    private static BigInteger MoneyTextInteger(string t) => BigInteger.Parse(t.Split('.')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// The balance takes the amount as it is, from a start of 10, while the collected total takes
    /// just the integer part when that is positive: 12.50 gives 22.50 in hand but 12 collected. A
    /// negative amount still raises one money event.
    /// </summary>
    [Theory]
    [InlineData("-5", "0", "5.00")]
    [InlineData("0.75", "0", "10.75")]
    [InlineData("12.50", "12", "22.50")]
    [InlineData("123456789", "123456789", "123456799")]
    public void Only_whole_positive_amounts_count_as_collected(string amount, string collected, string balance)
    {
        using var game = new GameFolder();
        var data = game.Start();
        int events = 0;
        EconomyFrame.PlayMoneySink = () => events++;
        try
        {
            data.AddPlayerMoney(new UseString(amount));
        }
        finally
        {
            EconomyFrame.PlayMoneySink = null;
        }
        Assert.Equal(collected, PlayerPrefs.GetString("collectMoneyStr", "0"));
        Assert.Equal(balance, data.playerCurMoney.curValue);
        Assert.Equal(balance, PlayerPrefs.GetString("playerCurMoney"));
        Assert.Equal(1, events);
    }

    [Fact]
    public void Collected_total_in_T_units_truncates_and_saturates()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.AddPlayerMoney(new UseString("2999999999999"));
        // One T is 10^12 and the division truncates. The starting 10 is not part of the total:
        // with it the sum would be 3000000000009 and the answer 3.
        Assert.Equal(2, data.GetCollectValue());
        PlayerPrefs.SetString("collectMoneyStr", "1" + new string('0', 40));
        // 10^40 / 10^12 = 10^28 does not fit an int, so the result stops at int.MaxValue instead
        // of wrapping.
        Assert.Equal(int.MaxValue, data.GetCollectValue());
    }

    [Fact]
    public void Preferences_come_back_after_a_restart()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.AddPlayerMoney(new UseString("5.25"));
        data.ClickLevelUp(4);
        data.AddPlayJuan(3);
        // SaveAllJson is not called before this restart, so these three values must be stored
        // without it.
        data = game.Start();
        Assert.Equal("15.25", data.playerCurMoney.curValue);
        Assert.Equal(5, data.curClickLevel);
        Assert.Equal(3, data.GetPlayJuan());
    }

    [Fact]
    public void Unlocking_sends_one_money_event_per_branch_it_shows()
    {
        using var game = new GameFolder();
        var data = game.Start();
        // Branch 1 is shown by hand beforehand, so the unlock has to pass over it without an
        // event.
        data.GetIndexBase(1).isShow = true;
        int events = 0;
        EconomyFrame.PlayMoneySink = () => events++;
        try
        {
            data.UnLockFactory(3);
        }
        finally
        {
            EconomyFrame.PlayMoneySink = null;
        }
        Assert.Equal(2, events); // branches 2 and 3; 0 and 1 were shown
        Assert.All(data.GetBaseList().Take(4), b => Assert.True(b.isShow));
        Assert.False(data.GetIndexBase(4).isShow);
    }

    [Fact]
    public void Branch_prices_come_from_the_branch()
    {
        using var game = new GameFolder();
        var data = game.Start();
        var b = data.GetIndexBase(5);
        // Growth 700 means 7 percent. At level 1 the next price is 1000 × 1.07 = 1070 and the one
        // after is 1144 (1144.9 cut), together 2214.
        b.SetBaseData(5, 1, new UseString("1"), new UseString(), 5, 0, 1, 0, 40, 0, 700, new UseString("1000"), true);
        Assert.Equal("2214", data.GetIndexLevelUpMoney(5, 2).curValue);
        b.factoryLevel = 0;
        // At level 0 the answer is the first price alone, even when 25 levels are asked for.
        Assert.Equal("1000", data.GetIndexLevelUpMoney(5, 25).curValue);
    }

    [Fact]
    public void The_rating_point_is_reached_once_also_across_restarts()
    {
        using var game = new GameFolder();
        var data = game.Start();
        Assert.False(data.IsTimeToGetApprice());
        data.curTaskLists[0].ForEach(t => t.hadSuccess = true);
        Assert.True(data.IsTimeToGetApprice());
        Assert.False(data.IsTimeToGetApprice());
        data = game.Start();
        // The tasks are marked done again so that the false below comes from the stored mark, not
        // from open tasks.
        data.curTaskLists[0].ForEach(t => t.hadSuccess = true);
        Assert.False(data.IsTimeToGetApprice());
    }

    /// <summary>
    /// Theme n needs decorations 4n to 4n + 3, and three of the four are not enough. Theme 2 is
    /// expected to answer false even with 8 to 11 built.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, 0, true)]
    [InlineData(new[] { 0, 1, 2 }, 0, false)]
    [InlineData(new[] { 4, 5, 6 }, 1, false)]
    [InlineData(new[] { 4, 5, 6, 7 }, 1, true)]
    [InlineData(new[] { 8, 9, 10, 11 }, 2, false)]
    public void A_theme_is_complete_when_its_four_decorations_are_built(int[] built, int theme, bool complete)
    {
        using var game = new GameFolder();
        var data = game.Start();
        foreach (var d in built)
            data.ScenePropTaskListLevelUp(d);
        Assert.Equal(complete, data.GetNewTheme(theme));
        Assert.False(data.IsHadSkytheme());
    }
}
