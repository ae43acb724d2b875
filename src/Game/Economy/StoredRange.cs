using Engine;

namespace MoneyTree.Economy;

/// <summary>
/// The sound range of every number the game stores, and the load-time check that brings a stored
/// value back into it. A value out of range takes the nearest sound value; the rest of the record is
/// kept, and all the corrections of one file are reported in a single warning.
/// </summary>
public static class StoredRange
{
    /// <summary>
    /// Highest branch level. Far beyond what money can buy (the price of branch 0 passes 10^60 at level
    /// 2000), and low enough that every price and production sum stays a few hundred digits.
    /// </summary>
    public const int MaxBranchLevel = 5000;

    /// <summary>Highest collect-power level, for the same reasons.</summary>
    public const int MaxClickLevel = 2000;

    /// <summary>
    /// Longest money amount, in digits, that a save or a preference may hold: above what a branch at the
    /// top level produces and holds (about 10^95), and short enough to stay on the screen as "at" amounts.
    /// </summary>
    public const int MaxMoneyDigits = 120;

    /// <summary>Longest production or prop cycle, in seconds (a day).</summary>
    public const int MaxCycleSeconds = 86400;

    /// <summary>Highest price growth per level, in basis points (doubling at every level).</summary>
    public const int MaxGrowth = 10000;

    /// <summary>Most props of one kind the player can own, or one item can ask for.</summary>
    public const int MaxPropCount = 1_000_000;

    /// <summary>Most props one branch can hold.</summary>
    public const int MaxBranchProps = 5;

    /// <summary>The largest amount allowed, with the sign of the amount given.</summary>
    internal static string LargestMoney(bool negative) =>
        (negative ? "-" : "") + new string('9', MaxMoneyDigits);

    /// <summary>Collects the corrections of one file, then reports them in one warning line.</summary>
    public sealed class Report
    {
        private readonly string what;
        private readonly List<string> problems = new();

        public Report(string what)
        {
            this.what = what;
        }

        public int Count => problems.Count;

        public int Int(int value, int min, int max, string field)
        {
            if (value >= min && value <= max)
                return value;
            int fixedValue = Math.Clamp(value, min, max);
            problems.Add($"{field} {value} -> {fixedValue}");
            return fixedValue;
        }

        /// <summary>Finite and within the range; NaN takes <paramref name="whenNaN"/>.</summary>
        public float Float(float value, float min, float max, string field, float whenNaN)
        {
            if (float.IsFinite(value) && value >= min && value <= max)
                return value;
            float fixedValue = float.IsNaN(value) ? whenNaN : Math.Clamp(value, min, max);
            problems.Add($"{field} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} -> {fixedValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return fixedValue;
        }

        /// <summary>Integer digits (a target or a price) of at most <see cref="MaxMoneyDigits"/>; anything else is logged.</summary>
        public string Digits(string? value, string field)
        {
            if (value != null && value.Length <= MaxMoneyDigits && MoneyText.IsDigits(value))
                return value;
            if (value != null && MoneyText.IsDigits(value))
            {
                problems.Add($"{field} has {value.Length} digits -> the largest amount");
                return LargestMoney(false);
            }
            problems.Add($"{field} \"{LogText.Excerpt(value, 24)}\" -> 0");
            return "0";
        }

        public void Add(string problem) => problems.Add(problem);

        /// <summary>Writes the single warning line, when anything was corrected.</summary>
        public void Flush()
        {
            if (problems.Count == 0)
                return;
            const int shown = 6;
            var list = string.Join("; ", problems.Take(shown));
            if (problems.Count > shown)
                list += $"; and {problems.Count - shown} more";
            EconomyFrame.Warning($"{what} holds values out of range ({list}); the nearest sound values are used, the rest is kept.");
            problems.Clear();
        }
    }
}
