using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// The rain's boost panel: shows the multiplier, doubles it by a watched advert (2, 4, 8, 16;
/// at 16 the rain is used at once) or uses the rain as it is.
/// </summary>
public sealed class RainPanelCtrl : BaseBehaviour
{
    public Button? closeBtn;
    public Button? playADBtn;
    public Button? getBtn;
    public Image? rainImageValue;
    public BottomCtrl? curBottomCtrl;
    public int maxValue = 16;
    public GameObject? mulPaner;
    public GamePPKCtrl? ppkCtrl;
    public Text? mulText;

    /// <summary>The advert button's picture and label: greyed and "MAX" once the multiplier is full.</summary>
    public Image? adImage;
    public Text? adLabel;
    /// <summary>What the video gives, over its button; gone once the rain is at its most.</summary>
    public GameObject? adCaption;
    public Sprite? adOn, adOff;

    private GamePPKCtrl? Ppk => ppkCtrl ??= GamePPKCtrl.Find();
    private SlidingSheet? _sheet;
    private SlidingSheet Sheet => _sheet ??= GetComponent<SlidingSheet>() ?? AddComponent<SlidingSheet>();

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(() => HideTween(false));
        playADBtn?.OnClick.AddListener(WantToPlayAD);
        getBtn?.OnClick.AddListener(GetRainProp);
    }

    public static int CurrentMul => PlayerPrefs.GetInt(BottomCtrl.RainKey, 0);

    public void UpTween()
    {
        UpdateValue();
        Sheet.SlideUp();
    }

    public void UpdateValue()
    {
        int m = CurrentMul;
        if (rainImageValue != null) rainImageValue.FillAmount = (float)m / maxValue;
        if (mulText != null) mulText.Value = "x" + m.ToString(CultureInfo.InvariantCulture);
        if (playADBtn != null) playADBtn.Interactable = m < maxValue;
        if (adImage != null && adOn != null && adOff != null) adImage.Sprite = m < maxValue ? adOn : adOff;
        if (adLabel != null) adLabel.Value = m < maxValue ? "x2" : "MAX";
        adCaption?.SetActive(m < maxValue);
        if (mulPaner == null) return;
        for (int k = 0; k < mulPaner.ChildCount; k++)
        {
            var step = mulPaner.GetChild(k);
            if (!int.TryParse(step.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || step.ChildCount < 2) continue;
            step.GetChild(0).SetActive(m < n);
            step.GetChild(1).SetActive(m >= n);
        }
    }

    public void WantToPlayAD()
    {
        if (Sheet.IsSliding || CurrentMul >= maxValue || Ppk == null) return;
        Ppk.OpenRewarded(() =>
        {
            int m = CurrentMul;
            if (m < maxValue) m = Math.Min(maxValue, Math.Max(1, m) * 2);
            PlayerPrefs.SetInt(BottomCtrl.RainKey, m);
            UpdateValue();
            if (m >= maxValue) HideTween(true);
        }, () => { });
    }

    public void GetRainProp()
    {
        if (Sheet.IsSliding) return;
        HideTween(true);
    }

    /// <summary>Slides the panel away; with <paramref name="use"/> the rain then starts at the multiplier of that moment.</summary>
    public void HideTween(bool use) => Sheet.SlideDown(use ? () => curBottomCtrl?.ClickUseProp(CurrentMul) : null);
}
