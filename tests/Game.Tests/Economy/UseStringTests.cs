/*
 * Checks UseString, which holds an amount of money as decimal text, and the MoneyText helpers
 * below it. Two regimes run through the tests: texts of up to five characters, sign aside, keep
 * their cents and follow float rules, while longer ones lose the cents and follow integer rules.
 * Fixed cases pin down the border between them. Large seeded runs then compare the text arithmetic
 * with plain float or BigInteger results, so a failure can be repeated. Damaged text counts as
 * zero and is logged, not thrown.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class UseStringTests
{
    /// <summary>
    /// Gives a one and as many zeros as the exponent, so the text has exponent + 1 digits.
    /// </summary>
    private static string Pow10(int exponent) => "1" + new string('0', exponent);

    /// <summary>
    /// The head has at most two integer digits: 12345 shows as 12.34K, but 123456 moves on to
    /// 0.12M. Further digits are dropped, not rounded, so 999 shows 0.99K and never reaches 1.00K.
    /// Amounts below 100 are shown as stored.
    /// </summary>
    public static TheoryData<string, string> DisplayCases => new()
    {
        { "0.00", "0.00" },
        { "0.25", "0.25" },
        { "99.99", "99.99" },
        { "5", "5" },
        { "50", "50" },
        { "100", "0.10K" },
        { "100.5", "0.10K" },
        { "999", "0.99K" },
        { "1000", "1.00K" },
        { "1234", "1.23K" },
        { "1999", "1.99K" },
        { "12345", "12.34K" },
        { "99999", "99.99K" },
        { "123456", "0.12M" },
        { "999999", "0.99M" },
        { "1234567", "1.23M" },
        { "123456789", "0.12B" },
        { "1234567890", "1.23B" },
        { Pow10(12), "1.00T" },
        { Pow10(14), "0.10aa" },
        { Pow10(15), "1.00aa" },
        { Pow10(72), "1.00at" },
        { "9876" + new string('5', 70), "98.76at" },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void GetShowStr_follows_the_display_table(string stored, string shown)
    {
        Assert.Equal(shown, new UseString(stored).GetShowStr());
    }

    [Fact]
    public void New_value_holds_zero_with_two_decimals()
    {
        var v = new UseString();
        // Zero has two texts: a new value holds "0.00", while integer sums end in "0". Since ==
        // compares texts, the two forms are not equal.
        Assert.Equal("0.00", v.curValue);
        Assert.Equal("0.00", v.GetShowStr());
    }

    /// <summary>
    /// The third case has 82 digits. The last 72 belong to the suffix, which leaves the ten digits
    /// 1234567899 as the head and the next two as decimals.
    /// </summary>
    public static TheoryData<string, string> BeyondLastSuffix => new()
    {
        // The last suffix stays and the head grows: 10^74 is 100 "at", 10^75 is 1000 "at".
        { Pow10(74), "100.00at" },
        { Pow10(75), "1000.00at" },
        { "12345678" + new string('9', 74), "1234567899.99at" },
    };

    [Theory]
    [MemberData(nameof(BeyondLastSuffix))]
    public void GetShowStr_past_74_digits_keeps_the_last_suffix(string stored, string shown)
    {
        Assert.Equal(shown, new UseString(stored).GetShowStr());
    }

    [Theory]
    [InlineData("123.45", "123")]
    [InlineData("100.00", "100")]
    [InlineData("99.99", "99.99")]
    [InlineData("5.00", "5.00")]
    [InlineData("1234567", "1234567")]
    [InlineData("123456.789", "123456")]
    // The sign does not count toward the cut: a negated 12.50 keeps its cents.
    [InlineData("-12.50", "-12.50")]
    [InlineData("-123.45", "-123")]
    public void Creation_and_SetValue_cut_long_texts_to_their_integer_part(string text, string stored)
    {
        // The constructor and SetValue must apply the same cut, or an amount would depend on how
        // it was written.
        Assert.Equal(stored, new UseString(text).curValue);
        var v = new UseString("1.00");
        v.SetValue(text);
        Assert.Equal(stored, v.curValue);
    }

    /// <summary>
    /// The result is cut like any other text: 99.99 + 0.02 is 100.01, six characters, so 100 is
    /// kept. One long operand is enough for integer rules: 99.99 + 123456 adds 99 and gives 123555,
    /// and 0.75 added to 123456 changes nothing.
    /// </summary>
    [Theory]
    [InlineData("99.99", "0.02", "100")]
    [InlineData("99.99", "123456", "123555")]
    [InlineData("0.00", "0.25", "0.25")]
    [InlineData("12.50", "-12.50", "0.00")]
    [InlineData("0.10", "-0.20", "-0.10")]
    [InlineData("123456", "-123456", "0")]
    [InlineData("123456", "0.75", "123456")]
    [InlineData("999999", "1", "1000000")]
    [InlineData("1000000", "-1", "999999")]
    [InlineData("-1000000", "999999", "-1")]
    [InlineData("150", "-99.99", "50.01")]
    [InlineData("50.75", "-12.50", "38.25")]
    public void AddValue_uses_floats_for_short_texts_and_integers_for_long_ones(string start, string added, string result)
    {
        var v = new UseString(start);
        v.AddValue(added);
        Assert.Equal(result, v.curValue);
    }

    // A tie at the third decimal (of the float's shortest decimal form) rounds away from zero.
    [Theory]
    [InlineData(0.125f, "0.13")]
    [InlineData(-0.125f, "-0.13")]
    [InlineData(2.675f, "2.68")]
    [InlineData(0.56125f, "0.56")]
    [InlineData(-0.001f, "0.00")]
    public void Two_decimal_format_of_floats(float value, string text)
    {
        // 2.675f lies slightly below 2.675, so rounding its exact value would give 2.67; going by
        // the shortest decimal form gives 2.68. A negative value that rounds to zero loses its
        // sign.
        Assert.Equal(text, MoneyText.FormatFloat(value));
    }

    [Fact]
    public void AddValue_carries_through_all_74_digits()
    {
        // Adding 1 must carry through 74 nines and make the text one digit longer; taking it off
        // again must borrow all the way back and shorten it.
        var v = new UseString(new string('9', 74));
        v.AddValue("1");
        Assert.Equal(Pow10(74), v.curValue);
        v.AddValue("-1");
        Assert.Equal(new string('9', 74), v.curValue);
    }

    [Fact]
    public void AddValue_of_long_texts_matches_big_integer_sums()
    {
        // The fixed seed gives the same pairs on each run, so a failing pair can be found again.
        var rng = new Random(1234);
        for (int n = 0; n < 2000; n++)
        {
            var a = RandomAmount(rng);
            var b = RandomAmount(rng);
            var v = new UseString(a.ToString(CultureInfo.InvariantCulture));
            v.AddValue(b.ToString(CultureInfo.InvariantCulture));
            if (v.curValue.Contains('.'))
                continue; // both short: float path, covered above
            Assert.Equal((a + b).ToString(CultureInfo.InvariantCulture), v.curValue);
        }
    }

    /// <summary>
    /// Gives a number of up to 89 digits, negative about one time in four. Leading zeros vanish in
    /// Parse, so the number may be shorter than the drawn length.
    /// </summary>
    internal static BigInteger RandomAmount(Random rng)
    {
        int digits = rng.Next(1, 90);
        var chars = new char[digits];
        for (int i = 0; i < digits; i++)
            chars[i] = (char)('0' + rng.Next(10));
        var v = BigInteger.Parse(new string(chars), CultureInfo.InvariantCulture);
        return rng.Next(4) == 0 ? -v : v;
    }

    [Theory]
    [InlineData("123456", "-123456")]
    [InlineData("12.50", "-12.50")]
    [InlineData("-12.50", "12.50")]
    [InlineData("-123456", "123456")]
    [InlineData("99.99", "-99.99")]
    [InlineData("0.00", "0.00")]
    public void GetNegative_negates_without_changing_its_argument(string text, string negated)
    {
        var a = new UseString(text);
        var n = UseString.GetNegative(a);
        // Zero must come back as "0.00" without a minus sign, since the texts are compared
        // character by character elsewhere.
        Assert.Equal(negated, n.curValue);
        Assert.Equal(text, a.curValue);
        // A new object is needed because callers pass the negated amount to AddValue on the very
        // value it was taken from.
        Assert.NotSame(a, n);
    }

    [Theory]
    [InlineData("123456")]
    [InlineData("12.50")]
    [InlineData("987654321987654321")]
    public void Adding_the_negated_amount_gives_zero(string text)
    {
        var v = new UseString(text);
        v.AddValue(UseString.GetNegative(v).curValue);
        // The form of zero depends on the path: 12.50 goes through the short rules to "0.00",
        // 123456 through the integer rules to "0".
        Assert.True(v.curValue is "0" or "0.00", v.curValue);
    }

    // Expected order of left against right: -1, 0 or 1.
    [Theory]
    [InlineData("1234567", "99.99", 1)]
    [InlineData("200", "99.99", 1)]
    [InlineData("1000000", "9999999", -1)]
    [InlineData("9999999", "1000000", 1)]
    [InlineData("99.99", "99.99", 0)]
    [InlineData("0.25", "0.5", -1)]
    [InlineData("123456", "123457", -1)]
    [InlineData("1234567", "1234567", 0)]
    [InlineData("12345678901234567890", "12345678901234567891", -1)]
    [InlineData("-1000000", "5", -1)]
    [InlineData("-1000000", "-2000000", 1)]
    [InlineData("-12.50", "0.00", -1)]
    public void Comparison_operators_order_amounts(string left, string right, int order)
    {
        // Amounts decide, not characters: as plain text "200" would come before "99.99" and
        // "9999999" after "12345678901234567890".
        var l = new UseString(left);
        var r = new UseString(right);
        Assert.Equal(order > 0, l > r);
        Assert.Equal(order >= 0, l >= r);
        Assert.Equal(order < 0, l < r);
        Assert.Equal(order <= 0, l <= r);
        // The text form orders the same, both ways round.
        Assert.Equal(order, Math.Sign(UseString.Compare(left, right)));
        // Swapping the sides must flip the sign, which catches a rule that looks at the length or
        // sign of one side alone.
        Assert.Equal(-order, Math.Sign(UseString.Compare(right, left)));
    }

    [Fact]
    public void Equality_compares_the_texts_character_by_character()
    {
        Assert.True(new UseString("12.50") == new UseString("12.50"));
        Assert.False(new UseString("5.00") == new UseString("5"));
        Assert.True(new UseString("5.00") != new UseString("5"));
        // Equality goes by text and ordering by amount, so "5.00" and "5" are unequal yet satisfy
        // >=. Code that needs equal amounts cannot rely on ==.
        Assert.True(new UseString("5.00") >= new UseString("5"));
        Assert.True(new UseString("5.00").Equals(new UseString("5.00")));
        UseString? none = null;
        // The operator has to cope with null on either side, and a null value is not the same as
        // zero.
        Assert.True(none == null);
        Assert.False(new UseString() == none);
    }

    [Theory]
    [InlineData("12345", 50, "6172")]
    [InlineData("99.99", 200, "198")]
    [InlineData("123456789012345678901234567890", 150, "185185183518518518351851851835")]
    [InlineData("1000", 0, "0")]
    public void MulOther_takes_a_percentage_of_the_integer_part(string text, int percent, string result)
    {
        var v = new UseString(text);
        // Unlike GetNegative, this changes its argument. Cents go before the multiplication and
        // the rest after it: 99.99 at 200 percent is 99 × 2 = 198, and 12345 at 50 percent is
        // 6172.5, held as 6172.
        UseString.MulOther(v, percent);
        Assert.Equal(result, v.curValue);
    }

    [Fact]
    public void RemoveDot_keeps_the_integer_part_in_a_new_value()
    {
        var withDot = new UseString("12.50");
        var cut = UseString.RemoveDot(withDot);
        Assert.Equal("12", cut.curValue);
        Assert.Equal("12.50", withDot.curValue);

        var whole = new UseString("123456");
        // Without a point the argument itself comes back, so changing the result then changes the
        // argument too.
        Assert.Same(whole, UseString.RemoveDot(whole));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("fr-FR")]
    public void Money_texts_use_a_point_whatever_the_culture(string culture)
    {
        using var scope = new CultureScope(culture);
        // Makes sure the culture really took effect; under a culture with a decimal point the
        // checks below would prove nothing.
        Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);

        var v = new UseString("12.50");
        v.AddValue("0.25");
        Assert.Equal("12.75", v.curValue);
        // Cultures can also differ in their minus sign, so negative results are checked on the
        // short path, the integer path and BigIntegerToString.
        Assert.Equal("-12.75", UseString.GetNegative(v).curValue);
        Assert.Equal("-123456", UseString.GetNegative(new UseString("123456")).curValue);
        Assert.True(new UseString("1.5") > new UseString("1.25"));
        Assert.Equal("1.23K", new UseString("1234").GetShowStr());

        var big = new UseString("100");
        big.AddValue("-1000000");
        Assert.Equal("-999900", big.curValue);
        Assert.Equal("-999900", DataManager.BigIntegerToString(-999900));
    }

    [Fact]
    public void Json_form_is_an_object_with_curValue_and_loading_applies_the_cut()
    {
        Assert.Equal("{\"curValue\":\"12.50\"}", JsonConvert.SerializeObject(new UseString("12.50")));
        // Loading must cut as the constructor does, or a save could bring in a six-character text
        // with cents that the rest of the code does not expect.
        var loaded = JsonConvert.DeserializeObject<UseString>("{\"curValue\":\"123.45\"}");
        Assert.NotNull(loaded);
        Assert.Equal("123", loaded.curValue);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1,5")]
    [InlineData("1e5")]
    [InlineData(" 12")]
    [InlineData("1.2.3")]
    [InlineData("-")]
    [InlineData(null)]
    public void Damaged_text_is_logged_once_and_held_as_zero(string? text)
    {
        // The capture is opened before the value is made, because the constructor itself checks
        // and logs.
        using var log = new LogCapture();
        var v = new UseString(text);
        Assert.Equal("0.00", v.curValue);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("1.00", "abc", "1.00")]
    [InlineData("1234567", "x1234567", "1234567")]
    [InlineData("1234567", null, "1234567")]
    public void AddValue_of_damaged_text_adds_nothing_and_logs(string start, string? added, string result)
    {
        var v = new UseString(start);
        using var log = new LogCapture();
        v.AddValue(added);
        // The start value stays exactly as it was, so 1234567 is kept in full and the damaged
        // amount counts as zero.
        Assert.Equal(result, v.curValue);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Damaged_text_written_past_the_checks_compares_as_zero()
    {
        // Setting curValue directly skips the check in the constructor and SetValue, so the damage
        // is first met in the comparison. How many messages that gives is left open.
        var damaged = new UseString { curValue = "zz" };
        using var log = new LogCapture();
        Assert.True(damaged < new UseString("0.01"));
        Assert.NotEmpty(log.Lines);
    }

    /// <summary>
    /// A short sum is written with two decimals and then cut, so "007" plus "3" gives "10.00",
    /// while 999.9 + 99999 = 100998.9 is too long and ends as 100998.
    /// </summary>
    [Theory]
    [InlineData("0.10", "0.20", "0.30")]
    [InlineData("99.99", "0.01", "100")]       // six characters: the cents go
    [InlineData("-0.05", "0.05", "0.00")]
    [InlineData("-12.5", "2", "-10.50")]
    [InlineData("5.", "1.5", "6.50")]
    [InlineData("007", "3", "10.00")]
    [InlineData("99999", "1", "100000")]
    [InlineData("99999", "99999", "199998")]
    [InlineData("999.9", "99999", "100998")]
    [InlineData("1.234", "1", "2.23")]       // three decimals: the float sum decides
    public void Short_amounts_add_to_their_cents(string a, string b, string expected)
    {
        var v = new UseString(a);
        v.AddValue(b);
        Assert.Equal(expected, v.curValue);
    }

    [Fact]
    public void Adding_short_amounts_as_cents_gives_what_the_float_sum_gives_over_the_whole_short_range()
    {
        // The cents path must never differ from the float rule it replaces: every short form, signs and decimals mixed.
        var rng = new Random(20261224);
        string Short()
        {
            string t = rng.Next(4) switch
            {
                0 => rng.Next(100000).ToString(CultureInfo.InvariantCulture),
                1 => (rng.Next(10000) / 10.0).ToString("0.0", CultureInfo.InvariantCulture),
                2 => (rng.Next(10000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
                _ => (rng.Next(1000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
            };
            // A minus is added to texts under five characters alone, so the forms stay within five
            // characters even with the sign.
            return rng.Next(5) == 0 && t.Length < 5 ? "-" + t : t;
        }
        for (int i = 0; i < 200_000; i++)
        {
            string a = Short(), b = Short();
            // The reference result: add as floats, format to two decimals, then cut as a stored
            // text would be. AddValue must match it character for character.
            string viaFloat = MoneyText.Cut(MoneyText.FormatFloat(MoneyText.ParseFloat(a) + MoneyText.ParseFloat(b)));
            var v = new UseString(a);
            v.AddValue(b);
            Assert.True(viaFloat == v.curValue, $"{a} + {b}: float rule {viaFloat}, cents {v.curValue}");
        }
    }

    /// <summary>
    /// Builds a text by asking for the digit at each position, counted from the left.
    /// </summary>
    private static string Digits(int length, Func<int, char> digit) =>
        new(Enumerable.Range(0, length).Select(digit).ToArray());

    /// <summary>Digit texts around every sixteen-digit block edge: all nines, a one and zeros, a carry or borrow chain, random.</summary>
    private static IEnumerable<string> EdgeTexts()
    {
        var rng = new Random(7);
        // The lengths sit just below, on and above multiples of 16 and around 6 and 74, where the
        // rules or the suffixes change.
        int[] lengths = { 1, 2, 5, 6, 7, 15, 16, 17, 31, 32, 33, 48, 49, 63, 64, 65, 73, 74, 75, 80, 81, 119, 120, 121, 255, 256, 257, 300 };
        foreach (int n in lengths)
        {
            // Nines make a carry run through the whole number when 1 is added; a one and zeros
            // make a borrow do the same when 1 is taken away.
            yield return new string('9', n);
            yield return "1" + new string('0', n - 1);
            // The zeros at positions 3, 19, 35 and so on interrupt the nines, so a carry has to
            // stop partway instead of running to the front.
            yield return Digits(n, i => i == 0 ? '5' : i % 16 == 3 ? '0' : '9');
            // The first digit is drawn from 1 to 9 and the others from 0 to 9, so the text keeps
            // its full length as a number.
            yield return Digits(n, i => (char)((i == 0 ? '1' : '0') + rng.Next(i == 0 ? 9 : 10)));
        }
    }

    [Fact]
    public void Integer_sums_and_differences_match_big_integers_across_block_edges()
    {
        var texts = EdgeTexts().ToList();
        var inv = CultureInfo.InvariantCulture;
        foreach (var x in texts)
        {
            foreach (var y in texts)
            {
                // Mixed signs turn the sum into a difference, and as x and y take both orders, the
                // larger number is on either side.
                foreach (var (sx, sy) in new[] { ("", ""), ("", "-"), ("-", ""), ("-", "-") })
                {
                    string a = sx + x, b = sy + y;
                    var expected = (BigInteger.Parse(a, inv) + BigInteger.Parse(b, inv)).ToString(inv);
                    Assert.True(expected == MoneyText.AddIntegerParts(a, b), $"{a} + {b}");
                }
            }
            // Leading zeros and cents do not change the integer sum.
            var padded = "000" + x + ".75";
            // The cents are dropped, not rounded: rounding .75 up would give one more than twice
            // x.
            Assert.Equal((BigInteger.Parse(x, inv) * 2).ToString(inv), MoneyText.AddIntegerParts(padded, x));
            // Equal amounts with opposite signs must give a bare "0", with no sign and no leading
            // zeros left over.
            Assert.Equal("0", MoneyText.AddIntegerParts(padded, "-" + x));
        }
    }

    [Fact]
    public void Short_comparisons_order_as_the_float_rule_and_long_ones_as_the_numbers()
    {
        var rng = new Random(99);
        string Short() => rng.Next(6) switch
        {
            0 => rng.Next(100000).ToString(CultureInfo.InvariantCulture),
            1 => (rng.Next(10000) / 10.0).ToString("0.0", CultureInfo.InvariantCulture),
            2 => (rng.Next(10000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
            3 => "-" + (rng.Next(1000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
            4 => rng.Next(1000).ToString(CultureInfo.InvariantCulture) + ".",
            _ => (rng.Next(1000) / 1000.0).ToString("0.000", CultureInfo.InvariantCulture),
        };
        for (int i = 0; i < 100_000; i++)
        {
            // About one pair in eight repeats the same text, since two random texts would seldom
            // test equality.
            string a = Short(), b = rng.Next(8) == 0 ? a : Short();
            int floatRule = MoneyText.ParseFloat(a).CompareTo(MoneyText.ParseFloat(b));
            // For short texts Compare must return the very value of float.CompareTo; for the long
            // ones below just the sign is compared.
            Assert.True(floatRule == UseString.Compare(a, b), $"{a} against {b}");
        }
        // Longer texts lie beyond the digits a stored amount may have, so they are left out of the
        // comparison.
        var texts = EdgeTexts().Where(t => t.Length <= StoredRange.MaxMoneyDigits).ToList();
        foreach (var x in texts)
            foreach (var y in texts)
                foreach (var (a, b) in new[] { (x, y), (x + ".5", y), ("-" + x, y), (x, "-" + y), ("-" + x, "-" + y) })
                {
                    // Pairs with two short texts follow the float rule tested above, where cents
                    // count, so the integer order does not apply to them.
                    if (a.Length <= GameConfig.floatLimit && b.Length <= GameConfig.floatLimit)
                        continue;
                    int order = MoneyText.ParseInteger(a).CompareTo(MoneyText.ParseInteger(b));
                    Assert.True(order == Math.Sign(UseString.Compare(a, b)), $"{a} against {b}");
                }
    }

    [Fact]
    public void Negation_gives_what_the_float_and_integer_rules_give()
    {
        // These cases hold negative zero, a point with no decimals, three decimals, leading zeros
        // and long texts with cents, on both sides of the length border.
        var texts = new List<string> { "0", "0.00", "-0.00", "0.5", "5.", "-5.", "99.99", "-99.99", "12345", "-12345", "1.234", "-0.001",
            "0012345678", "-0012345678", "000000", "-000000", "123456.78", "-123456.78" };
        var rng = new Random(5);
        // The sign is put in front here, which is why RandomAmount's own minus is trimmed; two
        // signs would make the text damaged.
        for (int i = 0; i < 20_000; i++)
            texts.Add((rng.Next(2) == 0 ? "-" : "") + (rng.Next(4) switch
            {
                0 => rng.Next(100000).ToString(CultureInfo.InvariantCulture),
                1 => (rng.Next(10000) / 100.0).ToString("0.00", CultureInfo.InvariantCulture),
                2 => (rng.Next(10000) / 10.0).ToString("0.0", CultureInfo.InvariantCulture),
                _ => RandomAmount(rng).ToString(CultureInfo.InvariantCulture).TrimStart('-'),
            }));
        texts.AddRange(EdgeTexts().Where(t => t.Length <= StoredRange.MaxMoneyDigits).SelectMany(t => new[] { t, "-" + t }));
        foreach (var t in texts)
        {
            // The expected value follows the border: from floatLimit on, the integer is negated,
            // and below it the float is negated, formatted and cut.
            var rule = MoneyText.FormLength(t) >= GameConfig.floatLimit
                ? (-MoneyText.ParseInteger(t)).ToString(CultureInfo.InvariantCulture)
                : MoneyText.Cut(MoneyText.FormatFloat(-MoneyText.ParseFloat(t)));
            // Setting curValue directly keeps texts such as "-123456.78" as they are; the
            // constructor would cut the cents before GetNegative saw them.
            Assert.True(rule == UseString.GetNegative(new UseString { curValue = t }).curValue, t);
        }
    }
}
