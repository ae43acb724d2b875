using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Economy;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>The voucher count label ("x3"); its parent pulses while there is none left.</summary>
public sealed class ShowDui : Behaviour
{
    public Text? text;
    public ShowGiftAlert? parentBtn;

    protected override void Awake() => Refresh();

    /// <summary>Shows the current count; the redemption panel calls this when it redraws.</summary>
    public void Refresh()
    {
        int n = DataManager.Instance.GetPlayJuan();
        if (text != null) text.Value = "x" + n.ToString(CultureInfo.InvariantCulture);
        parentBtn?.SetPulse(n <= 0);
    }
}

/// <summary>The voucher button: pulses while empty and shows a short hint when pressed.</summary>
public sealed class ShowGiftAlert : Behaviour
{
    public const float PulseSeconds = 1f;
    public Button? button;
    public DuiTween? hint;
    private Tween _pulse;
    private bool _pulsing;

    protected override void Awake() => button?.OnClick.AddListener(() => hint?.Show());

    public void SetPulse(bool on)
    {
        if (on == _pulsing) return;
        _pulsing = on;
        _pulse.Kill();
        Transform.LocalScale = Vector2.One;
        if (on) _pulse = Transform.ScaleTo(1.5f, PulseSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    public bool IsPulsing => _pulsing;
}

/// <summary>The voucher hint: shown at (0, 122), held 4 s, then fades while rising to (0, 172) over 1 s.</summary>
public sealed class DuiTween : Behaviour
{
    public static readonly Vector2 From = new(0, 122);
    public static readonly Vector2 End = new(0, 172);
    public const float HoldSeconds = 4f;
    public const float FadeSeconds = 1f;

    public Image? picture;
    public Text? label;
    public bool running;

    public void Show()
    {
        if (running) return;
        running = true;
        Transform.AnchoredPosition = From;
        if (picture != null) picture.Color = picture.Color.WithAlpha(1);
        if (label != null) label.Color = label.Color.WithAlpha(1);
        GameObject.SetActive(true);
        Tweens.DelayedCall(HoldSeconds, () =>
        {
            picture?.FadeTo(0, FadeSeconds).SetLink(GameObject);
            label?.FadeTo(0, FadeSeconds).SetLink(GameObject);
            Transform.LocalMoveTo(End, FadeSeconds).SetLink(GameObject).OnComplete(() =>
            {
                running = false;
                GameObject.SetActive(false);
            });
        }).SetLink(GameObject);
    }
}

/// <summary>The rain button's motion: the ring turns every 8 s and the cloud breathes, while shown.</summary>
public sealed class RainBtnTween : Behaviour
{
    public GameObject? di;
    public GameObject? yun;
    private Tween _turn, _breathe;

    protected override void OnEnable()
    {
        if (di != null)
        {
            di.Transform.Rotation = 0;
            _turn = di.Transform.RotateTo(-360, 8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetLink(di);
        }
        if (yun != null)
        {
            yun.Transform.LocalScale = new Vector2(1.3f, 1.3f);
            _breathe = yun.Transform.ScaleTo(new Vector2(1.5f, 1.5f), 4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(yun);
        }
    }

    protected override void OnDisable()
    {
        _turn.Kill();
        _breathe.Kill();
    }
}
