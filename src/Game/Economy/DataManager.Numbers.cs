using System.Numerics;

namespace MoneyTree.Economy;

/// <summary>Number operations on money; they use no player state.</summary>
public partial class DataManager
{
    /// <summary>The part before the first "." as a signed integer; damaged text is logged and counts as 0.</summary>
    public static BigInteger StringToBigInteger(string? text) => MoneyText.ParseInteger(text);

    public static string BigIntegerToString(BigInteger value) => value.ToString(MoneyText.Inv);

    public static string AddTwoBigInteger(string? first, string? second) =>
        first == null || second == null
            ? BigIntegerToString(StringToBigInteger(first) + StringToBigInteger(second))
            : MoneyText.AddIntegerParts(first, second);

    /// <summary>1000^(k+1) for the suffix at index k ("K" is 1000); 0 for any other text.</summary>
    public static BigInteger GetStrToBig(string? suffix)
    {
        if (suffix != null)
        {
            int k = Array.IndexOf(MoneyText.Suffixes, suffix);
            if (k >= 0)
                return MoneyText.SuffixFactors[k];
        }
        return BigInteger.Zero;
    }

    public static string Numdispose(string? digits) => MoneyText.Numdispose(digits ?? "");

    public static string NumdisposeNoPoint(string? digits) => MoneyText.NumdisposeNoPoint(digits ?? "");

    /// <summary>base grown count times by addmul basis points, truncating at every step.</summary>
    public static BigInteger GetMulMoney(BigInteger @base, int addmul, int count)
    {
        BigInteger factor = 10000 + addmul;
        for (int i = 0; i < count; i++)
            @base = @base * factor / 10000;
        return @base;
    }
}
