using Newtonsoft.Json;

namespace MoneyTree.Economy;

/// <summary>
/// An amount of money held as decimal text: two decimals while it is short ("12.50"),
/// whole digits once the text would reach <see cref="GameConfig.floatLimit"/> characters ("123456").
/// Values are shared by reference; SetValue and AddValue change them in place.
/// </summary>
public sealed class UseString
{
    /// <summary>The amount as text. Saved as the only member of the JSON object.</summary>
    public string curValue = MoneyText.Zero;

    public UseString()
    {
    }

    // Also used when reading saves, so loaded texts get the same checks and cut.
    [JsonConstructor]
    public UseString(string? curValue)
    {
        this.curValue = Checked(curValue);
    }

    // SetValue and AddValue stay this small so they inline: a value made, changed and read in one place
    // then lives on the stack.

    /// <summary>Replaces the amount. Damaged text is logged and replaced by 0.00.</summary>
    public void SetValue(string? text) => curValue = Checked(text);

    /// <summary>Adds the amount in <paramref name="text"/>. Long texts add as integers (cents dropped).</summary>
    public void AddValue(string? text) => curValue = Sum(curValue, text);

    private static string Checked(string? text)
    {
        // Plain digits, the usual case, need neither the cut nor the fuller check.
        if (text is { Length: > 0 and <= StoredRange.MaxMoneyDigits } && !text.AsSpan().ContainsAnyExceptInRange('0', '9'))
            return text;
        if (text == null || !MoneyText.IsWellFormed(text))
        {
            EconomyLog.Error(text == null
                ? "Money text is missing; 0.00 is used."
                : $"Money text \"{Engine.LogText.Excerpt(text, 40)}\" is damaged; 0.00 is used.");
            return MoneyText.Zero;
        }
        var cut = MoneyText.Cut(text);
        if (MoneyText.FormLength(cut) > StoredRange.MaxMoneyDigits)
        {
            // A stored amount this long can only come from a damaged or edited file; every sum on it would crawl.
            bool negative = cut[0] == '-';
            EconomyLog.Error($"Money text of {MoneyText.FormLength(cut)} digits is beyond the largest amount; {StoredRange.MaxMoneyDigits} nines are used.");
            return StoredRange.LargestMoney(negative);
        }
        return cut;
    }

    private static string Sum(string cur, string? text)
    {
        if (text == null)
        {
            EconomyLog.Error("Money text to add is missing; nothing is added.");
            return cur;
        }
        if (MoneyText.FormLength(cur) > GameConfig.floatLimit - 1 || MoneyText.FormLength(text) > GameConfig.floatLimit - 1)
        {
            // Integer result: no "." so no cut needed. Sums saturate at the largest amount a save may hold,
            // so what is saved always loads back the same.
            var whole = MoneyText.AddIntegerParts(cur, text);
            return MoneyText.FormLength(whole) > StoredRange.MaxMoneyDigits ? StoredRange.LargestMoney(whole[0] == '-') : whole;
        }
        // Short amounts with at most two decimals add as whole cents: the float sum below rounds to
        // exactly these cents over the whole short range, and the cents need no parse or format of a float.
        if (TryCents(cur, out long a) && TryCents(text, out long b))
            return FormatCentsCut(a + b);
        float sum = MoneyText.ParseFloat(cur) + MoneyText.ParseFloat(text);
        return MoneyText.Cut(MoneyText.FormatFloat(sum));
    }

    /// <summary>A short amount ("-12.5", "99.99", "12345") with at most two decimals, in cents.</summary>
    internal static bool TryCents(string t, out long cents)
    {
        cents = 0;
        int i = 0, n = t.Length;
        bool negative = n > 0 && t[0] == '-';
        if (negative) i = 1;
        if (n - i < 1 || n - i >= GameConfig.floatLimit) return false;
        long whole = 0;
        int start = i;
        for (; i < n && t[i] != '.'; i++)
        {
            int d = t[i] - '0';
            if ((uint)d > 9) return false;
            whole = whole * 10 + d;
        }
        if (i == start) return false;
        long fraction = 0;
        if (i < n)
        {
            int decimals = n - i - 1;
            if (decimals > 2) return false;
            for (int k = i + 1; k < n; k++)
            {
                int d = t[k] - '0';
                if ((uint)d > 9) return false;
                fraction = fraction * 10 + d;
            }
            if (decimals == 1) fraction *= 10;
        }
        cents = whole * 100 + fraction;
        if (negative) cents = -cents;
        return true;
    }

    /// <summary>Cents as money text with two decimals and "." ("-0.05", "123.40").</summary>
    internal static string FormatCents(long cents)
    {
        bool negative = cents < 0;
        ulong magnitude = negative ? (ulong)-cents : (ulong)cents;
        ulong whole = magnitude / 100;
        int rest = (int)(magnitude % 100);
        int digits = 1;
        for (ulong w = whole; w >= 10; w /= 10) digits++;
        return string.Create((negative ? 1 : 0) + digits + 3, (negative, whole, rest), static (dst, v) =>
        {
            int at = dst.Length;
            dst[--at] = (char)('0' + v.rest % 10);
            dst[--at] = (char)('0' + v.rest / 10);
            dst[--at] = '.';
            ulong w = v.whole;
            do { dst[--at] = (char)('0' + (int)(w % 10)); w /= 10; } while (w > 0);
            if (v.negative) dst[0] = '-';
        });
    }

    /// <summary>What <c>MoneyText.Cut(FormatCents(cents))</c> gives, made as one string.</summary>
    internal static string FormatCentsCut(long cents)
    {
        // The cut keeps the two decimals only while the text, sign not counted, stays below the limit.
        ulong whole = (ulong)Math.Abs(cents) / 100;
        int digits = 1;
        for (ulong w = whole; w >= 10; w /= 10) digits++;
        if (digits + 3 < GameConfig.floatLimit)
            return FormatCents(cents);
        return string.Create((cents < 0 ? 1 : 0) + digits, (negative: cents < 0, whole), static (dst, v) =>
        {
            int at = dst.Length;
            ulong w = v.whole;
            do { dst[--at] = (char)('0' + (int)(w % 10)); w /= 10; } while (w > 0);
            if (v.negative) dst[0] = '-';
        });
    }

    /// <summary>A new value holding minus the amount of <paramref name="a"/>; <paramref name="a"/> is not changed.</summary>
    public static UseString GetNegative(UseString a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new UseString { curValue = Negated(a.curValue) };
    }

    private static string Negated(string t)
    {
        if (MoneyText.FormLength(t) >= GameConfig.floatLimit)
        {
            // Digits without a leading zero negate by their sign alone; anything else goes through the number.
            bool negative = t[0] == '-';
            int first = negative ? 1 : 0;
            if (t[first] != '0' && !t.AsSpan(first).ContainsAnyExceptInRange('0', '9'))
                return negative ? t[1..] : string.Concat("-", t);
            return (-MoneyText.ParseInteger(t)).ToString(MoneyText.Inv);
        }
        // The float rule on a short amount with at most two decimals gives its cents negated.
        if (TryCents(t, out long cents))
            return FormatCentsCut(-cents);
        return MoneyText.Cut(MoneyText.FormatFloat(-MoneyText.ParseFloat(t)));
    }

    /// <summary>A new value with the text before the first "."; the value itself when it has none.</summary>
    public static UseString RemoveDot(UseString value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int dot = value.curValue.IndexOf('.');
        return dot < 0 ? value : new UseString { curValue = value.curValue[..dot] };
    }

    /// <summary>Sets <paramref name="value"/> to p percent of its integer part (truncated).</summary>
    public static void MulOther(UseString value, int p)
    {
        ArgumentNullException.ThrowIfNull(value);
        var r = MoneyText.ParseInteger(value.curValue) * p / 100;
        value.curValue = r.ToString(MoneyText.Inv);
    }

    /// <summary>The on-screen text with suffixes: 99.99, 0.10K, 1.23M ...</summary>
    public string GetShowStr()
    {
        var t = curValue;
        if (t.Length > 0 && t[0] == '-')
            return "-" + ShowMagnitude(t.AsSpan(1));
        return ShowMagnitude(t);
    }

    private static string ShowMagnitude(ReadOnlySpan<char> t)
    {
        if (t.Length <= GameConfig.floatLimit)
        {
            int last = t.LastIndexOf('.');
            if (last >= 0)
            {
                var whole = t[..last];
                return whole.Length >= 3 ? MoneyText.Numdispose(whole) : t.ToString();
            }
        }
        // Large amounts have no "." anyway; the integer part guards texts that bypassed the cut.
        int dot = t.IndexOf('.');
        return MoneyText.Numdispose(dot < 0 ? t : t[..dot]);
    }

    private static int Compare(UseString left, UseString right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        return Compare(left.curValue, right.curValue);
    }

    /// <summary>Orders two money texts as the comparison operators do, without wrapping them.</summary>
    public static int Compare(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Plain digits of one length, the usual case between balances and prices, order as their texts do
        // (whatever the form: short ones are exact floats), checked and ordered in one pass.
        if (a.Length == b.Length && DigitOrder.TryCompare(a, b, out int order))
            return order;
        return CompareForms(a, b);
    }

    private static int CompareForms(string a, string b)
    {
        if (a.Length <= GameConfig.floatLimit && b.Length <= GameConfig.floatLimit)
        {
            // Short amounts with at most two decimals are exact floats a cent or more apart: their cents
            // order as the floats do.
            if (TryCents(a, out long ca) && TryCents(b, out long cb))
                return ca.CompareTo(cb);
            return MoneyText.ParseFloat(a).CompareTo(MoneyText.ParseFloat(b));
        }

        if (PlainWhole(a, out var wa) && PlainWhole(b, out var wb))
        {
            // Plain amounts: the longer text is the larger, equal lengths compare digit by digit.
            if (wa.Length != wb.Length)
                return wa.Length < wb.Length ? -1 : 1;
            if (wa.Length >= GameConfig.floatLimit)
                return Math.Sign(wa.SequenceCompareTo(wb));
            return MoneyText.ParseFloat(wa).CompareTo(MoneyText.ParseFloat(wb));
        }
        // Negative amounts: ordering by length would be wrong, compare the numbers.
        return MoneyText.ParseInteger(a).CompareTo(MoneyText.ParseInteger(b));
    }

    /// <summary>The part before the first "." when it is plain digits, found in one pass.</summary>
    private static bool PlainWhole(string t, out ReadOnlySpan<char> whole)
    {
        int stop = t.AsSpan().IndexOfAnyExceptInRange('0', '9');
        whole = stop < 0 ? t : t.AsSpan(0, stop);
        return whole.Length > 0 && (stop < 0 || t[stop] == '.');
    }

    public static bool operator >(UseString left, UseString right) => Compare(left, right) > 0;
    public static bool operator >=(UseString left, UseString right) => Compare(left, right) >= 0;
    public static bool operator <(UseString left, UseString right) => Compare(left, right) < 0;
    public static bool operator <=(UseString left, UseString right) => Compare(left, right) <= 0;

    /// <summary>Equal when the texts are equal character by character (so 5.00 is not 5).</summary>
    public static bool operator ==(UseString? left, UseString? right)
    {
        if (ReferenceEquals(left, right))
            return true;
        if (left is null || right is null)
            return false;
        return string.Equals(left.curValue, right.curValue, StringComparison.Ordinal);
    }

    public static bool operator !=(UseString? left, UseString? right) => !(left == right);

    public override bool Equals(object? obj) => obj is UseString other && this == other;

    // The text is mutable: do not keep values as keys while changing them.
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(curValue);

    public override string ToString() => curValue;
}
