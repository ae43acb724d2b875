namespace MoneyTree.Redeem;

/// <summary>Where the cash-out layer stands in this run.</summary>
public enum RdmStatus
{
    NOT_INIT = 0,
    INITING = 1,
    RDM_OPEN = 2,
    RDM_CLOSE = 3,
}

/// <summary>How the game offers an amount the pop rules granted.</summary>
public enum PickCondition
{
    ad = 0,
    direct = 1,
    doubleRule = 2,
    nopop = 3,
}

/// <summary>Who the player is, as the redeem server needs to know.</summary>
public readonly record struct InitInfo(
    string gameId,
    string system,
    string idfa,
    string gameVersion,
    string deviceId,
    string channel,
    string packageName);

public delegate void OpenRdmSuccess(RdmConfig config);
public delegate void OpenRdmFail(string msg);
public delegate void ReviewSuccessDelegate(string reviewId, int timestamp);
public delegate void ReviewFailDelegate(long code, string errorMsg);
public delegate void GetTimestampSuccess(int timestamp);
public delegate void GetTimestampFail(long code, string errorMsg);
public delegate void LoadConfigFinish(RdmConfig? config);

/// <summary>The redeem server's configuration as the client keeps it.</summary>
public sealed class RdmConfig
{
    public bool isSuccess;

    /// <summary>Currencies in the order the server sent them.</summary>
    public OrderedDictionary<string, CurrencyConfig> currencyMap = new(StringComparer.Ordinal);
}

public sealed class CurrencyConfig
{
    public string currency = "";
    public bool isFloat;
    public List<RdmItem> items = new();
    public List<PopRule> popRules = new();
    public CashRule cashRule = new();
}

/// <summary>Something the player can redeem: it costs <see cref="value"/> of its currency.</summary>
public sealed class RdmItem
{
    public string currency = "";
    public string name = "";
    public float value;
    public List<RdmItemCondition> conditions = new();

    /// <summary>True when the balance covers the value and every condition is reached.</summary>
    public bool CanBuy()
    {
        if (!(RdmApi.GetCash(currency) >= value)) return false;
        foreach (var c in conditions)
            if (!c.IsReach()) return false;
        return true;
    }
}

public sealed class RdmItemCondition
{
    public string name = "";
    public int value;
    public string textId = "";
    // Kept as the server sent it; conditions are always "at least".
    public string op = "";

    public int GetNowValue() => name switch
    {
        RdmAchievementManager.ACTIVE_DAY => RdmApi.GetDayActive(),
        RdmAchievementManager.CP_LEVEL => RdmApi.GetLevel(),
        RdmAchievementManager.SHOW_AD_NUMBER => RdmApi.GetShowAdNumber(),
        _ => 0,
    };

    public bool IsReach() => GetNowValue() >= value;
}

public sealed class PopRule
{
    public string name = "";
    public PickCondition pickCondition;
    public string param = "";
    public string eventName = "";
    public string coinRuleName = "";
    public string coinNum = "";
}

public sealed class CashRule
{
    public string name = "";
    public List<string> rules = new();
}
