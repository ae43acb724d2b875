/*
 * Decides how large the next cash amount may be and what it is. A cash rule parses its tiers from
 * text, compares them with an amount the player has, and returns the matching tier's range as a
 * ValueLimit. A coin rule turns that limit into a value, either drawn at random or fixed. The
 * limit also names the cash rule it came from, because FixedCoinRule treats the two kinds
 * differently.
 */
using Engine;
using Tharnel;

namespace MoneyTree.Redeem;

public enum CashRuleManagerType
{
    Unknow = 0,
    CostTotalCashRule = 1,
    RandCostTotalCashRule = 2,
}

public enum CoinRuleType
{
    Rand = 0,
    Fixed = 1,
    Unknow = 2,
}

/// <summary>The range the next amount must stay in, and which cash rule gave it.</summary>
public readonly record struct ValueLimit(CashRuleManagerType cashRuleManagerType, float minLimit, float maxLimit);

/// <summary>One tier: from <see cref="minAmount"/> on, amounts lie in [randMin, randMax].</summary>
public sealed class CostTotalParam
{
    public float minAmount;
    public float randMin;
    public float randMax;
}

public interface CashRuleManager
{
    ValueLimit GetNextValueLimit();
}

/// <summary>Picks a tier by how much the player already holds, so amounts shrink near a cash-out threshold.</summary>
public abstract class BaseCostTotalCashRule : CashRuleManager
{
    public string currency;
    public List<CostTotalParam> param = new();

    /// <summary>
    /// Each text reads "minAmount,randMin,randMax", and further pieces are ignored. The tiers keep
    /// the order of the texts and are not sorted, while PickParam relies on rising thresholds.
    /// </summary>
    protected BaseCostTotalCashRule(string currency, CashRule rule)
    {
        this.currency = currency;
        foreach (string text in rule.rules)
        {
            try
            {
                string[] pieces = text.Split(',');
                if (pieces.Length < 3) throw new FormatException($"\"{text}\" has fewer than three numbers");
                param.Add(new CostTotalParam
                {
                    minAmount = RdmBase.ParseFloat(pieces[0]),
                    randMin = RdmBase.ParseFloat(pieces[1]),
                    randMax = RdmBase.ParseFloat(pieces[2]),
                });
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // A bad text loses only its own tier. The tier before it then reaches up to the
                // next threshold that did parse.
                RdmBase.Warn("parse the cash rule with exception:" + e.Message);
            }
        }
    }

    public bool HasParams => param.Count > 0;

    public override string ToString() =>
        GetCashRuleManagerType() + " " + currency + " " + string.Join(";", param.Select(p => $"{p.minAmount},{p.randMin},{p.randMax}"));

    public virtual ValueLimit GetNextValueLimit()
    {
        // With no tiers the limit is Unknow with the range 0 to 0, for which RandCoinRule gives 0
        // and FixedCoinRule gives -1.
        if (param.Count == 0) return new ValueLimit(CashRuleManagerType.Unknow, 0, 0);
        var tier = PickParam(GetJudgeValue());
        RdmBase.Log("pick " + GetCashRuleManagerType() + " params amount:" + RdmBase.FloatToStirng(tier.minAmount) +
                    "[" + RdmBase.FloatToStirng(tier.randMin) + "," + RdmBase.FloatToStirng(tier.randMax) + "]");
        return new ValueLimit(GetCashRuleManagerType(), tier.randMin, tier.randMax);
    }

    /// <summary>The tier whose following tier's threshold is the first above <paramref name="nowValue"/>.</summary>
    public CostTotalParam PickParam(float nowValue)
    {
        for (int k = 0; k < param.Count; k++)
        {
            // With thresholds 0, 50 and 90, a value of 49.9 picks the first tier, 50 the second
            // and 95 the last, which has no upper bound. A value below the first threshold also
            // gets the first tier.
            float next = k + 1 < param.Count ? param[k + 1].minAmount : float.MaxValue;
            if (next > nowValue) return param[k];
        }
        // Reached only by values such as NaN or infinity that do not compare below float.MaxValue.
        // An empty list would throw here, so check HasParams before calling.
        return param[^1];
    }

    public abstract CashRuleManagerType GetCashRuleManagerType();

    public abstract float GetJudgeValue();
}

public sealed class CostTotalCashRule(string currency, CashRule rule) : BaseCostTotalCashRule(currency, rule)
{
    public override CashRuleManagerType GetCashRuleManagerType() => CashRuleManagerType.CostTotalCashRule;

    public override float GetJudgeValue() => RdmApi.GetCash(currency);
}

/// <summary>Judges by the randomly credited part only, so fixed rewards do not move the tier.</summary>
public sealed class RandCostTotalCashRule(string currency, CashRule rule) : BaseCostTotalCashRule(currency, rule)
{
    public override CashRuleManagerType GetCashRuleManagerType() => CashRuleManagerType.RandCostTotalCashRule;

    /// <summary>
    /// Counts as 0 while the SDK or its achievement manager does not exist yet.
    /// </summary>
    public override float GetJudgeValue() => RdmSdk.GetInstance()?.achievementManager?.GetRandCash(currency) ?? 0f;
}

public interface CoinRule
{
    float GetValue(ValueLimit limit);

    CoinRuleType GetCoinRuleType();
}

public sealed class RandCoinRule : CoinRule
{
    public float GetValue(ValueLimit limit)
    {
        // An empty or reversed range gives its lower limit without using up a random draw.
        if (limit.maxLimit <= limit.minLimit) return limit.minLimit;
        // Inclusive of both ends: the draw covers [0, 1] rather than [0, 1).
        double t = EngineRandom.Range(0, int.MaxValue) / (double)(int.MaxValue - 1);
        // Limits of 2 and 4 with t at 0.25 give 2.5. The width is a float and may be rounded up,
        // so the clamp keeps a draw near 1 from passing maxLimit.
        return (float)Math.Clamp(limit.minLimit + t * (limit.maxLimit - limit.minLimit), limit.minLimit, limit.maxLimit);
    }

    public CoinRuleType GetCoinRuleType() => CoinRuleType.Rand;
}

public sealed class FixedCoinRule(float fixedValue) : CoinRule
{
    public float fixedValue = fixedValue;

    /// <summary>
    /// Under RandCostTotalCashRule the fixed value passes unchecked. Under CostTotalCashRule it
    /// must be strictly below the tier's maximum: with a maximum of 1, 0.5 is returned but 1 gives
    /// -1. The lower limit plays no part.
    /// </summary>
    public float GetValue(ValueLimit limit) => limit.cashRuleManagerType switch
    {
        CashRuleManagerType.RandCostTotalCashRule => fixedValue,
        CashRuleManagerType.CostTotalCashRule => fixedValue < limit.maxLimit ? fixedValue : -1f,
        _ => -1f,
    };

    public CoinRuleType GetCoinRuleType() => CoinRuleType.Fixed;
}
