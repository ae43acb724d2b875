using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Tharnel;
using MoneyTree.Ads;

namespace MoneyTree.Redeem;

/// <summary>The game's entry to the redeem SDK.</summary>
public static class RdmApi
{
    private static GetTimestampSuccess? s_timeSuccess;
    private static GetTimestampFail? s_timeFail;

    private static bool IsOpen => RdmSdk.rdmStatus == RdmStatus.RDM_OPEN;

    private static RdmSdk? Sdk => RdmSdk.GetInstance();

    public static void Init(InitInfo info, OpenRdmSuccess success, OpenRdmFail fail)
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            RdmBase.Warn("init asked before the sdk object exists; ignored");
            return;
        }
        sdk.openRdmSuccess = success;
        sdk.openRdmFail = fail;
        sdk.InnerInit(info);
    }

    public static RdmStatus GetRdmStatus() => RdmSdk.rdmStatus;

    /// <summary>Asks the redeem server's clock; a later call replaces the callbacks of an earlier one.</summary>
    public static void GetTimestampFromNetwork(Component host, GetTimestampSuccess success, GetTimestampFail fail)
    {
        s_timeSuccess = success;
        s_timeFail = fail;
        RdmBase.HttpGET(host, RdmSdk.TIME_UTL, TimeAnswer, (code, message) => s_timeFail?.Invoke(code, message));
    }

    private static void TimeAnswer(string? text)
    {
        if (TryReadMilliseconds(text, out long ms))
        {
            s_timeSuccess?.Invoke((int)Math.Clamp(ms / 1000, int.MinValue, int.MaxValue));
            return;
        }
        RdmBase.Warn("timestamp answer unreadable: " + RdmBase.Excerpt(text));
        s_timeFail?.Invoke(-1, "timestamp answer unreadable");
    }

    internal static bool TryReadMilliseconds(string? text, out long ms)
    {
        ms = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("timestamp", out var t)) return false;
            return t.ValueKind switch
            {
                JsonValueKind.Number => t.TryGetInt64(out ms),
                JsonValueKind.String => long.TryParse(t.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out ms),
                _ => false,
            };
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static CanShowResult ShowCollectWithEvent(string currency, string eventName)
    {
        if (!IsOpen) return CanShowResult.Fail("rdmsdk is not init");
        var pop = Sdk?.rdmPopManager;
        if (pop == null) return CanShowResult.Fail("rdmPopManager is null");
        return pop.CanShow(currency, eventName);
    }

    public static void CollectCash(CanShowResult result)
    {
        // A refusal carries no currency and no amount: crediting it would only register a junk key.
        if (result == null || !result.canShow) return;
        Sdk?.rdmCallbackManager.CollectCash(result);
    }

    public static float GetCash(string currency) => Sdk?.achievementManager?.GetCash(currency) ?? 0f;

    public static int GetDayActive() => Sdk?.achievementManager?.GetActiveDay() ?? 0;

    public static void SetLevel(int level) => Sdk?.achievementManager?.SetLevel(level);

    public static int GetLevel() => Sdk?.achievementManager?.GetLevel() ?? 0;

    public static void IncShowAdNumber() => Sdk?.achievementManager?.IncShowAdNumber();

    public static int GetShowAdNumber() => Sdk?.achievementManager?.GetShowAdNumber() ?? 0;

    private static RdmConfig? OpenConfig => IsOpen ? Sdk?.rdmConfig : null;

    public static List<string>? GetAllCurrency() => OpenConfig?.currencyMap.Keys.ToList();

    public static List<RdmItem>? GetAllItems(string currency) =>
        OpenConfig is { } c && c.currencyMap.TryGetValue(currency, out var cc) ? cc.items : null;

    public static RdmItem? GetRdmItemByIndex(string currency, int index)
    {
        var items = GetAllItems(currency);
        return items != null && index >= 0 && index < items.Count ? items[index] : null;
    }

    public static void SendReviewByItem(string email, string account, RdmItem item, ReviewSuccessDelegate success, ReviewFailDelegate fail)
    {
        if (!IsOpen || item == null) return;
        Sdk?.rdmCallbackManager.SendReviewByItem(email, account, item, success, fail);
    }

    public static void SendReviewWithAllAmount(string email, string account, string currency, ReviewSuccessDelegate success, ReviewFailDelegate fail)
    {
        if (!IsOpen) return;
        var item = new RdmItem { currency = currency, name = "AllAmount", value = GetCash(currency) };
        SendReviewByItem(email, account, item, success, fail);
    }
}

/// <summary>Credits collected rewards and carries the review in flight.</summary>
public sealed class RdmCallbackManager
{
    public RdmSdk rdmSdk;
    public ReviewSuccessDelegate? reviewSuccess;
    public ReviewFailDelegate? reviewFail;
    public RdmItem? reviewItem;

    public RdmCallbackManager(RdmSdk sdk) => rdmSdk = sdk;

    public void CollectCash(CanShowResult result)
    {
        rdmSdk.achievementManager.AddCash(result);
        rdmSdk.achievementManager.Save();
    }

    public void SendReviewByItem(string email, string account, RdmItem item, ReviewSuccessDelegate success, ReviewFailDelegate fail)
    {
        reviewSuccess = success;
        reviewFail = fail;
        reviewItem = item;
        var achievements = rdmSdk.achievementManager;
        float balance = achievements.GetCash(item.currency);
        var achievement = new JsonObject();
        foreach (var (k, v) in achievements.GetAllAchievement()) achievement[k] = v;
        var info = rdmSdk.initInfo;
        var request = new JsonObject
        {
            ["gameId"] = info.gameId ?? "",
            ["packageName"] = OrvexSettings.Current.PackageName,
            ["system"] = RdmBase.GetSystem(),
            ["deviceId"] = info.deviceId ?? "",
            ["idfa"] = info.idfa ?? "",
            ["cashInfo"] = new JsonObject
            {
                ["amount"] = balance,
                ["paypalAccount"] = account ?? "",
                ["email"] = email ?? "",
                ["itemName"] = item.name,
                ["itemValue"] = item.value,
                ["itemCurrency"] = item.currency,
            },
            ["achievement"] = achievement,
        };
        string body = request.ToJsonString();
        RdmBase.Log(RdmSdk.CASH_URL + " : " + RdmBase.ForLog(request));
        // The item is bound to its own request, so an answer debits what was actually submitted.
        RdmBase.HttpPostJson(rdmSdk, RdmSdk.CASH_URL, body, RdmSdk.AES_SECRET, text => SendReviewSuccess(text, item), SendReviewFail);
    }

    private void SendReviewSuccess(string? text, RdmItem item)
    {
        RdmBase.Log("review answer " + RdmBase.Excerpt(text));
        if (!TryReadAnswer(text, out bool accepted, out string reviewId, out int timestamp, out string msg))
        {
            RdmBase.Warn("review answer unreadable");
            reviewFail?.Invoke(-1, "review is not pass right now." + "unreadable answer");
            return;
        }
        if (!accepted)
        {
            RdmBase.Log("review is not pass right now. reason:" + RdmBase.Excerpt(msg));
            reviewFail?.Invoke(-1, "review is not pass right now." + msg);
            return;
        }
        var achievements = rdmSdk.achievementManager;
        bool debited = achievements.SubCash(item.currency, item.value);
        // The server's id is kept either way, once: it holds the review, and its books are where that gets settled.
        if (debited || !achievements.HasReviewID(reviewId)) achievements.SaveReviewID(reviewId);
        achievements.Save();
        if (!debited)
        {
            // The same money was sent twice and the balance already paid for the first: no second pending cash-out.
            reviewFail?.Invoke(-1, "review is not pass right now." + "the balance does not cover " + RdmBase.FloatToStirng(item.value));
            return;
        }
        reviewSuccess?.Invoke(reviewId, timestamp);
    }

    private void SendReviewFail(long code, string message) => reviewFail?.Invoke(code, message);

    /// <summary>Reads a review answer; false when it is not one (it then counts as a refusal).</summary>
    internal static bool TryReadAnswer(string? text, out bool accepted, out string reviewId, out int timestamp, out string msg)
    {
        accepted = false;
        reviewId = "";
        timestamp = 0;
        msg = "";
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("isSuccess", out var ok)) return false;
            if (ok.ValueKind == JsonValueKind.False)
            {
                if (root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String) msg = m.GetString()!;
                return true;
            }
            if (ok.ValueKind != JsonValueKind.True) return false;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return false;
            if (!data.TryGetProperty("reviewId", out var id) || id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 } rid) return false;
            if (!data.TryGetProperty("timestamp", out var ts) || ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out long seconds)) return false;
            reviewId = rid;
            timestamp = (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
            accepted = true;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
