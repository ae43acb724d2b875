using System.Globalization;
using Engine;
using Tharnel;

namespace MoneyTree.Redeem;

/// <summary>
/// The redeem SDK's preferences: every value under "RDM_" + name, with a registry of the keys
/// written so the whole state can be sent to the server as one map.
/// </summary>
public static class RdmStore
{
    public const string keyPrefix = "RDM_";
    public const string ALL_KEYS = "RDM_all_keys";
    public const int TypeInt = 1;
    public const int TypeString = 2;
    public const int TypeFloat = 3;

    public static int GetInt(string name, int defaultValue = 0) => PlayerPrefs.GetInt(keyPrefix + name, defaultValue);

    public static float GetFloat(string name, float defaultValue = 0f) => PlayerPrefs.GetFloat(keyPrefix + name, defaultValue);

    public static string GetString(string name, string defaultValue = "") => PlayerPrefs.GetString(keyPrefix + name, defaultValue);

    public static void SetInt(string name, int value)
    {
        PlayerPrefs.SetInt(keyPrefix + name, value);
        RecordKey(keyPrefix + name, TypeInt);
    }

    public static void SetFloat(string name, float value)
    {
        PlayerPrefs.SetFloat(keyPrefix + name, value);
        RecordKey(keyPrefix + name, TypeFloat);
    }

    public static void SetString(string name, string value)
    {
        PlayerPrefs.SetString(keyPrefix + name, value);
        RecordKey(keyPrefix + name, TypeString);
    }

    public static void AddInt(string name, int delta) => SetInt(name, GetInt(name, 0) + delta);

    public static void AddFloat(string name, float delta) => SetFloat(name, GetFloat(name, 0f) + delta);

    public static void Save() => PlayerPrefs.Save();

    /// <summary>Every registered key with its value as text, in the order the keys were first written.</summary>
    public static Dictionary<string, string> GetAll()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, type) in Entries(PlayerPrefs.GetString(ALL_KEYS, "")))
        {
            if (all.ContainsKey(key)) continue;
            switch (type)
            {
                case "1": all[key] = PlayerPrefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture); break;
                case "3": all[key] = PlayerPrefs.GetFloat(key, 0f).ToString("R", CultureInfo.InvariantCulture); break;
                case "2": all[key] = PlayerPrefs.GetString(key, ""); break;
            }
        }
        return all;
    }

    public static void RecordKey(string key, int type)
    {
        RdmBase.Log("add key " + key);
        string registry = PlayerPrefs.GetString(ALL_KEYS, "");
        string typeText = type.ToString(CultureInfo.InvariantCulture);
        // Whole entries are compared: "RDM_cash_amount_X" is also the tail of "RDM_rand_cash_amount_X".
        foreach (var (k, t) in Entries(registry))
            if (k == key && t == typeText) return;
        registry += key + "#" + typeText + ",";
        RdmBase.Log("save " + ALL_KEYS + " " + registry);
        PlayerPrefs.SetString(ALL_KEYS, registry);
    }

    private static IEnumerable<(string Key, string Type)> Entries(string registry)
    {
        foreach (string piece in registry.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int hash = piece.LastIndexOf('#');
            if (hash <= 0) continue;
            yield return (piece[..hash], piece[(hash + 1)..]);
        }
    }
}

/// <summary>Balances and counters of the redeem SDK, and what they mean.</summary>
public sealed class RdmAchievementManager
{
    public const string OPEN_TIMES = "open_times";
    public const string ACTIVE_DAY = "active_day";
    public const string LAST_DATE = "last_date";
    public const string CASH_AMOUNT = "cash_amount";
    public const string RAND_CASH_AMOUNT = "rand_cash_amount";
    public const string SHOW_AD_NUMBER = "show_ad_number";
    public const string REVIEW_ID = "review_ids";
    public const string CP_LEVEL = "cp_level";
    public const string CP_TOLLGATE = "cp_tollgate";
    public const string LastDateDefault = "0000-00-00";

    /// <summary>Counts this start and asks the server for today's date.</summary>
    public RdmAchievementManager(Component host)
    {
        IncOpenTimes();
        RdmApi.GetTimestampFromNetwork(host, GetTimeSuccess, GetTimeFail);
    }

    public static string GetCurrencyKey(string currency) => CASH_AMOUNT + "_" + currency;

    public static string GetRandCurrencyKey(string currency) => RAND_CASH_AMOUNT + "_" + currency;

    public void AddCash(CanShowResult result)
    {
        RdmStore.AddFloat(GetCurrencyKey(result.currency), result.value);
        if (result.coinRuleType == CoinRuleType.Rand) RdmStore.AddFloat(GetRandCurrencyKey(result.currency), result.value);
    }

    /// <summary>
    /// Takes <paramref name="amount"/> off the balance; false, with one warning and nothing changed, when
    /// the balance does not cover it (a second answer for the same money) or the amount is not a sum.
    /// </summary>
    public bool SubCash(string currency, float amount)
    {
        float balance = GetCash(currency);
        if (!CoversDebit(balance, amount))
        {
            RdmBase.Warn("debit of " + RdmBase.FloatToStirng(amount) + " " + currency + " refused: the balance is " + RdmBase.FloatToStirng(balance));
            return false;
        }
        RdmStore.SetFloat(GetCurrencyKey(currency), balance - amount);
        RdmStore.SetFloat(GetRandCurrencyKey(currency), MathF.Max(GetRandCash(currency) - amount, 0f));
        return true;
    }

    /// <summary>True when <paramref name="amount"/> is a finite, non-negative sum the balance covers.</summary>
    internal static bool CoversDebit(float balance, float amount) =>
        float.IsFinite(amount) && amount >= 0f && amount <= balance;

    public float GetCash(string currency) => RdmStore.GetFloat(GetCurrencyKey(currency), 0f);

    public float GetRandCash(string currency) => RdmStore.GetFloat(GetRandCurrencyKey(currency), 0f);

    public void ClearCash(string currency)
    {
        RdmStore.SetFloat(GetCurrencyKey(currency), 0f);
        RdmStore.SetFloat(GetRandCurrencyKey(currency), 0f);
    }

    public int GetOpenTimes() => RdmStore.GetInt(OPEN_TIMES, 0);

    public void IncOpenTimes() => RdmStore.AddInt(OPEN_TIMES, 1);

    public void SetLevel(int level) => RdmStore.SetInt(CP_LEVEL, level);

    public int GetLevel() => RdmStore.GetInt(CP_LEVEL, 0);

    public void SetTollgate(int tollgate) => RdmStore.SetInt(CP_TOLLGATE, tollgate);

    public int GetTollgate() => RdmStore.GetInt(CP_TOLLGATE, 0);

    public int GetActiveDay() => RdmStore.GetInt(ACTIVE_DAY, 0);

    public void IncShowAdNumber() => RdmStore.AddInt(SHOW_AD_NUMBER, 1);

    public int GetShowAdNumber() => RdmStore.GetInt(SHOW_AD_NUMBER, 0);

    public void SaveReviewID(string reviewId) =>
        RdmStore.SetString(REVIEW_ID, RdmStore.GetString(REVIEW_ID, "") + "," + reviewId);

    public bool HasReviewID(string reviewId) =>
        RdmStore.GetString(REVIEW_ID, "").Split(',', StringSplitOptions.RemoveEmptyEntries).Contains(reviewId, StringComparer.Ordinal);

    public Dictionary<string, string> GetAllAchievement() => RdmStore.GetAll();

    public void Save() => RdmStore.Save();

    /// <summary>Counts a new active day whenever the server date differs from the last one seen.</summary>
    public void GetTimeSuccess(int seconds)
    {
        string date = RdmBase.FromTimestamp(seconds).ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        RdmBase.Log("call timestamp succes and get " + date);
        if (GetActiveDay() == 0)
        {
            RdmStore.SetInt(ACTIVE_DAY, 1);
            RdmStore.SetString(LAST_DATE, date);
        }
        else if (RdmStore.GetString(LAST_DATE, LastDateDefault) != date)
        {
            RdmBase.Log("date has updated and reset some achieve");
            RdmStore.AddInt(ACTIVE_DAY, 1);
            RdmStore.SetString(LAST_DATE, date);
        }
        else
        {
            return;
        }
        RdmStore.Save();
    }

    public void GetTimeFail(long code, string message) => RdmBase.Warn("cal timestamp error " + code + " " + message);
}
