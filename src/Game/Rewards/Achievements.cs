/*
 * Builds one row per achievement when the panel wakes, each row offering its reward a single time.
 * The panel copies a hidden template and hands every copy its data and the point its clips fly to.
 * A claim writes a key to the preferences, asks RewardGateway for the reward and takes the key
 * back if that is refused. ShowNopop then holds the given callback until the last clip of the
 * flight lands or the row is destroyed, whichever comes first.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>The achievement list: five goals of the tree that pay phone clips once each.</summary>
public sealed class PPAchievementPanel : UIPanelBase
{
    public const float RowHeight = 250f;

    public GameObject? itemObj;
    public GameObject? itemParent;
    public GameObject? iPhoneClipTargetPos;
    public Button? closeBtn;
    public readonly List<PPAchievementItem> rows = new();

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Close);
        // Hidden ahead of the null check, so the bare template stays out of sight even when
        // itemParent is missing.
        itemObj?.SetActive(false);
        if (itemObj == null || itemParent == null) return;
        var list = DataManager.Instance.GenNewAchList();
        for (int i = 0; i < list.Count; i++)
        {
            var copy = GameObject.Instantiate(itemObj, itemParent);
            if (copy == null) continue;
            copy.SetActive(true);
            // Rows hang downwards by index: -125, -375, -625 and so on. A copy that fails leaves
            // its place empty, because i counts on.
            copy.Transform.AnchoredPosition = new Vector2(0, -RowHeight / 2 - i * RowHeight);
            var row = copy.GetComponent<PPAchievementItem>();
            if (row == null) continue;
            row.SetData(list[i], iPhoneClipTargetPos);
            rows.Add(row);
        }
    }

    /// <summary>A finished achievement not yet claimed.</summary>
    public static bool AnyClaimable() =>
        DataManager.Instance.GenNewAchList().Any(a => !a.isGet && a.curProgress >= a.totalProgress);
}

/// <summary>One achievement: progress, the clip count and the claim button.</summary>
public sealed class PPAchievementItem : BaseBehaviour, IRdmPPAdsPlayer
{
    public Text? titleText;
    public Text? progressText;
    public Text? iPhoneClipCountText;
    public Image? progressSlider;
    public Button? getBtn;
    public GameObject? flyobj;
    public GameObject? flyTarget;
    public readonly ClipFlight doMoveTrans = new();
    public int aniCount = ClipFlight.DefaultCount;
    /// <summary>
    /// Owed until Credit runs it; null means nothing is outstanding.
    /// </summary>
    public Action? callback;
    public string ppEvent = "";
    public int id = 1;

    protected override void Awake()
    {
        flyobj?.SetActive(false);
        getBtn?.OnClick.AddListener(getBtnOnclick);
    }

    /// <summary>
    /// The hint is evaluated at the tap, so it reads the id assigned further down and sees a claim
    /// key written since.
    /// </summary>
    public void SetData(PPAchievementTaskData data, GameObject? targetPos)
    {
        // The claim button shows only once the goal is reached; till then a tap on the row says what is left.
        RefusalHint.On(GameObject, () => ClaimRefusals.Goal(data.curProgress, data.totalProgress, data.isGet || PlayerPrefs.HasKey(ClaimKey(id))));
        flyTarget = targetPos;
        id = data.id;
        if (titleText != null) titleText.Value = data.title;
        if (iPhoneClipCountText != null) iPhoneClipCountText.Value = "×" + data.iPhoneClipCount.ToString(CultureInfo.InvariantCulture);
        if (progressText != null)
            progressText.Value = Math.Min(data.curProgress, data.totalProgress).ToString(CultureInfo.InvariantCulture) + " / " +
                data.totalProgress.ToString(CultureInfo.InvariantCulture);
        // The cast avoids integer division: 3 of 10 fills 0.3, not 0. A total of zero gives an
        // empty bar.
        if (progressSlider != null) progressSlider.FillAmount = data.totalProgress > 0 ? Math.Clamp(data.curProgress / (float)data.totalProgress, 0, 1) : 0;
        getBtn?.GameObject.SetActive(!data.isGet && data.curProgress >= data.totalProgress);
        ppEvent = id >= 0 && id < PPWidgetConfig.AchievenEven.Length ? PPWidgetConfig.AchievenEven[id] : "";
    }

    public static string ClaimKey(int id) => DataManager.Instance.achGet + id.ToString(CultureInfo.InvariantCulture);

    public void getBtnOnclick()
    {
        // The key is already there while a request is being sent, so a second tap cannot send
        // another.
        if (PlayerPrefs.HasKey(ClaimKey(id))) return;
        getBtn?.GameObject.SetActive(false);
        if (ppEvent.Length == 0)
        {
            PlayerPrefs.SetInt(ClaimKey(id), 1);
            return;
        }
        // Marked as claimed only when the rules grant it: a refused reward keeps the claim for later.
        PlayerPrefs.SetInt(ClaimKey(id), 1);
        var result = RewardGateway.Send(this, PPCurrencyCofig.iPhone12, ppEvent);
        if (!result.canShow)
        {
            // A refusal undoes both steps, the key and the hidden button, so the player can try
            // again.
            PlayerPrefs.DeleteKey(ClaimKey(id));
            getBtn?.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// The start point is asked for as each copy leaves, not once for the whole flight.
    /// </summary>
    public void ShowClipAnim() =>
        doMoveTrans.Start(this, flyobj, flyTarget, () => getBtn != null ? getBtn.Transform.Position : Transform.Position, Credit, aniCount);

    private void Credit()
    {
        // Cleared before the call, so the landing and OnDestroy cannot both pay the same reward.
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    public void OnCollectAdFinish(bool bSuc) { }
    public void OnNoThanks() { }

    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        callback = animEndCallback;
        ShowClipAnim();
    }

    protected override void OnDestroy()
    {
        // Clear stops the copies in the air, whose landing would have paid; Credit therefore pays
        // here, and does nothing if they had already landed.
        doMoveTrans.Clear();
        Credit();
        base.OnDestroy();
    }
}
