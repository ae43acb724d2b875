using System.Buffers;
using System.Globalization;
using System.Numerics;

namespace MoneyTree.Economy;

/// <summary>
/// Low-level helpers on money texts. Money texts always use "." whatever the machine's culture,
/// so every parse and format here goes through the invariant culture.
/// </summary>
internal static class MoneyText
{
    internal static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal const string Zero = "0.00";

    /// <summary>Entry k stands for 1000^(k+1).</summary>
    internal static readonly string[] Suffixes =
    {
        "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah",
        "ai", "aj", "ak", "al", "am", "an", "ao", "ap", "aq", "ar", "as", "at",
    };

    internal static readonly BigInteger[] SuffixFactors = BuildFactors();

    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    private static BigInteger[] BuildFactors()
    {
        var f = new BigInteger[Suffixes.Length];
        for (int k = 0; k < f.Length; k++)
            f[k] = BigInteger.Pow(1000, k + 1);
        return f;
    }

    /// <summary>Digits, at most one ".", an optional leading "-": all the game ever produces.</summary>
    internal static bool IsWellFormed(ReadOnlySpan<char> t)
    {
        if (t.Length > 0 && t[0] == '-')
            t = t[1..];
        int dot = t.IndexOf('.');
        var whole = dot < 0 ? t : t[..dot];
        if (whole.Length == 0 || whole.ContainsAnyExceptInRange('0', '9'))
            return false;
        return dot < 0 || !t[(dot + 1)..].ContainsAnyExceptInRange('0', '9');
    }

    internal static bool IsDigits(ReadOnlySpan<char> t) => t.Length > 0 && !t.ContainsAnyExceptInRange('0', '9');

    /// <summary>
    /// Length that decides between the small and the large form. A leading "-" does not count,
    /// so a negated small amount keeps its cents (paying 99.99 must cost 99.99, not 99).
    /// </summary>
    internal static int FormLength(string t) => t.Length > 0 && t[0] == '-' ? t.Length - 1 : t.Length;

    /// <summary>Large amounts keep only their integer part (truncation toward zero).</summary>
    internal static string Cut(string t)
    {
        if (FormLength(t) < GameConfig.floatLimit)
            return t;
        int dot = t.IndexOf('.');
        return dot < 0 ? t : t[..dot];
    }

    internal static ReadOnlySpan<char> WholePart(string t)
    {
        int dot = t.IndexOf('.');
        return dot < 0 ? t.AsSpan() : t.AsSpan(0, dot);
    }

    internal static float ParseFloat(ReadOnlySpan<char> t)
    {
        if (float.TryParse(t, FloatStyle, Inv, out float f) && float.IsFinite(f))
            return f;
        // Digit texts too long for a float are still well-formed: they saturate.
        if (IsWellFormed(t))
            return t[0] == '-' ? float.MinValue : float.MaxValue;
        EconomyLog.Error($"Money text \"{Engine.LogText.Excerpt(t, 40)}\" is damaged; it counts as 0.");
        return 0f;
    }

    /// <summary>
    /// Two decimals, "." separator. The float is taken at its shortest decimal form and a tie at the
    /// third decimal rounds away from zero (2.675 gives 2.68, 0.125 gives 0.13).
    /// </summary>
    internal static string FormatFloat(float f)
    {
        var s = f.ToString("0.00", Inv);
        // A sum that rounds to zero from below must not show as "-0.00".
        return s == "-0.00" ? Zero : s;
    }

    internal static BigInteger ParseInteger(string? t)
    {
        if (t == null)
        {
            EconomyLog.Error("Money text is missing; it counts as 0.");
            return BigInteger.Zero;
        }
        var whole = WholePart(t);
        if (BigInteger.TryParse(whole, NumberStyles.AllowLeadingSign, Inv, out var v))
            return v;
        EconomyLog.Error($"Money text \"{Engine.LogText.Excerpt(t, 40)}\" is damaged; it counts as 0.");
        return BigInteger.Zero;
    }

    /// <summary>
    /// Exact sum of the integer parts of two texts, done on the digits themselves: the same result
    /// as parsing both to big integers, adding and printing, without the parse and print.
    /// </summary>
    internal static string AddIntegerParts(string x, string y)
    {
        if (SplitWhole(x, out bool na, out var ma) && SplitWhole(y, out bool nb, out var mb))
        {
            if (na == nb)
                return WithSign(na, AddDigits(ma, mb));
            int cmp = CompareDigits(ma, mb);
            if (cmp == 0)
                return "0";
            return cmp > 0 ? WithSign(na, SubDigits(ma, mb)) : WithSign(nb, SubDigits(mb, ma));
        }
        return (ParseInteger(x) + ParseInteger(y)).ToString(Inv);
    }

    /// <summary>
    /// The sign and the digits before the first "." without leading zeros, in one pass over the text;
    /// false when that part is not plain digits.
    /// </summary>
    internal static bool SplitWhole(string t, out bool negative, out ReadOnlySpan<char> magnitude)
    {
        negative = t.Length > 0 && t[0] == '-';
        var body = negative ? t.AsSpan(1) : t.AsSpan();
        int stop = body.IndexOfAnyExceptInRange('0', '9');
        if (stop >= 0)
        {
            if (body[stop] != '.')
            {
                magnitude = default;
                return false;
            }
            body = body[..stop];
        }
        magnitude = TrimZeros(body);
        return magnitude.Length > 0;
    }

    private static string WithSign(bool negative, string magnitude) =>
        negative && magnitude != "0" ? "-" + magnitude : magnitude;

    private static ReadOnlySpan<char> TrimZeros(ReadOnlySpan<char> d)
    {
        int i = 0;
        while (i < d.Length - 1 && d[i] == '0')
            i++;
        return d[i..];
    }

    /// <summary>Numeric order of two digit texts without leading zeros.</summary>
    internal static int CompareDigits(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        if (a.Length != b.Length)
            return a.Length < b.Length ? -1 : 1;
        return Math.Sign(a.SequenceCompareTo(b));
    }

    private static string AddDigits(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        if (a.Length < b.Length)
        {
            var t = a;
            a = b;
            b = t;
        }
        if (DigitBlocks.Usable(a.Length))
            return DigitBlocks.Add(a, b);
        // Find the carry out of the top digit first, so the result is written once, in place.
        int carryOut = DigitBlocks.CarryOut(a, b);
        return string.Create(a.Length + carryOut, new DigitPair(a, b), static (dst, p) =>
        {
            var x = p.A;
            var y = p.B;
            int carry = 0;
            int ix = x.Length - 1, iy = y.Length - 1, o = dst.Length - 1;
            for (; iy >= 0; ix--, iy--, o--)
            {
                int s = x[ix] + y[iy] - 2 * '0' + carry;
                carry = s >= 10 ? 1 : 0;
                dst[o] = (char)('0' + s - 10 * carry);
            }
            for (; ix >= 0 && carry != 0; ix--, o--)
            {
                int s = x[ix] - '0' + carry;
                carry = s >= 10 ? 1 : 0;
                dst[o] = (char)('0' + s - 10 * carry);
            }
            if (ix >= 0)
                x[..(ix + 1)].CopyTo(dst[(o - ix)..]);
            if (carry != 0)
                dst[0] = '1';
        });
    }

    private readonly ref struct DigitPair(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        public readonly ReadOnlySpan<char> A = a;
        public readonly ReadOnlySpan<char> B = b;
    }

    /// <summary>a − b for digit texts without leading zeros, a ≥ b.</summary>
    private static string SubDigits(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        if (DigitBlocks.Usable(a.Length))
            return DigitBlocks.Subtract(a, b);
        int n = a.Length;
        char[]? rented = null;
        Span<char> buf = n <= 256 ? stackalloc char[n] : (rented = ArrayPool<char>.Shared.Rent(n));
        int borrow = 0;
        int ia = n - 1, ib = b.Length - 1;
        for (; ia >= 0; ia--, ib--)
        {
            int s = a[ia] - '0' - borrow - (ib >= 0 ? b[ib] - '0' : 0);
            borrow = s < 0 ? 1 : 0;
            buf[ia] = (char)('0' + s + 10 * borrow);
        }
        var result = new string(TrimZeros(buf[..n]));
        if (rented != null)
            ArrayPool<char>.Shared.Return(rented);
        return result;
    }
    // Past 74 digits the suffix table has run out. The display keeps the last suffix and shows
    // more leading digits (10^75 is "1000.00at"): the figure keeps growing in the same unit the
    // player already knows, instead of switching to a notation seen nowhere else in the game.
    private const int LastSuffix = 23;
    private const int LastSuffixDigits = 3 * (LastSuffix + 1);

    /// <summary>Suffixed form with two decimals, cut not rounded: 1234 → 1.23K, 123 → 0.12K.</summary>
    internal static string Numdispose(ReadOnlySpan<char> d)
    {
        if (d.Length > 0 && d[0] == '-')
            return "-" + Numdispose(d[1..]);
        int len = d.Length;
        if (len < 3)
            return d.ToString();
        int a = len - 3;
        int k = a / 3;
        int g = a % 3;
        if (k > LastSuffix)
        {
            k = LastSuffix;
            g = len - LastSuffixDigits;
        }
        var head = g == 0 ? "0".AsSpan() : d[..g];
        return string.Concat(head, ".", d.Slice(g, 2), Suffixes[k]);
    }

    /// <summary>Suffixed form without decimals: 1234 → 1K, 123456 → 123K.</summary>
    internal static string NumdisposeNoPoint(ReadOnlySpan<char> d)
    {
        if (d.Length > 0 && d[0] == '-')
            return "-" + NumdisposeNoPoint(d[1..]);
        int len = d.Length;
        if (len < 4)
            return d.ToString();
        int k = (len - 4) / 3;
        int headLength = (len - 4) % 3 + 1;
        if (k > LastSuffix)
        {
            k = LastSuffix;
            headLength = len - LastSuffixDigits;
        }
        return string.Concat(d[..headLength], Suffixes[k]);
    }
}
