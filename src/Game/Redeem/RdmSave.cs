using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Tharnel;

namespace MoneyTree.Redeem;

/// <summary>An older, self-contained bookkeeping of the SDK: balances and reviews under "RDM_SDK_" keys.</summary>
public sealed class RdmSave
{
    public const string CashAmountKey = "RDM_SDK_CASH_AMOUNT";
    public const string CashCollectKey = "RDM_SDK_CASH_COLLECT";
    public const string ReviewIdsKey = "RDM_SDK_REVIEW_IDS";

    public sealed class ReviewRecord
    {
        public string currency { get; set; } = "";
        public string itemValue { get; set; } = "";
        public string reviewId { get; set; } = "";
        public string timestamp { get; set; } = "";
    }

    private static string AmountKey(string currency) => CashAmountKey + "-" + currency;

    private static string CollectKey(string currency) => CashCollectKey + "-" + currency;

    public RdmSave AddCash(string currency, float cash)
    {
        PlayerPrefs.SetFloat(AmountKey(currency), GetCash(currency) + cash);
        PlayerPrefs.SetInt(CollectKey(currency), PlayerPrefs.GetInt(CollectKey(currency), 0) + 1);
        return this;
    }

    /// <summary>Takes <paramref name="cash"/> off the balance, or leaves it with one warning when it does not cover it.</summary>
    public RdmSave SubCash(string currency, float cash)
    {
        float balance = GetCash(currency);
        if (!RdmAchievementManager.CoversDebit(balance, cash))
        {
            RdmBase.Warn("debit of " + RdmBase.FloatToStirng(cash) + " " + currency + " refused: the balance is " + RdmBase.FloatToStirng(balance));
            return this;
        }
        PlayerPrefs.SetFloat(AmountKey(currency), balance - cash);
        return this;
    }

    public float GetCash(string currency) => PlayerPrefs.GetFloat(AmountKey(currency), 0f);

    public RdmSave SaveReviewID(string currency, float itemValue, string reviewId, long timestamp)
    {
        var list = GetReviewID();
        list.Add(new ReviewRecord
        {
            currency = currency,
            itemValue = RdmBase.FloatToStirng(itemValue),
            reviewId = reviewId,
            timestamp = timestamp.ToString(CultureInfo.InvariantCulture),
        });
        PlayerPrefs.SetString(ReviewIdsKey, JsonSerializer.Serialize(list));
        return this;
    }

    public List<ReviewRecord> GetReviewID()
    {
        try
        {
            return JsonSerializer.Deserialize<List<ReviewRecord>>(PlayerPrefs.GetString(ReviewIdsKey, "[]")) ?? new();
        }
        catch (JsonException)
        {
            RdmBase.Log("load review error");
            return new();
        }
    }

    public RdmSave CleanReviewID()
    {
        PlayerPrefs.SetString(ReviewIdsKey, "[]");
        PlayerPrefs.Save();
        return this;
    }

    public Dictionary<string, string> GetAllAchievement(IEnumerable<RdmItem> items)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            map[AmountKey(item.currency)] = RdmBase.FloatToStirng(GetCash(item.currency));
            map[CollectKey(item.currency)] = PlayerPrefs.GetInt(CollectKey(item.currency), 0).ToString(CultureInfo.InvariantCulture);
        }
        map[ReviewIdsKey] = JsonSerializer.Serialize(GetReviewID());
        return map;
    }

    public RdmSave Save()
    {
        PlayerPrefs.Save();
        return this;
    }
}

/// <summary>The SDK's cipher on its own: AES-128, ECB, PKCS7, Base64 text.</summary>
public static class RdmAes
{
    public static Aes GetRijndaelManaged(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    public static string? AesEncryptor_Base64(string text, string key)
    {
        try
        {
            using var aes = GetRijndaelManaged(key);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            RdmBase.Warn("aes encryptor error " + e.GetType().Name);
            return null;
        }
    }

    public static string? AesDecryptor_Base64(string text, string key)
    {
        try
        {
            using var aes = GetRijndaelManaged(key);
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            RdmBase.Warn("aes decryptor error " + e.GetType().Name);
            return null;
        }
    }
}
