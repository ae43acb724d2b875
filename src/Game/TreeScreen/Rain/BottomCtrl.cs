using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Decorations;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// The bottom bar's feature side: the decoration and rain buttons, and the rain's states. The
/// rain charges for 30 s, is then ready at x2 (doubled by adverts in the boost panel up to x16),
/// and when used multiplies production and tap money for 30 s. The charge's result survives a
/// restart in "rainPlayPrefabs"; an unfinished charge starts again from 0.
/// </summary>
public sealed class BottomCtrl : BaseBehaviour
{
    public const string RainKey = GameConfig.rainPlayPrefabs;
    public const string FirstRainKey = "isFirstRain";
    public const string RainPlacement = "RainPP";
    public const float ChargeSeconds = 30f;
    public const int ReadyMul = 2;
    public const string ReadySound = "Sound_3.mp3";

    /// <summary>Charging, ready and raining; child k (k ≥ 1) of the rain button shows in state k.</summary>
    public const int Charging = 0, Ready = 1, Raining = 2;

    public Button? PropBtn;
    public Button? ShowLevelUpBtn;
    public Button? ShowHouseBtn;
    public GameObject? LevelUpPanel;
    public ScenePropCtrl? ScenePropCtrl;
    public GameObject? caiHongIamge;
    public GameObject? timeValueImage;
    public RainPropUseTimeCtrl? rainTimeCtrl;
    public RainPanelCtrl? rainPanel;
    public Tween rainTween;
    public int rainStatus;
    public GamePPKCtrl? curPPKCtrl;

    /// <summary>Labels that move with their buttons when the bar is laid out for a closed cash layer.</summary>
    public RectTransform? levelUpLabel, houseLabel;

    private GamePPKCtrl? Ppk => curPPKCtrl ??= GamePPKCtrl.Find();

    protected override void Awake()
    {
        var hooks = TreeScreenHooks.Of(GameObject.World);
        hooks.OpenDecorations = _ => ShowHouse();
        hooks.OpenRain = _ => ClickPropBtn();
        hooks.ToGetJuan = ToGetJuan;
        if (rainPanel != null) rainPanel.curBottomCtrl = this;
        if (ScenePropCtrl != null) ScenePropCtrl.curBotCtrl = this;
        caiHongIamge?.SetActive(false);
        rainTimeCtrl?.GameObject.SetActive(false);
        UpdateRainBtnStaue();
    }

    private float _levelUpX, _houseX, _levelUpLabelX, _houseLabelX;
    private bool? _laidOutOpen;

    protected override void Start()
    {
        if (Ppk != null && rainTimeCtrl != null) Ppk.rainCtrl = rainTimeCtrl;
        _levelUpX = ShowLevelUpBtn?.Transform.AnchoredPosition.X ?? 0;
        _houseX = ShowHouseBtn?.Transform.AnchoredPosition.X ?? 0;
        _levelUpLabelX = levelUpLabel?.AnchoredPosition.X ?? 0;
        _houseLabelX = houseLabel?.AnchoredPosition.X ?? 0;
        LayOut();
    }

    // The cash layer's answer can come after the screen opens; the bar follows it.
    protected override void Update() => LayOut();

    private void LayOut()
    {
        bool open = Ppk != null && Ppk.IsPPOpen;
        if (_laidOutOpen == open) return;
        _laidOutOpen = open;
        if (!open)
        {
            LayOutWithoutCash();
            return;
        }
        if (ShowLevelUpBtn != null) MoveX(ShowLevelUpBtn.Transform, _levelUpX, null);
        if (ShowHouseBtn != null) MoveX(ShowHouseBtn.Transform, _houseX, null);
        if (levelUpLabel != null) levelUpLabel.AnchoredPosition = new Vector2(_levelUpLabelX, levelUpLabel.AnchoredPosition.Y);
        if (houseLabel != null) houseLabel.AnchoredPosition = new Vector2(_houseLabelX, houseLabel.AnchoredPosition.Y);
    }

    protected override void OnDestroy()
    {
        var hooks = TreeScreenHooks.Of(GameObject.World);
        if (hooks.ToGetJuan == ToGetJuan) hooks.ToGetJuan = null;
        hooks.OpenDecorations = null;
        hooks.OpenRain = null;
        base.OnDestroy();
    }

    /// <summary>Without the cash layer the upgrade button takes the middle and decorations the rain's mirror place.</summary>
    public void LayOutWithoutCash()
    {
        if (ShowLevelUpBtn != null) MoveX(ShowLevelUpBtn.Transform, 0, levelUpLabel);
        if (ShowHouseBtn != null && PropBtn != null) MoveX(ShowHouseBtn.Transform, -PropBtn.Transform.AnchoredPosition.X, houseLabel);
    }

    private static void MoveX(RectTransform t, float x, RectTransform? label)
    {
        t.AnchoredPosition = new Vector2(x, t.AnchoredPosition.Y);
        if (label is { } l) l.AnchoredPosition = new Vector2(x, l.AnchoredPosition.Y);
    }

    public void ShowHouse()
    {
        if (ScenePropCtrl == null) return;
        ScenePropCtrl.GameObject.SetActive(true);
        ScenePropCtrl.UpTween();
    }

    /// <summary>Sets up the rain state from "rainPlayPrefabs": ready, or a fresh 30 s charge.</summary>
    public void UpdateRainBtnStaue()
    {
        if (PlayerPrefs.GetInt(RainKey, 0) != 0)
        {
            // A rain kept from before shows no charge.
            rainTween.Kill();
            timeValueImage?.SetActive(false);
            SetStatus(Ready);
            return;
        }
        SetStatus(Charging);
        rainTween.Kill();
        var fill = ChargeFill;
        if (timeValueImage == null || fill == null)
        {
            ChargeDone();
            return;
        }
        timeValueImage.SetActive(true);
        fill.FillAmount = 0;
        rainTween = fill.FillTo(1, ChargeSeconds).SetEase(Ease.Linear).OnComplete(ChargeDone).SetLink(GameObject);
    }

    private Image? ChargeFill => timeValueImage != null && timeValueImage.ChildCount > 0 ? timeValueImage.GetChild(0).GetComponent<Image>() : null;

    private void ChargeDone()
    {
        timeValueImage?.SetActive(false);
        PlayerPrefs.SetInt(RainKey, ReadyMul);
        SetStatus(Ready);
        TreeAudio.PlayOneShot(ReadySound);
    }

    public void SetStatus(int status)
    {
        rainStatus = status;
        if (PropBtn == null) return;
        var btn = PropBtn.GameObject;
        for (int k = 1; k < btn.ChildCount; k++)
        {
            bool show = k == status;
            var child = btn.GetChild(k);
            if (child.ActiveSelf != show) child.SetActive(show);
        }
    }

    /// <summary>The rain button: opens the boost panel while the rain is ready.</summary>
    public void ClickPropBtn()
    {
        if (rainStatus != Ready || rainPanel == null) return;
        rainPanel.GameObject.SetActive(true);
        rainPanel.UpTween();
    }

    /// <summary>Uses the rain at multiplier m: the "RainPP" reward first, then the rain itself.</summary>
    public void ClickUseProp(int m)
    {
        var data = DataManager.Instance;
        data.isRain = true;
        if (Ppk != null) Ppk.OpenNewPPK(RainPlacement, () => PlayRainPPK(m), false);
        else PlayRainPPK(m);
    }

    public void PlayRainPPK(int m)
    {
        if (IsDestroyed) return;
        var data = DataManager.Instance;
        // The collect panel has shown its rain picture by now, or never will for this flow.
        data.isRain = false;
        rainTween.Kill();
        timeValueImage?.SetActive(false);
        SetStatus(Raining);
        caiHongIamge?.SetActive(true);
        data.AddGetRewardMul(m);
        PlayerPrefs.SetInt(RainKey, 0);
        PlayProgressEvent.Send(PlayProgress.RainUsed);
        if (rainTimeCtrl != null)
        {
            rainTimeCtrl.GameObject.SetActive(true);
            rainTimeCtrl.ShowTime(m, PropTimeOver, OverTween);
        }
    }

    /// <summary>The rain ran its 30 s: back to x1 and a new charge.</summary>
    public void PropTimeOver()
    {
        SetStatus(Charging);
        caiHongIamge?.SetActive(false);
        DataManager.Instance.ResetGetRewardMul();
        UpdateRainBtnStaue();
    }

    /// <summary>The rain was stopped early: back to x1, ready again at x2.</summary>
    public void OverTween()
    {
        SetStatus(Ready);
        caiHongIamge?.SetActive(false);
        DataManager.Instance.ResetGetRewardMul();
        PlayerPrefs.SetInt(RainKey, ReadyMul);
        UpdateRainBtnStaue();
    }

    /// <summary>The redemption panel sends the player here for a voucher: the rain is made ready at x2 and its panel opens.</summary>
    public void ToGetJuan()
    {
        if (rainStatus == Raining && rainTimeCtrl != null)
            rainTimeCtrl.KillTween();
        else if (rainStatus == Charging)
        {
            rainTween.Kill();
            timeValueImage?.SetActive(false);
            PlayerPrefs.SetInt(RainKey, ReadyMul);
            SetStatus(Ready);
        }
        if (rainStatus == Ready) ClickPropBtn();
    }
}
