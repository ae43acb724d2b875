using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MoneyTree.Economy;

/// <summary>
/// Money operations against a plain approach that parses both texts to big integers,
/// works on the numbers and prints the result back.
/// </summary>
// Longer than the short run: its error bars on these nanosecond operations were wider than the differences.
[SimpleJob(launchCount: 1, warmupCount: 8, iterationCount: 30)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MoneyBenchmarks
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly string[] Suffixes =
    {
        "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah",
        "ai", "aj", "ak", "al", "am", "an", "ao", "ap", "aq", "ar", "as", "at",
    };

    [Params(5, 20, 74)]
    public int Digits;

    private string a = "";
    private string b = "";
    private UseString left = new();
    private UseString right = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        a = RandomDigits(rng, Digits);
        // Same length and same leading digits: the comparison has to look at the whole text.
        b = a[..^1] + (char)('0' + (a[^1] - '0' + 1) % 10);
        left = new UseString(a);
        right = new UseString(b);
    }

    private static string RandomDigits(Random rng, int n)
    {
        var c = new char[n];
        c[0] = (char)('1' + rng.Next(9));
        for (int i = 1; i < n; i++)
            c[i] = (char)('0' + rng.Next(10));
        return new string(c);
    }

    [BenchmarkCategory("Add"), Benchmark]
    public string AddValue()
    {
        var v = new UseString(a);
        v.AddValue(b);
        return v.curValue;
    }

    [BenchmarkCategory("Add"), Benchmark(Baseline = true)]
    public string AddNaive() => (BigInteger.Parse(a, Inv) + BigInteger.Parse(b, Inv)).ToString(Inv);

    [BenchmarkCategory("Compare"), Benchmark]
    public bool Compare() => left < right;

    [BenchmarkCategory("Compare"), Benchmark(Baseline = true)]
    public bool CompareNaive() => BigInteger.Parse(a, Inv) < BigInteger.Parse(b, Inv);

    [BenchmarkCategory("Show"), Benchmark]
    public string GetShowStr() => left.GetShowStr();

    [BenchmarkCategory("Show"), Benchmark(Baseline = true)]
    public string ShowNaive()
    {
        var n = BigInteger.Parse(a, Inv);
        if (n < 100)
            return n.ToString(Inv);
        int k = 0;
        BigInteger factor = 1000;
        while (k < Suffixes.Length - 1 && n * 10 >= factor * 1000)
        {
            factor *= 1000;
            k++;
        }
        var hundredths = n * 100 / factor;
        return (hundredths / 100).ToString(Inv) + "." + (hundredths % 100).ToString("00", Inv) + Suffixes[k];
    }
}

/// <summary>Production per cycle and upgrade prices of a branch at high levels.</summary>
// Longer than the short run: its error bars on these nanosecond operations were wider than the differences.
[SimpleJob(launchCount: 1, warmupCount: 8, iterationCount: 30)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BranchBenchmarks
{
    [Params(100, 1000, 5000)]
    public int Level;

    private FactoryBaseClass first = new();
    private FactoryBaseClass later = new();

    [GlobalSetup]
    public void Setup()
    {
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        first = branches[0];
        later = branches[5];
        first.factoryLevel = Level;
        later.factoryLevel = Level;
    }

    [BenchmarkCategory("GiveMoney"), Benchmark]
    public string GetGiveMoney_Branch0() => first.GetGiveMoney().curValue;

    [BenchmarkCategory("GiveMoney"), Benchmark]
    public string GetGiveMoney_Branch5() => later.GetGiveMoney().curValue;

    /// <summary>The level-by-level sum, as a baseline.</summary>
    [BenchmarkCategory("GiveMoney"), Benchmark(Baseline = true)]
    public string GiveMoneyLoop_Branch5()
    {
        var b = DataManager.StringToBigInteger(later.baseGiveMoney.curValue);
        BigInteger sum = 0;
        int p = 0;
        for (int i = 1; i <= Level; i++)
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
        return sum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Price of 25 levels right after loading (nothing kept yet).</summary>
    [BenchmarkCategory("LevelUpMoney"), Benchmark]
    public string GetIndexLevelUpMoney25_Cold()
    {
        later.ResetPriceCache();
        return later.GetLevelUpMoney(25).curValue;
    }

    /// <summary>Price of 25 levels when asked again at the same level (every balance change).</summary>
    [BenchmarkCategory("LevelUpMoney"), Benchmark]
    public string GetIndexLevelUpMoney25_Warm() => later.GetLevelUpMoney(25).curValue;

    /// <summary>Price of 25 levels grown from level 0 and summed with one growth per term, as a baseline.</summary>
    [BenchmarkCategory("LevelUpMoney"), Benchmark(Baseline = true)]
    public string LevelUpMoneyLoop25()
    {
        var c = DataManager.StringToBigInteger(later.baseLevelUpSpend.curValue);
        int g = later.LevelUpMul;
        for (int i = 0; i < Level; i++)
            c = c * (10000 + g) / 10000;
        BigInteger total = 0;
        for (int i = 0; i < 25; i++)
            total += DataManager.GetMulMoney(c, g, i);
        return total.ToString(CultureInfo.InvariantCulture);
    }
}
