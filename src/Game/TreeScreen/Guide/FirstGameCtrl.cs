/*
 * Runs the first-run guide as a chain of button handlers that Awake attaches to the parts the
 * screen builder assigned. Taps on the tree go through AnimatorTween, which pays money, redraws
 * the progress and, once the balance reaches the target, sets isNext and shows addNewNode. From
 * there ToGenNewNode shows LevelUpBtn, whose handler shows lastOne, whose button calls
 * ToGameScene. That hands the payback and the scene change to the reward gateway, so they run when
 * its flow ends. Buttons in notClickButtons lead to NotClick, which only shows a hint.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen.Upgrades;

namespace MoneyTree.TreeScreen.Guide;

/// <summary>
/// The first-run guide: taps on a mock tree earn 0.25 each until the balance reaches 15, then
/// the player is led through a new branch, its upgrade and a final button that asks for the
/// "FreePP" reward, pays the 15 back and enters the game scene.
/// </summary>
public sealed class FirstGameCtrl : BaseBehaviour
{
    public const float Target = 15f;
    public const string TapMoney = "0.25";
    public const string FollowGuideText = "Please follow the guide of operation";
    public const string AddTextPath = "Prefabs/AddText";
    public const float HintSeconds = 3f;

    public GuideSpine? clickSpine;
    public GuideSpine? animationSpine;
    public Template? moneyFpx;
    public GameObject? mainCanvas;
    public GameObject? handImage;
    public List<Button> notClickButtons = new();
    public GameObject? notClickText;
    public GameObject? mask;
    public int clickCount;
    public Image? valueImage;
    public Button? addNewNode;
    public Image? taskValue;
    public GameObject? flag;
    public Button? LevelUpBtn;
    public GameObject? lastOne;
    public Button? setBtn;
    /// <summary>
    /// Set once, when the balance first reaches Target. It keeps the new-branch step from being
    /// offered again and the mask from coming up, though later taps still pay.
    /// </summary>
    public bool isNext;
    /// <summary>
    /// Turns true when a tap dismisses the mask, not when the mask appears, so the mask is shown at
    /// most once.
    /// </summary>
    public bool MaskIsShow;
    public Button? cliclMask;
    public GameObject? propsParent;
    public IPPKRequests? curPPKCtrl;

    /// <summary>Used for the floating "0.25" when the screen has no "Prefabs/AddText" of its own.</summary>
    public Template? addTextFallback;

    /// <summary>Shows the guide's steps on the tree: the new branch growing in, then its upgrade.</summary>
    public GuideBranch? newBranch;

    private Tween _hintTimer;
    private bool _leaving;

    private IPPKRequests Requests => curPPKCtrl ??= UpgradeLinks.FindRequests();

    /// <summary>
    /// A part still null here is skipped and gets no listener, so the fields must be assigned
    /// before Awake runs. The tree and the tap area inside the mask share AnimatorTween, so a tap
    /// on either counts and pays alike.
    /// </summary>
    protected override void Awake()
    {
        clickSpine?.GetComponent<Button>()?.OnClick.AddListener(ClickTween);
        animationSpine?.GetComponent<Button>()?.OnClick.AddListener(AnimatorTween);
        cliclMask?.OnClick.AddListener(AnimatorTween);
        foreach (var b in notClickButtons) b.OnClick.AddListener(NotClick);
        addNewNode?.OnClick.AddListener(ToGenNewNode);
        if (lastOne != null && lastOne.ChildCount > 0)
            lastOne.GetChild(0).GetComponent<Button>()?.OnClick.AddListener(ToGameScene);
        LevelUpBtn?.OnClick.AddListener(() =>
        {
            LevelUpBtn.GameObject.SetActive(false);
            lastOne?.SetActive(true);
            newBranch?.LevelUp();
        });
        setBtn?.OnClick.AddListener(() => GI.UIMgr.Create(Resources.Load("Prefabs/SetPanel"), null, PanelMaskMode.Block, null));
        if (!Requests.IsCashOpen) ArrangePropsWithoutCash();
    }

    // Without the cash layer one prop takes the middle and the others close up around it.
    private void ArrangePropsWithoutCash()
    {
        if (propsParent == null || propsParent.ChildCount < 4) return;
        var p0 = propsParent.GetChild(0).Transform;
        var p1 = propsParent.GetChild(1).Transform;
        var p2 = propsParent.GetChild(2).Transform;
        var p3 = propsParent.GetChild(3).Transform;
        // Prop 1 moves first because prop 3 copies its new place. With props at x -330, -110, 110
        // and 330, props 1 and 3 end at 0 and prop 2 at 330, while prop 0 stays at -330.
        p1.LocalPosition = new Vector2(0, p1.LocalPosition.Y);
        p3.LocalPosition = p1.LocalPosition;
        p2.LocalPosition = new Vector2(-p0.LocalPosition.X, p1.LocalPosition.Y);
    }

    public void ClickTween()
    {
        GI.AudioMgr?.PlayOneShot(AudioConfig.Sound_5);
        clickSpine?.SetAnimation(0, "click");
    }

    public void AnimatorTween()
    {
        if (mask != null && mask.ActiveSelf)
        {
            mask.SetActive(false);
            MaskIsShow = true;
        }
        clickCount++;
        // clickCount was just raised, so the third tap brings the mask up. The fourth hides it in
        // the block above and sets MaskIsShow, which keeps it away from then on.
        if (clickCount > 2 && !isNext && !MaskIsShow) mask?.SetActive(true);

        GI.AudioMgr?.PlayOneShot(AudioConfig.Sound_5);
        animationSpine?.SetAnimation(0, "animation");
        var data = DataManager.Instance;
        data.AddPlayerMoney(new UseString(TapMoney));

        float x = BalanceAsFloat(data);
        if (valueImage != null)
        {
            // From a balance of 10, one tap gives 10.25 / 15, a fill of about 0.68, and the text
            // "10.25/15"; the twentieth tap reaches 15.
            valueImage.FillAmount = x / Target;
            var text = valueImage.GameObject.ChildCount > 0 ? valueImage.GameObject.GetChild(0).GetComponent<Text>() : null;
            if (text != null) text.Value = string.Format(CultureInfo.InvariantCulture, "{0}/15", x.ToString(CultureInfo.InvariantCulture));
        }

        TapEffects(Input.PointerPosition);
        handImage?.SetActive(false);

        if (x >= Target && !isNext)
        {
            Visrator.Instance.SetVibrator(1);
            mask?.SetActive(false);
            isNext = true;
            // Two parents up from the fill image is the whole progress group, so its card and
            // title disappear with the bar.
            valueImage?.GameObject.Parent?.Parent?.SetActive(false);
            addNewNode?.GameObject.SetActive(true);
            if (taskValue != null) taskValue.FillAmount = 1;
            if (flag != null && flag.ChildCount >= 2)
            {
                flag.GetChild(0).SetActive(false);
                flag.GetChild(1).SetActive(true);
            }
        }
    }

    /// <summary>
    /// A balance that can't be read as a plain number counts as 0, so the progress shows empty
    /// instead of throwing.
    /// </summary>
    private static float BalanceAsFloat(DataManager data) =>
        float.TryParse(data.playerCurMoney.curValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    private void TapEffects(Vector2 at)
    {
        var parent = mainCanvas;
        if (moneyFpx != null)
        {
            var fx = moneyFpx.Instantiate(parent);
            fx.Transform.Position = at;
            var kill = Tweens.DelayedCall(3f, () => GameObject.Destroy(fx)).SetLink(fx);
            SetTweenAutoDestory(kill);
        }
        var template = World.Current.Resources.HasTemplate(AddTextPath) ? Resources.Load(AddTextPath) : addTextFallback;
        var add = template?.Spawn(parent);
        if (add == null) return;
        // A floating amount spreads quick taps into a column itself; a jitter here would undo it.
        if (add.GetComponent<FloatingAmount>() is { } floating)
        {
            floating.Show(at, TapMoney);
            return;
        }
        add.Transform.Position = at;
        var label = add.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = TapMoney;
    }

    public void NotClick()
    {
        if (notClickText == null) return;
        // The bubble keeps its starting text until the balance reaches 15. This runs before the
        // early return below, so a bubble that is already open changes its text too.
        if (DataManager.Instance.playerCurMoney >= new UseString("15"))
        {
            var text = notClickText.ChildCount > 0 ? notClickText.GetChild(0).GetComponent<Text>() : null;
            if (text != null) text.Value = FollowGuideText;
        }
        if (notClickText.ActiveSelf) return;
        notClickText.SetActive(true);
        _hintTimer.Kill();
        _hintTimer = Tweens.DelayedCall(HintSeconds, () => notClickText.SetActive(false)).SetLink(notClickText);
        SetTweenAutoDestory(_hintTimer);
    }

    public void ToGenNewNode()
    {
        addNewNode?.GameObject.SetActive(false);
        LevelUpBtn?.GameObject.SetActive(true);
        newBranch?.Grow();
    }

    public void ToGameScene()
    {
        // A second press while the reward flow runs would pay the 15 twice.
        if (_leaving) return;
        _leaving = true;
        // With false as the last argument the gateway stores the action and runs it when the
        // reward flow ends, or at once if there is nothing to show. Exactly 15 is taken, so money
        // from extra taps stays with the player.
        Requests.OpenNewPPK("FreePP", () =>
        {
            DataManager.Instance.AddPlayerMoney(new UseString("-15"));
            GI.SceneCtrl.LoadScene(typeof(GameScene));
        }, false);
    }
}
