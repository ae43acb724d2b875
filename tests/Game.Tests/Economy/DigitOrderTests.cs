using MoneyTree.Economy;

namespace Game.Tests.Economy;

/// <summary>
/// The one-pass order of digit texts of one length: every length on each side of a step width (4, 8, 16,
/// 32, 64 and the steps beyond), with the one difference or the one non-digit at each place where two
/// steps meet or overlap.
/// </summary>
public class DigitOrderTests
{
    private static readonly int[] Lengths = { 0, 1, 3, 4, 5, 7, 8, 9, 15, 16, 17, 20, 31, 32, 33, 63, 64, 65, 74, 80, 96, 97, 120, 129, 300 };

    private static IEnumerable<int> EdgePlaces(int n) =>
        new[] { 0, 1, 3, 4, 7, 8, 15, 16, 31, 32, 33, 42, 63, 64, 65, 96, 97, n - 33, n - 32, n - 17, n - 16, n - 9, n - 8, n - 5, n - 4, n - 1 }
            .Where(p => p >= 0 && p < n).Distinct();

    private static string Text(int n, int seed)
    {
        var rng = new Random(seed);
        return new string(Enumerable.Range(0, n).Select(_ => (char)('0' + rng.Next(10))).ToArray());
    }

    private static string With(string t, int place, char c) => string.Concat(t.AsSpan(0, place), c.ToString(), t.AsSpan(place + 1));

    public static TheoryData<int> AllLengths => new(Lengths);

    [Theory]
    [MemberData(nameof(AllLengths))]
    public void Texts_differing_in_one_place_order_by_that_place(int n)
    {
        var a = Text(n, n);
        Assert.True(DigitOrder.TryCompare(a, a, out int same));
        Assert.Equal(0, same);
        foreach (int place in EdgePlaces(n))
        {
            // Equal prefix, then the one place that decides, then digits that would say the opposite.
            var low = With(new string('9', n), place, '4');
            var high = With(new string('0', n), place, '5');
            high = string.Concat(new string('9', place), high.AsSpan(place));
            Assert.True(DigitOrder.TryCompare(low, high, out int order), $"{n} at {place}");
            Assert.Equal(-1, order);
            Assert.True(DigitOrder.TryCompare(high, low, out order));
            Assert.Equal(1, order);
        }
    }

    [Theory]
    [MemberData(nameof(AllLengths))]
    public void Random_texts_order_as_ordinal_text(int n)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            var a = Text(n, 1000 + seed);
            // Mostly a shared start, so the first difference falls all over the text.
            int keep = n == 0 ? 0 : seed * 7 % n;
            var b = string.Concat(a.AsSpan(0, keep), Text(n - keep, 2000 + seed));
            Assert.True(DigitOrder.TryCompare(a, b, out int order));
            Assert.Equal(Math.Sign(string.CompareOrdinal(a, b)), order);
        }
    }

    // Around the digits in code order, a sign and a point, and characters whose low byte is a digit.
    private static readonly char[] NotDigits = { '/', ':', '.', '-', ' ', '\0', '\u0130', '\u0663', '\uFF10', '\uFFFF' };

    [Theory]
    [MemberData(nameof(AllLengths))]
    public void A_non_digit_anywhere_in_either_text_leaves_the_order_to_the_other_rules(int n)
    {
        var a = Text(n, n + 1);
        foreach (int place in EdgePlaces(n))
        {
            foreach (char c in NotDigits)
            {
                var damaged = With(a, place, c);
                Assert.False(DigitOrder.TryCompare(damaged, a, out _), $"{n}: {(int)c} at {place}");
                Assert.False(DigitOrder.TryCompare(a, damaged, out _), $"{n}: {(int)c} at {place}");
                Assert.False(DigitOrder.TryCompare(damaged, damaged, out _), $"{n}: {(int)c} at {place}");
            }
        }
    }
}
