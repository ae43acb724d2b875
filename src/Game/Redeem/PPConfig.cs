/*
 * Holds the fixed texts and durations that the cash-out layer shares: currency names, preference
 * keys, template paths, reward event names and waiting times. The preference keys and currency
 * names end up in saved data, so changing such a text makes values stored under the old one
 * unreachable. Some keys are only prefixes, to which the advert code appends a currency and an
 * item name. The fields are static and assignable, so a value set at run time is seen by every
 * later reader.
 */
using MoneyTree.Cashout;
using MoneyTree.Rewards;

namespace MoneyTree.Redeem;

/// <summary>Currency names of the cash-out layer.</summary>
public static class PPCurrencyCofig
{
    /// <summary>
    /// These texts serve both to look up items by currency and as part of per-item preference keys,
    /// so they must equal the currency names in the configuration exactly.
    /// </summary>
    public static string coin = "PayPal";
    public static string diamond = "diamond";
    public static string amazon = "Amazon";
    public static string iPhone12 = "iPhone12";
}

/// <summary>Names a redeem item by its place: the button of amount gN shows the item named "gN".</summary>
public enum MoneyCountType
{
    /// <summary>
    /// The member names double as item names, so ToString on g3 gives "g3"; renaming a member would
    /// break that match.
    /// </summary>
    g0 = 0,
    g1 = 1,
    g2 = 2,
    g3 = 3,
    g4 = 4,
    g5 = 5,
    g6 = 6,
}

/// <summary>Preference keys, panel templates, reward event names and durations of the cash-out layer.</summary>
public static class PPWidgetConfig
{
    public static string PaypalAccountKey = "PaypalAccountKey";
    public static string mailAccountKey = "mailAccountKey";
    public static string startWalletDateKey = "startWalletDateKey";
    public static string startReviewDateKey = "startReviewDateKey";
    /// <summary>
    /// Used as a prefix: CountWatchedAd appends "_", the currency, "_" and the item name. An empty
    /// or absent value means the wait for that item hasn't started.
    /// </summary>
    public static string startPPReviewDateKey = "startPPReviewDateKey";
    public static string startPPThreeDayDateKey = "startPPThreeDayDateKey";
    /// <summary>
    /// Takes the same suffix as startPPThreeDayDateKey and holds the number of adverts watched
    /// since that item's wait began.
    /// </summary>
    public static string ppAdCountKey = "ppAdCountKey";
    /// <summary>
    /// The stored text differs from the field name; it is the text that finds the saved data.
    /// </summary>
    public static string SignDataKey = "PIMSignDataKey";
    public static string HadShowCashOutKey = "HadShowCashOutKey";
    public static string CashOutMoneyKey = "CashOutMoneyKey";
    public static string PPAddressListKey = "PPAddressListKey";
    public static string luckySpinDateKey = "luckySpinDateKey";
    public static string ahieveDataKey = "ahieveDataKey";
    public static string isGetIPhoneKey = "isGetIPhoneKey";

    /// <summary>
    /// The digit at the end of each key equals its index, counted from 0.
    /// </summary>
    public static string[] achievementIsGetKey =
    [
        "achievementIsGetKey0", "achievementIsGetKey1", "achievementIsGetKey2", "achievementIsGetKey3", "achievementIsGetKey4",
    ];

    public static string PPTipCash = "PPPrefabs/PPTipCash";
    public static string PPBindMail = "PPPrefabs/PPBindMail";
    public static string AMBindMail = "PPPrefabs/AMBindMail";
    public static string PPCashOut = "PPPrefabs/PPCashOut";
    public static string PPReviewProgress = "PPPrefabs/PPReviewProgress";
    public static string PPAddressPanel = "PPPrefabs/PPAddressPanel";
    /// <summary>
    /// The text has to match the template path, whatever the field is called; here the two are
    /// spelled differently.
    /// </summary>
    public static string PPConllectPanel = "PPPrefabs/PPCollectPanel";
    /// <summary>
    /// Opened by PPUtility.ShowProgressView, which looks for an IPPProgressView inside the created
    /// object.
    /// </summary>
    public static string PPTruthProgress = "PPPrefabs/PPTruthProgress";
    public static string PPWalletPanel = "PPPrefabs/PPWalletPanel";
    public static string PPDailyTask = "PPPrefabs/PPDailyTask";
    public static string PPTruthRewardList = "PPPrefabs/PPTruthRewardList";
    public static string PPSignPanel = "PPPrefabs/PPSignPanel";
    public static string PPBossReward = "PPPrefabs/PPBossReward";
    public static string PPBoxReward = "PPPrefabs/PPBoxReward";
    public static string PPCashConditoAmazon = "PPPrefabs/PPCashConditoAmazon";
    public static string PPCashConditon = "PPPrefabs/PPCashConditon";
    public static string PPAmazonPanel = "PPPrefabs/PPAmazonPanel";
    public static string PPCashOutSuccess = "PPPrefabs/PPCashOutSuccess";
    public static string PPCollectAmazon = "PPPrefabs/PPCollectAmazon";
    public static string PPConversionPanel = "PPPrefabs/PPConversionPanel";
    public static string AMConversionPanel = "PPPrefabs/AMConversionPanel";
    public static string GetPhonePanel = "PPPrefabs/GetIPhonePanel";

    public static string TaskEvent = "Task";
    public static string ChestPP = "ChestPP";
    public static string BossPPEvent = "BossPP";
    public static string WheelEvent = "Wheel";
    public static string SignEvent = "Sign";
    public static string FreeAmEvent = "FreeAm";
    public static string ComboAmEvent = "ComboAm";
    public static string FlyAmEvent = "FlyAm";
    public static string ChestAm = "ChestAm";

    /// <summary>
    /// Two entries for each number n, at indexes 2(n-1) and 2(n-1)+1: index 4 is "PuzzleiP3" and
    /// index 5 is "Puzzle3".
    /// </summary>
    public static string[] SpinEvent = ["PuzzleiP1", "Puzzle1", "PuzzleiP2", "Puzzle2", "PuzzleiP3", "Puzzle3", "PuzzleiP4", "Puzzle4"];
    /// <summary>
    /// Numbered from 1 while indexes start at 0, so index 2 is "TaskiP3". It has as many entries as
    /// achievementIsGetKey.
    /// </summary>
    public static string[] AchievenEven = ["TaskiP1", "TaskiP2", "TaskiP3", "TaskiP4", "TaskiP5"];
    /// <summary>
    /// Seven entries, also numbered from 1: index 0 is "iP1" and index 6 is "iP7".
    /// </summary>
    public static string[] SignInEvent = ["iP1", "iP2", "iP3", "iP4", "iP5", "iP6", "iP7"];

    /// <summary>Seconds: one day.</summary>
    public static int TotalTipBindTime = 86400;

    /// <summary>Seconds: three days.</summary>
    public static int TotalReviewTime = 259200;

    /// <summary>Seconds: three days.</summary>
    public static int RedeemTime = 259200;

    /// <summary>Days.</summary>
    public static int RedeemDay = 15;
}

/// <summary>The PP time server's answer.</summary>
public sealed class TimesTamp
{
    /// <summary>Milliseconds since 1970-01-01 UTC as decimal text.</summary>
    public string timestamp = "";
}
