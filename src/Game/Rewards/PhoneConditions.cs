/*
 * Shows the player's progress toward redeeming the phone, read from the redeem item at index 0 of
 * the iPhone12 currency. PPStartTruth displays its first condition, and a press there or on
 * TruthRewardIcon creates the list panel, where PPTruthRewardList clones one PPTruthConditionRow
 * for each condition. Progress is read when the views are filled and is not followed afterwards.
 * TruthRewardList stands apart and only closes itself.
 */
using System.Globalization;
using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Rewards;

/// <summary>
/// The phone entry: the first condition of the phone's redeem item (the level to pass) with its
/// progress; a press opens the phone's conditions list.
/// </summary>
public sealed class PPStartTruth : Behaviour
{
    public const string ConditionText = "Pass level <color=#FFE156>{0}</color> to redeem iphone 12 pro";

    public Text? progressText;
    public Text? conditionText;
    public Image? progressSlider;
    public Button? itemBtn;

    /// <summary>True when there was a level condition to show.</summary>
    public bool shown;

    protected override void Awake()
    {
        itemBtn?.OnClick.AddListener(OnItemBtnClick);
        UpdateData();
    }

    /// <summary>
    /// Hides the entry when there is no item, no condition, or a first condition that is not about
    /// levels, because the text can only speak of a level. The flag starts false, so each early
    /// return leaves it so.
    /// </summary>
    public void UpdateData()
    {
        shown = false;
        var item = RewardGateway.PPAds?.GetRdmItemByIndex(PPCurrencyCofig.iPhone12, 0);
        var condition = item?.conditions.FirstOrDefault();
        if (condition == null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (condition.name != RdmAchievementManager.CP_LEVEL)
        {
            EngineLog.Warning("please check config name:" + condition.name);
            GameObject.SetActive(false);
            return;
        }
        int now = condition.GetNowValue(), target = condition.value;
        if (progressText != null)
            progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(now, target), target);
        // Level 7 of 10 fills 0.7 and reads "7/10"; level 12 fills the bar and reads "10/10". A
        // target of 0 counts as full and avoids dividing by zero.
        if (progressSlider != null) progressSlider.FillAmount = now > target ? 1 : target > 0 ? now / (float)target : 1;
        if (conditionText != null) conditionText.Value = string.Format(CultureInfo.InvariantCulture, ConditionText, target);
        shown = true;
    }

    public void OnItemBtnClick() => UIManager.Instance.Create(Resources.Load(PPWidgetConfig.PPTruthRewardList), null, PanelMaskMode.Block, null);
}

/// <summary>The phone's redemption conditions, one row each.</summary>
public sealed class PPTruthRewardList : UIPanelBase
{
    public const string NotMet = "Condition not met";
    public const float RowHeight = 150f;

    public Button? closeBtn;
    public Button? redeemBtn;
    public GameObject? conditonNode;
    public GameObject? conditonItemObj;
    public readonly List<PPTruthConditionRow> rows = new();

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
        redeemBtn?.OnClick.AddListener(OnRedeemBtnClick);
        // The template is hidden first, then serves as the source of the copies, which is why each
        // copy is switched on after cloning.
        conditonItemObj?.SetActive(false);
        UpdateData();
    }

    /// <summary>
    /// Appends rows without removing earlier ones, so it is meant to run once for each panel, as
    /// Awake does.
    /// </summary>
    public void UpdateData()
    {
        var item = RewardGateway.PPAds?.GetRdmItemByIndex(PPCurrencyCofig.iPhone12, 0);
        if (item == null || conditonItemObj == null || conditonNode == null) return;
        for (int i = 0; i < item.conditions.Count; i++)
        {
            var copy = GameObject.Instantiate(conditonItemObj, conditonNode);
            if (copy == null) continue;
            copy.SetActive(true);
            // Rows go downward from the top by 150 each: the third row, i = 2, sits at -300.
            copy.Transform.AnchoredPosition = new System.Numerics.Vector2(0, -i * RowHeight);
            var row = copy.GetComponent<PPTruthConditionRow>();
            row?.SetData(item.conditions[i]);
            if (row != null) rows.Add(row);
        }
    }

    public void OnRedeemBtnClick() => AlertManager.Instance.Show(NotMet);

    public void OnCloseBtnClick() => Close();
}

/// <summary>One redemption condition: what to reach and how far the player is.</summary>
public sealed class PPTruthConditionRow : Behaviour
{
    public Text? titleText;
    public Text? progressText;
    public Image? progressSlider;
    public GameObject? doneMark;

    /// <summary>
    /// Gives the known condition kinds a sentence, such as "Reach level 30"; another kind falls
    /// back to its raw name and value, so a new one still gets a readable row.
    /// </summary>
    public static string Title(RdmItemCondition c) => c.name switch
    {
        RdmAchievementManager.CP_LEVEL => $"Reach level {c.value}",
        RdmAchievementManager.ACTIVE_DAY => $"Play on {c.value} days",
        RdmAchievementManager.SHOW_AD_NUMBER => $"Watch {c.value} videos",
        _ => c.name + " " + c.value.ToString(CultureInfo.InvariantCulture),
    };

    public void SetData(RdmItemCondition c)
    {
        int now = c.GetNowValue();
        if (titleText != null) titleText.Value = Title(c);
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(now, c.value), c.value);
        // Clamped because progress may pass the target: 12 of 10 would give 1.2. The text above
        // caps the same case at "10/10", and a target of 0 or less shows a full bar.
        if (progressSlider != null) progressSlider.FillAmount = c.value > 0 ? Math.Clamp(now / (float)c.value, 0, 1) : 1;
        // The mark follows the condition's own IsReach, not the fill computed here.
        doneMark?.SetActive(c.IsReach());
    }
}

/// <summary>A button that opens the phone's conditions list.</summary>
public sealed class TruthRewardIcon : Behaviour
{
    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(OnIconClick);

    public void OnIconClick() => UIManager.Instance.Create(Resources.Load(PPWidgetConfig.PPTruthRewardList), null, PanelMaskMode.Block, null);
}

/// <summary>A list panel that only goes back.</summary>
public sealed class TruthRewardList : UIPanelBase
{
    public Button? backBtn;

    protected override void Awake() => backBtn?.OnClick.AddListener(Close);
}
