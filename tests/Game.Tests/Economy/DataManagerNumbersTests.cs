/*
 * Checks the DataManager functions that parse, shorten, grow and add amounts kept as decimal text
 * or BigInteger. Fixed cases pin the edges, while two loops compare many values with BigInteger
 * arithmetic as the reference. Both shortening functions use the same suffix sequence but change
 * suffix at different lengths, so the expected suffix is worked out separately for each.
 */
using System.Globalization;
using System.Numerics;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class DataManagerNumbersTests
{
    /// <summary>
    /// The text is cut at the point and not rounded: -12.75 gives -12, where rounding down would
    /// give -13.
    /// </summary>
    [Theory]
    [InlineData("12.75", 12)]
    [InlineData("-12.75", -12)]
    [InlineData("123456", 123456)]
    [InlineData("0.00", 0)]
    [InlineData("-0", 0)]
    public void StringToBigInteger_parses_the_part_before_the_point(string text, long expected)
    {
        Assert.Equal(new BigInteger(expected), DataManager.StringToBigInteger(text));
    }

    /// <summary>
    /// ".5" counts as damaged because nothing stands before the point. Each case must log exactly
    /// one line.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData(".5")]
    [InlineData(null)]
    public void StringToBigInteger_of_damaged_text_logs_and_gives_zero(string? text)
    {
        using var log = new LogCapture();
        Assert.Equal(BigInteger.Zero, DataManager.StringToBigInteger(text));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The two-letter suffixes go on from T: "aa" is 5, and "at", 19 letters further, is 24 and the
    /// last.
    /// </summary>
    [Theory]
    [InlineData("K", 1)]
    [InlineData("M", 2)]
    [InlineData("T", 4)]
    [InlineData("aa", 5)]
    [InlineData("ah", 12)]
    [InlineData("at", 24)]
    public void GetStrToBig_gives_the_power_of_1000_of_a_suffix(string suffix, int power)
    {
        Assert.Equal(BigInteger.Pow(1000, power), DataManager.GetStrToBig(suffix));
    }

    [Theory]
    [InlineData("k")]
    [InlineData("")]
    [InlineData("AA")]
    [InlineData("au")]
    [InlineData(null)]
    public void GetStrToBig_of_any_other_text_is_zero(string? suffix)
    {
        Assert.Equal(BigInteger.Zero, DataManager.GetStrToBig(suffix));
    }

    /// <summary>
    /// The suffix changes at 3, 6 and 9 digits, so 123 is already 0.12K and 123456 is 0.12M.
    /// Further decimals are dropped, so 1999999 gives 1.99M and not 2M.
    /// </summary>
    [Theory]
    [InlineData("5", "5")]
    [InlineData("12", "12")]
    [InlineData("123", "0.12K")]
    [InlineData("1234", "1.23K")]
    [InlineData("123456", "0.12M")]
    [InlineData("1999999", "1.99M")]
    public void Numdispose_cuts_to_two_decimals_and_a_suffix(string digits, string shown)
    {
        Assert.Equal(shown, DataManager.Numdispose(digits));
    }

    /// <summary>
    /// The suffix changes one digit later than in Numdispose, at 4, 7 and 10 digits, so the figure
    /// before it is at least 1.
    /// </summary>
    [Theory]
    [InlineData("5", "5")]
    [InlineData("999", "999")]
    [InlineData("1234", "1K")]
    [InlineData("123456", "123K")]
    [InlineData("1234567", "1M")]
    [InlineData("1000000000000000", "1aa")]
    public void NumdisposeNoPoint_drops_the_decimals(string digits, string shown)
    {
        Assert.Equal(shown, DataManager.NumdisposeNoPoint(digits));
    }

    [Fact]
    public void Display_forms_of_every_length_up_to_90_digits_are_consistent()
    {
        // Every length maps onto the suffix whose factor fits, and past 74 digits the last one stays.
        for (int len = 3; len <= 90; len++)
        {
            var digits = "1" + new string('0', len - 1);
            var shown = DataManager.Numdispose(digits);
            var noPoint = DataManager.NumdisposeNoPoint(digits);
            // Six digits give k = 1, the suffix M. The cap of 23 gives "at".
            int k = Math.Min((len - 3) / 3, 23);
            string suffix = k switch { 0 => "K", 1 => "M", 2 => "B", 3 => "T", _ => "a" + (char)('a' + k - 4) };
            Assert.EndsWith(suffix, shown);
            var head = shown[..^suffix.Length];
            var value = decimal.Parse(head, CultureInfo.InvariantCulture);
            // The shown figure times the suffix factor is the amount (cut to two decimals).
            Assert.Equal(BigInteger.Pow(10, len - 1),
                new BigInteger(value * 100) * BigInteger.Pow(1000, k + 1) / 100);
            // Three digits are shown without a suffix by NumdisposeNoPoint, so there is none to
            // strip.
            if (len >= 4)
                Assert.Equal(BigInteger.Pow(10, len - 1),
                    BigInteger.Parse(noPoint[..^NoPointSuffix(len).Length], CultureInfo.InvariantCulture)
                    * BigInteger.Pow(1000, Math.Min((len - 4) / 3, 23) + 1));
        }
    }

    private static string NoPointSuffix(int len)
    {
        int k = Math.Min((len - 4) / 3, 23);
        return k switch { 0 => "K", 1 => "M", 2 => "B", 3 => "T", _ => "a" + (char)('a' + k - 4) };
    }

    /// <summary>
    /// 700 basis points are 7 percent: 1000 grows to 1070, then 1144.9 is cut to 1144. An amount of
    /// 10 never grows, since 10.7 is cut back to 10 at every step.
    /// </summary>
    [Theory]
    [InlineData(1000, 700, 0, 1000)]
    [InlineData(1000, 700, 1, 1070)]
    [InlineData(1000, 700, 2, 1144)]
    [InlineData(10, 700, 5, 10)]
    [InlineData(-1000, 700, 1, -1070)]
    public void GetMulMoney_grows_by_basis_points_truncating_each_step(long start, int addmul, int count, long expected)
    {
        Assert.Equal(new BigInteger(expected), DataManager.GetMulMoney(start, addmul, count));
    }

    [Fact]
    public void AddTwoBigInteger_matches_big_integer_addition()
    {
        // The fixed seed gives the same pairs on every run, so a failure can be repeated.
        var rng = new Random(99);
        for (int n = 0; n < 2000; n++)
        {
            var a = UseStringTests.RandomAmount(rng);
            var b = UseStringTests.RandomAmount(rng);
            // About half of the first operands carry decimals, which must not change the sum.
            var ta = a.ToString(CultureInfo.InvariantCulture) + (rng.Next(2) == 0 ? ".75" : "");
            Assert.Equal((a + b).ToString(CultureInfo.InvariantCulture),
                DataManager.AddTwoBigInteger(ta, b.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Leading zeros, a plus sign and a negative zero are accepted, and the sum comes back in plain
    /// form.
    /// </summary>
    [Theory]
    [InlineData("007", "5", "12")]
    [InlineData("-0", "0", "0")]
    [InlineData("+5", "1", "6")]
    public void AddTwoBigInteger_accepts_what_the_integer_parse_accepts(string a, string b, string sum)
    {
        Assert.Equal(sum, DataManager.AddTwoBigInteger(a, b));
    }
}
