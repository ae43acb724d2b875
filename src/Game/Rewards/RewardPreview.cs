using System.Globalization;
using MoneyTree.Redeem;

namespace MoneyTree.Rewards;

/// <summary>
/// What a reward event would pay now by the cash rules, read without drawing or counting
/// anything: one amount for a fixed rule, the span of the current tier for a random one.
/// </summary>
public static class RewardPreview
{
    public static (float Min, float Max)? Of(string currency, string eventName)
    {
        var pop = RdmSdk.GetInstance()?.rdmPopManager;
        if (pop == null || !pop.popManagers.TryGetValue(currency, out var rules) || rules.cashRuleManager == null) return null;
        if (!rules.eventPopManagers.TryGetValue(eventName, out var e) || e is not BaseEventPopManager ev) return null;
        var limit = rules.cashRuleManager.GetNextValueLimit();
        float min = limit.minLimit, max = limit.maxLimit;
        if (ev.coinRule is FixedCoinRule)
        {
            float v = ev.coinRule.GetValue(limit);
            if (v <= 0) return null;
            min = max = v;
        }
        if (ev.popRule.pickCondition == PickCondition.doubleRule) (min, max) = (min * 0.5f, max * 0.5f);
        return max > 0 ? (Math.Max(0, min), max) : null;
    }

    /// <summary>
    /// The reward text of a row that promises <paramref name="usual"/> dollars: kept while the rules pay
    /// exactly that (or are not known yet), else the amount they pay, or "up to" the most they can.
    /// </summary>
    public static string Label(int usual, (float Min, float Max)? pay)
    {
        string promised = "$" + usual.ToString(CultureInfo.InvariantCulture);
        if (pay is not { } p) return promised;
        string min = Money(p.Min), max = Money(p.Max);
        if (min == max) return max == Money(usual) ? promised : "$" + max;
        return "up to $" + max;
    }

    /// <summary>"$0.50" for a fixed amount, "up to $0.50" for a span; null while the rules are not known.</summary>
    public static string? Amount((float Min, float Max)? pay, string unit = "$")
    {
        if (pay is not { } p) return null;
        string max = unit + Money(p.Max);
        return Money(p.Min) == Money(p.Max) ? max : "up to " + max;
    }

    private static string Money(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
