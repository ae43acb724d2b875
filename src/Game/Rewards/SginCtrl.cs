using System.Globalization;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>
/// The seven-day sign-in strip of the tree screen: one PayPal reward a day through the screen's
/// reward gateway ("SignPP"). Days need not be consecutive; a missed day does not reset it.
/// </summary>
public sealed class SginCtrl : Behaviour
{
    public const int Days = 7;
    public const int NotReached = 1, Ready = 2, Claimed = 3;
    public static readonly Color ReadyColor = new(1, 108 / 255f, 0, 1);

    public GameObject? GirdParent;
    public GamePPKCtrl? PPKTransform;
    public Button? ReceiveBtn;
    public Button? CloseBtn;
    /// <summary>How far through the week the player is, above the button.</summary>
    public Text? progressText;
    public int[] signStatus = new int[Days];
    public string[] signDays = new string[Days];
    public string curtime = "";
    public int dayIndex;

    protected override void Awake()
    {
        ReceiveBtn?.OnClick.AddListener(ClickSignBtn);
        CloseBtn?.OnClick.AddListener(ReturnBtnClick);
        PPKTransform ??= GamePPKCtrl.Find();
        PPUtility.GetSeverDateRequest(GetTime, this);
    }

    // A date that arrives after a day was made ready would move that day; it waits for the next show.
    public void GetTime(string str)
    {
        if (!GameObject.ActiveInHierarchy || signStatus[dayIndex] != Ready) curtime = str ?? "";
    }

    /// <summary>Shows the strip when a day can be claimed; false otherwise.</summary>
    public bool HadGetHeepTime()
    {
        if (!XuYaoSign()) return false;
        GameObject.SetActive(true);
        XuYAORefresh();
        return true;
    }

    /// <summary>A day can be claimed today; marks it ready in memory.</summary>
    public bool XuYaoSign()
    {
        if (curtime.Length == 0)
        {
            curtime = PPUtility.DeviceUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            EngineLog.Info("sign strip uses the device date " + curtime);
        }
        LoadCurSigns();
        LoadDay();
        int last = -1;
        for (int i = 0; i < Days; i++)
            if (signDays[i].Length != 0) last = i;
        int day = 0;
        if (last >= 0)
        {
            if (signDays[last] == curtime) return false;
            day = last + 1;
            if (day > Days - 1) return false;
        }
        signDays[day] = curtime;
        signStatus[day] = Ready;
        dayIndex = day;
        return true;
    }

    /// <summary>Whether a day could be claimed on <paramref name="today"/> ("yyyy-MM-dd"), without touching anything.</summary>
    public static bool CanClaim(string today)
    {
        int last = -1;
        string lastDay = "";
        for (int i = 0; i < Days; i++)
        {
            string day = PlayerPrefs.GetString("Sign" + i.ToString(CultureInfo.InvariantCulture), "");
            if (day.Length == 0) continue;
            last = i;
            lastDay = day;
        }
        return last < 0 || (lastDay != today && last + 1 <= Days - 1);
    }

    public void LoadCurSigns()
    {
        for (int i = 0; i < Days; i++)
        {
            string key = "Sign" + i.ToString(CultureInfo.InvariantCulture);
            if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetString(key, "");
            signDays[i] = PlayerPrefs.GetString(key, "");
        }
    }

    public void LoadDay()
    {
        for (int i = 0; i < Days; i++)
        {
            string key = "Day" + i.ToString(CultureInfo.InvariantCulture);
            if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, NotReached);
            signStatus[i] = PlayerPrefs.GetInt(key, NotReached);
        }
    }

    public const string TodayText = "TODAY";
    public const string ClaimedText = "CLAIMED";
    public const string ProgressText = "{0} of 7 days claimed · one cash reward a day";
    private static readonly Color ReadyBack = new(1, 0.93f, 0.8f, 1);

    public void XuYAORefresh()
    {
        if (GirdParent == null) return;
        int claimedDays = 0;
        // What a claim would pay now; the rules fix it only at the claim, so a drawn amount shows its most.
        string pays = RewardPreview.Amount(RewardPreview.Of(PPCurrencyCofig.coin, PPFuncName.SignPP)) ?? "";
        for (int i = 0; i < Days && i < GirdParent.ChildCount; i++)
        {
            var item = GirdParent.GetChild(i);
            if (item.ChildCount < 3) continue;
            var pictures = item.GetChild(0);
            var first = pictures.ChildCount > 0 ? pictures.GetChild(0) : null;
            var second = pictures.ChildCount > 1 ? pictures.GetChild(1) : null;
            var label = item.GetChild(1).GetComponent<Text>();
            var mark = item.GetChild(2);
            bool claimed = signStatus[i] == Claimed;
            bool ready = signStatus[i] == Ready;
            if (claimed) claimedDays++;
            first?.SetActive(!claimed);
            second?.SetActive(claimed);
            mark.SetActive(claimed);
            if (label != null) label.Color = ready ? ReadyColor : Palette.TextDark;
            // Today's bill stands out, the days still to come wait dimmed.
            if (item.GetComponent<Image>() is { } back) back.Color = ready ? ReadyBack : Color.White;
            if (first?.GetComponent<Image>() is { } bill) bill.Alpha = ready ? 1f : 0.55f;
            if (item.ChildCount > 3 && item.GetChild(3).GetComponent<Text>() is { } state)
            {
                state.Value = ready ? TodayText : claimed ? ClaimedText : "";
                state.Color = ready ? RewardLook.GiftText : RewardLook.CashText;
            }
            if (item.ChildCount > 4 && item.GetChild(4).GetComponent<Text>() is { } amount)
            {
                amount.Value = claimed ? "" : pays;
                amount.Alpha = ready ? 1f : 0.7f;
            }
        }
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, ProgressText, claimedDays);
    }

    public void ClickSignBtn()
    {
        if (dayIndex < 0 || dayIndex >= Days || signStatus[dayIndex] != Ready) return;
        signStatus[dayIndex] = Claimed;
        PlayerPrefs.SetInt("Day" + dayIndex.ToString(CultureInfo.InvariantCulture), Claimed);
        PlayerPrefs.SetString("Sign" + dayIndex.ToString(CultureInfo.InvariantCulture), curtime);
        XuYAORefresh();
        (PPKTransform ?? GamePPKCtrl.Find())?.OpenNewPPK("SignPP", () => { }, false);
        ReturnBtnClick();
    }

    public void ReturnBtnClick() => GameObject.SetActive(false);
}

/// <summary>Shows the sign-in strip over the screen with the panels' mask; closes when the strip hides.</summary>
public sealed class SginPanel : UIPanelBase
{
    public SginCtrl? strip;

    protected override void Update()
    {
        if (strip == null || strip.IsDestroyed || !strip.GameObject.ActiveSelf) Close();
    }
}
