using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Rewards;

namespace MoneyTree.TreeScreen;

/// <summary>
/// One branch node on the tree: runs the branch's money and prop timers every frame, shows
/// what waits on the branch, and collects it when the player taps the branch.
/// </summary>
public sealed class FactoryBaseMB : Behaviour
{
    public FactoryBaseClass? curFactory;
    public Image? moneyValue;
    public Text? curMoneyText;
    public Image? propValue;
    public Text? curPropText;
    public Image? canUpImage;
    public GameCtrl? curGameCtrl;
    public Image? propImage;
    public GameObject? mainCanvas;
    public Template? flyImage;
    public Template? moneyFpx;
    public GameObject? ppPos;
    public GameObject? propPosParent;
    public GameObject? groundY;
    /// <summary>The soft pop every tap on a branch answers with.</summary>
    public const string TapSound = "Sound_5.mp3";

    /// <summary>What squashes and springs back on a tap (the money card).</summary>
    public RectTransform? tapSquash;

    private Template? _addText;

    // The last texts written, so an unchanged value costs no string work.
    private int _shownProp = -1, _shownLimit = -1;

    protected override void Awake()
    {
        mainCanvas = GameObject.Find("Canvas");
        groundY = GameObject.FindWithTag(TreeScreenContent.GroundTag);
        ppPos = GameObject.Find(TreeScreenContent.PayPalIconName)?.FindChild("pos");
    }

    protected override void Start() => UpdateValue(true, true);

    public void Oninit(FactoryBaseClass branch, GameCtrl? ctrl, Sprite? picture)
    {
        curFactory = branch;
        curGameCtrl = ctrl;
        if (propImage != null)
        {
            propImage.Sprite = picture;
            propImage.SetNativeSize();
        }
        if (propPosParent == null) return;
        for (int i = 0; i < propPosParent.ChildCount; i++)
        {
            var slot = propPosParent.GetChild(i);
            if (slot.ChildCount > 0 && slot.GetChild(0).GetComponent<Image>() is { } image)
            {
                image.Sprite = picture;
                image.SetNativeSize();
            }
            slot.SetActive(i < branch.curProp);
        }
    }

    public FactoryBaseClass? GetBaseClass() => curFactory;

    protected override void Update()
    {
        var f = curFactory;
        if (f == null || !f.isShow || f.factoryLevel < 1) return;
        var data = DataManager.Instance;
        bool refreshMoney = f.ProduceMoney(Time.DeltaTime * data.getRewardMul) is { } produced && produced.curValue != MoneyText.Zero;
        bool grown = f.curProp < f.GetBasePropLimit() && f.AddPropRunTime(Time.DeltaTime);
        UpdateValue(refreshMoney, grown);
    }

    public void UpdateValue(bool refreshMoney, bool refreshProp)
    {
        var f = curFactory;
        if (f == null) return;
        if (moneyValue != null) moneyValue.FillAmount = f.moneySpendTime > 0 ? f.moneyRunTime / f.moneySpendTime : 0;
        if (refreshMoney && curMoneyText != null) curMoneyText.Value = f.curMoney.GetShowStr();
        int limit = f.GetBasePropLimit();
        if (propValue != null) propValue.FillAmount = f.curProp == limit ? 1 : f.propSpendTime > 0 ? f.propRunTime / f.propSpendTime : 0;
        if (!refreshProp) return;
        if (curPropText != null && (f.curProp != _shownProp || limit != _shownLimit))
        {
            _shownProp = f.curProp;
            _shownLimit = limit;
            curPropText.Value = f.curProp + "/" + limit;
        }
        GenNewPropTween();
    }

    /// <summary>Grows one more prop picture when fewer are shown than the branch holds.</summary>
    public void GenNewPropTween()
    {
        if (propPosParent == null || curFactory == null) return;
        int visible = 0;
        GameObject? firstHidden = null;
        for (int i = 0; i < propPosParent.ChildCount; i++)
        {
            var slot = propPosParent.GetChild(i);
            if (slot.ActiveSelf) visible++;
            else firstHidden ??= slot;
        }
        if (visible == curFactory.curProp || firstHidden == null) return;
        if (visible > curFactory.curProp) return;
        firstHidden.SetActive(true);
        firstHidden.GetComponent<SmallPropTween>()?.StartGrow();
    }

    /// <summary>The tap: one click's worth of money to the balance, and every waiting prop to the stock.</summary>
    public void ClickImage()
    {
        var f = curFactory;
        if (f == null) return;
        // Every tap answers, even on an empty branch; a new tap takes the last squash over.
        tapSquash?.PunchScale(new Vector2(-0.1f, -0.1f), 0.2f, 1).SetLink(tapSquash.GameObject);
        TreeAudio.PlayOneShot(TapSound);
        var data = DataManager.Instance;
        if (f.curMoney > new UseString())
        {
            var c = data.GetCurLevelClickGetMoney();
            if (f.curMoney < c) c = new UseString(f.curMoney.curValue);
            f.AddCurMoney(UseString.GetNegative(c));
            GetClickMoney(c);
            data.AddPlayerMoney(c);
            PlayProgressEvent.Send(PlayProgress.Tap);
            UpdateValue(true, false);
            var tap = TapPoint();
            var text = _addText ??= World.Current.Resources.HasTemplate(ResPath.AddText) ? Resources.Load(ResPath.AddText) : null;
            text?.Spawn(GameObject).GetComponent<FloatingAmount>()?.Show(tap, c.GetShowStr());
            GenFlyPP(Transform.Position, tapSquash);
            GenMoneyFpx(tap);
        }
        int n = f.curProp;
        if (n > 0)
        {
            f.AddCurProp(-n);
            StartChildTween();
            UpdateValue(false, true);
            data.AddPlayerProp(f.factoryIndex, n);
        }
    }

    // Desktop pointers are already in screen space; the canvas maps them straight to world points.
    private Vector2 TapPoint() => Input.PointerDown || Input.PointerUp || Input.PointerHeld ? Input.PointerPosition : Transform.Position;

    public void ActiveUpImage(bool show)
    {
        if (canUpImage != null && canUpImage.GameObject.ActiveSelf != show) canUpImage.GameObject.SetActive(show);
    }

    public void GetClickMoney(UseString amount) => curGameCtrl?.GetClickMoneyToTask(amount);

    /// <summary>A cash picture rises and flies to the wallet icon, which counts it; given the card, it starts over the card's top edge so the card's figures stay in sight.</summary>
    public void GenFlyPP(Vector2 position, RectTransform? above = null)
    {
        var ppk = curGameCtrl?.gamePPK ?? GamePPKCtrl.Find();
        if (ppk == null || !ppk.IsPPOpen || flyImage == null || mainCanvas == null) return;
        ppPos ??= GameObject.Find(TreeScreenContent.PayPalIconName)?.FindChild("pos");
        var fly = flyImage.Instantiate(mainCanvas);
        var t = fly.Transform;
        t.Position = position;
        if (above != null)
        {
            var card = above.WorldRect;
            t.Position = new Vector2(position.X, card.YMax + t.WorldRect.Height / 2);
        }
        var target = ppPos;
        var up = t.AnchoredPosition + new Vector2(0, 50);
        Tweens.Sequence()
            .Append(t.LocalMoveTo(up, 0.3f).SetEase(Ease.OutQuad))
            .Append(target != null ? t.MoveTo(target.Transform.Position, 0.5f).SetEase(Ease.InQuad) : default)
            .AppendCallback(() =>
            {
                target?.Parent?.GetComponent<ClickPPCtrl>()?.ClickTreeNode();
                GameObject.Destroy(fly);
            })
            .SetLink(fly);
    }

    public void GenMoneyFpx(Vector2 position)
    {
        if (moneyFpx == null || mainCanvas == null) return;
        var fx = moneyFpx.Spawn(mainCanvas);
        fx.Transform.Position = position;
        var d = fx.GetComponent<DestroyAfter>() ?? fx.AddComponent<DestroyAfter>();
        d.seconds = MoneyFpx.Seconds;
        d.toPool = true;
    }

    /// <summary>Every visible prop drops to the ground as a copy; the slots empty.</summary>
    public void StartChildTween()
    {
        if (propPosParent == null) return;
        var ground = groundY ?? GameObject.FindWithTag(TreeScreenContent.GroundTag);
        for (int i = 0; i < propPosParent.ChildCount; i++)
        {
            var slot = propPosParent.GetChild(i);
            if (!slot.ActiveSelf) continue;
            if (ground != null)
            {
                var sprite = slot.ChildCount > 0 ? slot.GetChild(0).GetComponent<Image>()?.Sprite : null;
                var copy = TreeScreenContent.BuildPropSlot("FallProp", ground, sprite);
                copy.Transform.Position = slot.Transform.Position;
                copy.GetComponent<SmallPropTween>()?.FallDownTween(ground);
            }
            slot.SetActive(false);
        }
    }
}
