/*
 * Checks one branch of the economy: what it produces, what its upgrades cost, its prop store, its
 * two timers and its save record. The Branch helper builds a branch without an engine world or
 * DataManager instance, and saving is seen through a callback given to BindSave. Production and
 * prices are compared with slow loops that apply the rule one level at a time, so a faster
 * calculation in FactoryBaseClass must match them digit for digit. A few rows with fixed numbers
 * pin the edges independently of those loops.
 */
using System.Globalization;
using System.Numerics;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class FactoryBaseClassTests
{
    /// <summary>
    /// Growth is in ten-thousandths, so the default 700 is 7 percent a level. The branch starts
    /// shown, with empty timers, no props and a base prop limit of 1, which the capacity tests
    /// build on.
    /// </summary>
    private static FactoryBaseClass Branch(int index, string give, int level, string spend = "1000", int growth = 700,
        int cycle = 5, float propTime = 15f)
    {
        var f = new FactoryBaseClass();
        f.SetBaseData(index, level, new UseString(give), new UseString(), cycle, 0f, 1, 0, propTime, 0f, growth,
            new UseString(spend), true);
        return f;
    }

    // The production rule written out level by level, as the reference.
    private static BigInteger IntegerProductionByLoop(BigInteger b, int from, int level, BigInteger start)
    {
        // The doubling count p starts at 0 whatever the first level is, so a caller that starts
        // later must put earlier doublings into b. With b = 1, levels 1 to 24 give 24, level 25
        // gives (24 + 1) × 2 = 50, and level 26 adds 2 for 52.
        var sum = start;
        int p = 0;
        for (int i = from; i <= level; i++)
        {
            if (i % 25 != 0)
            {
                sum += b * BigInteger.Pow(2, p);
            }
            else
            {
                sum = (sum + b * BigInteger.Pow(2, p)) * 2;
                p++;
            }
        }
        return sum;
    }

    /// <summary>
    /// The same rule in single precision. It has to stay in float: a sum in double or decimal could
    /// round to another second decimal, or truncate to another integer at the change to whole
    /// numbers.
    /// </summary>
    private static float FloatProductionByLoop(float b, int level)
    {
        float sum = 0f;
        int p = 0;
        for (int i = 1; i <= level; i++)
        {
            float add = b * MathF.Pow(2, p);
            if (i % 25 != 0)
            {
                sum += add;
            }
            else
            {
                sum = (sum + add) * 2f;
                p++;
            }
        }
        return sum;
    }

    /// <summary>
    /// Branch 0 counts in floats below level 100 and in integers from there on. The integer part
    /// starts from the truncated sum of levels 1 to 99, with a share of b × 8 because levels 25, 50
    /// and 75 have doubled it three times. The share is truncated too: 0.30 × 8 = 2.4 becomes 2.
    /// </summary>
    private static string Branch0ProductionByLoop(string give, int level)
    {
        float b = float.Parse(give, CultureInfo.InvariantCulture);
        if (level < 100)
            return FloatProductionByLoop(b, level).ToString("0.00", CultureInfo.InvariantCulture);
        var start = new BigInteger((int)FloatProductionByLoop(b, 99));
        var d = new BigInteger(b * 8f);
        return IntegerProductionByLoop(d, 100, level, start).ToString(CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    [InlineData(24, "24")]
    [InlineData(25, "50")]
    [InlineData(26, "52")]
    [InlineData(49, "98")]
    [InlineData(50, "200")]
    public void Production_of_an_integer_branch_doubles_every_25_levels(int level, string expected)
    {
        Assert.Equal(expected, Branch(3, "1", level).GetGiveMoney().curValue);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("7")]
    [InlineData("123456789012345")]
    [InlineData("99.99")]
    public void Production_of_integer_branches_equals_the_level_loop(string give)
    {
        // Branches other than 0 use just the integer part of their base production, so 99.99
        // counts as 99.
        var b = BigInteger.Parse(give.Split('.')[0], CultureInfo.InvariantCulture);
        // The levels lie on and beside multiples of 25, where the doubling happens, and run far
        // enough to need big integers.
        foreach (int level in new[] { 1, 2, 24, 25, 74, 75, 76, 99, 100, 101, 250, 999, 1000, 1001, 5000 })
        {
            var expected = IntegerProductionByLoop(b, 1, level, BigInteger.Zero).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(expected, Branch(7, give, level).GetGiveMoney().curValue);
        }
    }

    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(1, "0.25")]
    [InlineData(24, "6.00")]
    [InlineData(25, "12.50")]
    [InlineData(99, "198")]
    // Levels 1..99 sum to 198; then d = 2 per level, doubled at level 100.
    [InlineData(100, "400")]
    [InlineData(101, "404")]
    public void Production_of_branch_0_edges(int level, string expected)
    {
        Assert.Equal(expected, Branch(0, "0.25", level).GetGiveMoney().curValue);
    }

    [Theory]
    [InlineData("0.25")]
    [InlineData("0.30")]
    [InlineData("1.37")]
    [InlineData("12.50")]
    public void Production_of_branch_0_equals_the_level_loop(string give)
    {
        foreach (int level in new[] { 0, 1, 13, 25, 60, 98, 99, 100, 101, 124, 125, 126, 1000, 5000 })
        {
            // The loop's text goes through UseString so that it gets the same shortening as the
            // result: 198.00 has six characters and becomes 198.
            var expected = new UseString(Branch0ProductionByLoop(give, level)).curValue;
            Assert.Equal(expected, Branch(0, give, level).GetGiveMoney().curValue);
        }
    }

    [Fact]
    public void Get100LevelMoney_is_the_truncated_float_sum_of_levels_1_to_99()
    {
        // The branch is at level 1 here, so the sum does not depend on the level reached.
        Assert.Equal(198, Branch(0, "0.25", 1).Get100LevelMoney());
        Assert.Equal((int)FloatProductionByLoop(0.3f, 99), Branch(0, "0.30", 1).Get100LevelMoney());
    }

    [Fact]
    public void GetGiveMoney_returns_a_new_value_each_time()
    {
        var f = Branch(2, "10", 3);
        var first = f.GetGiveMoney();
        // Changes the returned object in place. If the branch handed out a shared one, the next
        // call would give 1000030 instead of 30.
        first.AddValue("1000000");
        Assert.Equal("30", f.GetGiveMoney().curValue);
    }

    // Price of the next mul levels, the rule written out with the number operation it names.
    private static string PriceByLoop(string spend, int growth, int level, int mul)
    {
        // The fraction of the first price is dropped before any growth. The price then grows once
        // per level already bought, truncated at each step, so a single power of the factor would
        // give other digits. The prices of the mul levels are summed last: 1000 at level 1 gives
        // 1070 + 1144 = 2214 for two.
        var s = DataManager.StringToBigInteger(spend);
        if (level == 0)
            return s.ToString(CultureInfo.InvariantCulture);
        var c = s;
        for (int i = 0; i < level; i++)
            c = c * (10000 + growth) / 10000;
        var total = BigInteger.Zero;
        for (int i = 0; i < mul; i++)
            total += DataManager.GetMulMoney(c, growth, i);
        return total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Level 0 asks the first price for any buy size; from level 1 the size counts.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1000")]
    [InlineData(0, 25, "1000")]
    [InlineData(1, 1, "1070")]
    [InlineData(1, 2, "2214")]
    public void Price_edges(int level, int mul, string expected)
    {
        Assert.Equal(expected, Branch(4, "1", level).GetLevelUpMoney(mul).curValue);
    }

    [Fact]
    public void Price_at_level_0_is_the_integer_part_of_the_first_price()
    {
        Assert.Equal("15", Branch(0, "0.25", 0, spend: "15.00").GetLevelUpMoney(10).curValue);
    }

    [Theory]
    [InlineData("1000", 700)]
    [InlineData("15.00", 700)]
    [InlineData("202500", 775)]
    [InlineData("123456789012345678", 1425)]
    public void Price_equals_the_rule_for_every_buy_size(string spend, int growth)
    {
        foreach (int level in new[] { 1, 2, 10, 99, 100, 250, 1000 })
            foreach (int mul in new[] { 1, 5, 10, 25 })
                Assert.Equal(PriceByLoop(spend, growth, level, mul),
                    Branch(5, "1", level, spend, growth).GetLevelUpMoney(mul).curValue);
    }

    /// <summary>
    /// Each block changes one input of the price after a price has been asked for, so a value kept
    /// from the earlier call would be wrong. The inputs are the level, the growth and the first
    /// price.
    /// </summary>
    [Fact]
    public void Kept_price_follows_upgrades_and_changes_of_the_branch()
    {
        var f = Branch(6, "1", 10, "5000", 750);
        Assert.Equal(PriceByLoop("5000", 750, 10, 5), f.GetLevelUpMoney(5).curValue);

        f.AddFactoryLevel(25);
        Assert.Equal(PriceByLoop("5000", 750, 35, 1), f.GetLevelUpMoney(1).curValue);

        f.factoryLevel = 3;
        Assert.Equal(PriceByLoop("5000", 750, 3, 10), f.GetLevelUpMoney(10).curValue);

        // Changes the text inside the same UseString object. Comparing object references would
        // miss this; the replacement of the whole object is tried further down.
        f.baseLevelUpSpend.SetValue("7000");
        Assert.Equal(PriceByLoop("7000", 750, 3, 10), f.GetLevelUpMoney(10).curValue);

        f.LevelUpMul = 800;
        Assert.Equal(PriceByLoop("7000", 800, 3, 10), f.GetLevelUpMoney(10).curValue);

        f.baseLevelUpSpend = new UseString("9000");
        Assert.Equal(PriceByLoop("9000", 800, 3, 1), f.GetLevelUpMoney(1).curValue);
    }

    /// <summary>
    /// Capacity is the base limit plus one per full 25 levels, held between 1 and 5: 1 + 200 / 25 =
    /// 9 is cut to 5, and a base of 0 at level 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 24, 1)]
    [InlineData(1, 25, 2)]
    [InlineData(1, 100, 5)]
    [InlineData(1, 200, 5)]
    [InlineData(0, 0, 1)]
    [InlineData(3, 50, 5)]
    public void Prop_capacity_grows_every_25_levels_between_1_and_5(int baseLimit, int level, int capacity)
    {
        var f = Branch(1, "1", level);
        f.basePropLimit = baseLimit;
        Assert.Equal(capacity, f.GetBasePropLimit());
    }

    /// <summary>
    /// Level 30 gives a capacity of 1 + 30 / 25 = 2. A change that would leave the range 0 to 2 is
    /// refused whole rather than cut to fit, and it does not save.
    /// </summary>
    [Fact]
    public void AddCurProp_stays_within_the_capacity()
    {
        var saves = 0;
        var f = Branch(1, "1", 30);
        f.BindSave((_, _) => saves++);
        f.AddCurProp(2);
        Assert.Equal(2, f.curProp);
        Assert.Equal(1, saves);

        f.AddCurProp(1); // capacity 2: full
        Assert.Equal(2, f.curProp);
        Assert.Equal(1, saves);

        f.AddCurProp(-3); // would go below 0
        Assert.Equal(2, f.curProp);

        f.AddCurProp(-f.curProp);
        Assert.Equal(0, f.curProp);
        Assert.Equal(2, saves);
    }

    /// <summary>
    /// A call completes at most one cycle and keeps the rest of the time: 10 s with a 4 s cycle
    /// leaves 6 s. The next call pays again even with no new time, leaving 2 s.
    /// </summary>
    [Fact]
    public void A_frame_of_two_and_a_half_cycles_completes_one_cycle()
    {
        var f = Branch(3, "10", 1, cycle: 4);
        var produced = f.AddMoneyRunTime(10f);
        Assert.Equal("10", produced.curValue);
        Assert.Equal(6f, f.moneyRunTime);
        Assert.Equal("10.00", f.curMoney.curValue);

        produced = f.AddMoneyRunTime(0f);
        Assert.Equal("10", produced.curValue);
        Assert.Equal(2f, f.moneyRunTime);
        Assert.Equal("20.00", f.curMoney.curValue);
    }

    [Fact]
    public void An_unfinished_cycle_produces_nothing_but_saves()
    {
        var slots = new List<int>();
        var f = Branch(3, "10", 1, cycle: 4);
        // The callback receives the branch's index and the branch itself, once for this call,
        // although no money was made.
        f.BindSave((i, b) =>
        {
            Assert.Same(f, b);
            slots.Add(i);
        });
        var produced = f.AddMoneyRunTime(3.5f);
        Assert.Equal("0.00", produced.curValue);
        Assert.Equal("0.00", f.curMoney.curValue);
        Assert.Equal(new[] { 3 }, slots);
    }

    /// <summary>
    /// At level 1 the capacity is 1. Reaching the period returns true and sets the timer back to 0,
    /// also when the branch is full and gains nothing.
    /// </summary>
    [Fact]
    public void Prop_timer_grows_one_prop_per_period_and_reports_it()
    {
        var f = Branch(0, "0.25", 1, propTime: 15f);
        Assert.False(f.AddPropRunTime(10f));
        Assert.True(f.AddPropRunTime(5f));
        Assert.Equal(1, f.curProp);
        Assert.Equal(0f, f.propRunTime);

        // Full branch: the period passes, the count stays.
        Assert.True(f.AddPropRunTime(15f));
        Assert.Equal(1, f.curProp);
    }

    [Fact]
    public void AddFactoryLevel_and_AddCurMoney_store_the_branch()
    {
        var saves = 0;
        var f = Branch(9, "1", 1);
        f.BindSave((_, _) => saves++);
        f.AddFactoryLevel(5);
        f.AddCurMoney(new UseString("123456"));
        Assert.Equal(6, f.factoryLevel);
        Assert.Equal("123456", f.curMoney.curValue);
        Assert.Equal(2, saves);
    }

    [Fact]
    public void Save_record_round_trips_all_thirteen_values()
    {
        var f = new FactoryBaseClass();
        // The numbers all differ from one another, so two fields swapped on the way out or back
        // would show up.
        f.SetBaseData(12, 37, new UseString("123456"), new UseString("99.99"), 180, 1.5f, 2, 1, 75f, 3.25f, 1000,
            new UseString("987654321"), true);
        var back = FactoryBaseClass.FromData(f.ToData());
        Assert.Equal(
            (12, 37, "123456", "99.99", 180, 1.5f, 2, 1, 75f, 3.25f, 1000, "987654321", true),
            (back.factoryIndex, back.factoryLevel, back.baseGiveMoney.curValue, back.curMoney.curValue,
                back.moneySpendTime, back.moneyRunTime, back.basePropLimit, back.curProp, back.propSpendTime,
                back.propRunTime, back.LevelUpMul, back.baseLevelUpSpend.curValue, back.isShow));
    }
}
