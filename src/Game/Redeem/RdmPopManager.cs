using Engine;
using Tharnel;

namespace MoneyTree.Redeem;

/// <summary>The answer to "may a cash pop-up show for this event now, and for how much?".</summary>
public sealed class CanShowResult
{
    public string currency = "";
    public bool isFloat;
    public bool canShow;
    public string reason = "";
    public PickCondition pickCondition = PickCondition.direct;
    public CoinRuleType coinRuleType = CoinRuleType.Unknow;
    public float value;

    public static CanShowResult Success(string currency, bool isFloat, PickCondition pickCondition, CoinRuleType coinRuleType, float value) => new()
    {
        currency = currency,
        isFloat = isFloat,
        canShow = true,
        reason = "",
        pickCondition = pickCondition,
        coinRuleType = coinRuleType,
        value = isFloat ? value : MathF.Floor(value),
    };

    public static CanShowResult Fail(string reason) => new() { reason = reason };

    public override string ToString() =>
        canShow ? $"show {currency} {RdmBase.FloatToStirng(value)} {pickCondition} {coinRuleType}" : "refused: " + reason;
}

/// <summary>One pop manager per currency of the configuration.</summary>
public sealed class RdmPopManager
{
    public OrderedDictionary<string, CurrencyPopManager> popManagers = new(StringComparer.Ordinal);

    /// <param name="utcNow">The clock of the time-based rules; the system clock when null.</param>
    public RdmPopManager(RdmConfig config, Func<DateTime>? utcNow = null)
    {
        foreach (var (name, currency) in config.currencyMap)
        {
            RdmBase.Log("add CurrencyPopManager " + name);
            popManagers[name] = new CurrencyPopManager(currency, utcNow);
        }
    }

    public CanShowResult CanShow(string currency, string eventName)
    {
        if (!popManagers.TryGetValue(currency, out var manager)) return CanShowResult.Fail("not find this currency " + currency);
        return manager.CanShow(eventName);
    }
}

public sealed class CurrencyPopManager
{
    public CurrencyConfig currencyConfig;
    public Dictionary<string, EventPopManager> eventPopManagers = new(StringComparer.Ordinal);
    public CashRuleManager? cashRuleManager;

    public CurrencyPopManager(CurrencyConfig config, Func<DateTime>? utcNow = null)
    {
        currencyConfig = config;
        cashRuleManager = ConfigParser.ParseCashRule(config.currency, config.cashRule);
        if (cashRuleManager == null)
            RdmBase.Warn($"currency {config.currency} has an unknown cash rule \"{config.cashRule.name}\"; its events are refused");
        else if (cashRuleManager is BaseCostTotalCashRule { HasParams: false })
            RdmBase.Warn($"currency {config.currency} has no usable cash rule tier; its events are refused");
        foreach (var rule in config.popRules)
        {
            var manager = ConfigParser.ParsePopRule(rule, utcNow);
            if (manager != null) eventPopManagers[manager.GetEventName()] = manager;
        }
    }

    public CanShowResult CanShow(string eventName)
    {
        // Without a usable tier there is no bound on the amount, so nothing is offered.
        if (cashRuleManager == null) return CanShowResult.Fail("no cash rule for " + currencyConfig.currency);
        if (cashRuleManager is BaseCostTotalCashRule { HasParams: false }) return CanShowResult.Fail("no cash rule params for " + currencyConfig.currency);
        return EventCanShow(eventName, cashRuleManager.GetNextValueLimit());
    }

    public CanShowResult EventCanShow(string eventName, ValueLimit limit)
    {
        if (!eventPopManagers.TryGetValue(eventName, out var manager)) return CanShowResult.Fail("not found this event pop manager");
        return manager.CanShowAndCount(currencyConfig.currency, currencyConfig.isFloat, limit);
    }
}

public interface EventPopManager
{
    string GetEventName();

    CanShowResult CanShowAndCount(string currency, bool isFloat, ValueLimit limit);
}

public abstract class BaseEventPopManager : EventPopManager
{
    public PopRule popRule;
    public CoinRule coinRule;

    protected BaseEventPopManager(PopRule popRule, CoinRule coinRule)
    {
        this.popRule = popRule;
        this.coinRule = coinRule;
    }

    public string GetEventName() => popRule.eventName;

    public CanShowResult CanShowAndCount(string currency, bool isFloat, ValueLimit limit)
    {
        CanShowResult result;
        string? reason = Judge();
        if (reason != null)
        {
            result = CanShowResult.Fail(reason);
        }
        else
        {
            var type = coinRule.GetCoinRuleType();
            float value = coinRule.GetValue(limit);
            result = value > 0 ? AddPickCondition(currency, isFloat, type, value) : CanShowResult.Fail("block by value " + RdmBase.FloatToStirng(value));
        }
        Count(result);
        return result;
    }

    public CanShowResult AddPickCondition(string currency, bool isFloat, CoinRuleType coinRuleType, float value)
    {
        if (popRule.pickCondition == PickCondition.doubleRule)
            return CanShowResult.Success(currency, isFloat, PickCondition.doubleRule, coinRuleType, value * 0.5f);
        return CanShowResult.Success(currency, isFloat, popRule.pickCondition, coinRuleType, value);
    }

    /// <summary>Null when the rule lets the pop-up show, else why not.</summary>
    public abstract string? Judge();

    public abstract void Count(CanShowResult result);
}

/// <summary>Shows with a chance of <see cref="rate"/> percent.</summary>
public sealed class EventWithRate(PopRule popRule, CoinRule coinRule, int rate) : BaseEventPopManager(popRule, coinRule)
{
    public int rate = rate;

    public override string? Judge()
    {
        int r = EngineRandom.Range(0, 100);
        return r < rate ? null : "block by rate " + r + " " + rate;
    }

    public override void Count(CanShowResult result)
    {
    }
}

/// <summary>After a shown pop-up, the next <see cref="interval"/> requests are refused.</summary>
public sealed class EventWithInterval(PopRule popRule, CoinRule coinRule, int interval) : BaseEventPopManager(popRule, coinRule)
{
    public int interval = interval;
    public int coolDown;

    public override string? Judge() => coolDown == 0 ? null : "block by interval " + coolDown;

    public override void Count(CanShowResult result)
    {
        if (result.canShow) coolDown = interval;
        // A refusal by value while nothing is pending must not count below zero:
        // that would refuse the event for the rest of the run.
        else if (coolDown > 0) coolDown -= 1;
    }
}

/// <summary>After a shown pop-up, refuses for <see cref="interval"/> seconds.</summary>
public sealed class EventWithCoolDown : BaseEventPopManager
{
    private readonly Func<DateTime> _utcNow;
    public int interval;
    public int lastTs;

    public EventWithCoolDown(PopRule popRule, CoinRule coinRule, int interval, Func<DateTime>? utcNow = null) : base(popRule, coinRule)
    {
        this.interval = interval;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    private int Now() => RdmBase.ToTimestamp(_utcNow());

    public override string? Judge()
    {
        int now = Now();
        return (long)lastTs + interval < now ? null : "block by time " + lastTs + " " + interval + " " + now;
    }

    public override void Count(CanShowResult result)
    {
        if (result.canShow) lastTs = Now();
    }
}
