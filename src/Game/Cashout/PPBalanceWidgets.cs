using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>A text showing the PayPal (type 0) or Amazon balance as "$12.50", redrawn after every credit.</summary>
public class PPAutoRefreshCoin : BaseBehaviour
{
    public const float CountUpSeconds = 0.6f;

    public WalletType type;

    /// <summary>Wallet icons count up to a new balance instead of jumping to it.</summary>
    public bool countUp;

    private Text? m_text;
    private float m_shown;
    private Tween m_count;

    protected override void Awake()
    {
        m_text = GetComponent<Text>();
        AddEvent(typeof(PPDLREvent.RefreshCashProgress), OnRefresh);
    }

    protected override void Start() => Show(Balance());

    public string Currency => type == WalletType.PayPal ? PPCurrencyCofig.coin : PPCurrencyCofig.amazon;

    private float Balance() => RdmApi.GetCash(Currency);

    public void OnRefresh(BaseEvent _ev)
    {
        float balance = Balance();
        m_count.Kill();
        if (!countUp || !IsActiveAndEnabled || balance <= m_shown)
        {
            Show(balance);
            return;
        }
        m_count = Tweens.To(() => m_shown, Show, balance, CountUpSeconds).SetEase(Ease.OutQuad).SetLink(GameObject);
        SetTweenAutoDestory(m_count);
    }

    private void Show(float value)
    {
        m_shown = value;
        if (m_text != null) m_text.Value = CashoutHooks.Dollars(value);
    }
}

/// <summary>A text showing the phone-prize balance with two decimals and no "$".</summary>
public class PPAutoRefreshTruthCoin : BaseBehaviour
{
    private Text? m_text;

    protected override void Awake()
    {
        m_text = GetComponent<Text>();
        AddEvent(typeof(PPDLREvent.RefreshCashProgress), OnRefresh);
    }

    protected override void Start() => Show();

    public void OnRefresh(BaseEvent even) => Show();

    private void Show()
    {
        if (m_text != null) m_text.Value = CashoutHooks.Amount(RdmApi.GetCash(PPCurrencyCofig.iPhone12));
    }
}

/// <summary>The PayPal wallet button of the main screen; coins of PayPal rewards fly to it by its name.</summary>
public class PPPaypalIcon : BaseBehaviour
{
    public const string ObjectName = "PPPaypalIcon";
    public const string TemplatePath = "PPPrefabs/PPPaypalIcon";

    public GameObject? walletObj;

    protected override void Awake() => WalletIcons.Wire(GetComponent<Button>(), OnIconBtnClick);

    public void OnIconBtnClick() => WalletIcons.Open(PPWidgetConfig.PPConversionPanel);
}

/// <summary>The Amazon wallet button of the main screen; coins of Amazon rewards fly to it by its name.</summary>
public class PPAmazonIcon : BaseBehaviour
{
    public const string ObjectName = "PPAmazonIcon";
    public const string TemplatePath = "PPPrefabs/PPAmazonIcon";

    protected override void Awake() => WalletIcons.Wire(GetComponent<Button>(), OnIconBtnClick);

    public void OnIconBtnClick() => WalletIcons.Open(PPWidgetConfig.AMConversionPanel);
}

/// <summary>What the wallet icons share.</summary>
public static class WalletIcons
{
    /// <summary>
    /// Puts both wallet icons at the top right of <paramref name="parent"/> (the screen's canvas
    /// or its top bar), inside the safe margins, the PayPal one outermost.
    /// </summary>
    public static (GameObject? PayPal, GameObject? Amazon) PlaceTopRight(GameObject parent)
    {
        var paypal = Resources.Load(PPPaypalIcon.TemplatePath)?.Instantiate(parent);
        var amazon = Resources.Load(PPAmazonIcon.TemplatePath)?.Instantiate(parent);
        var size = CashoutContent.IconSize;
        var corner = new Vector2(1, 1);
        paypal?.Transform.Place(corner, new Vector2(-48 - size.X / 2, -120 - size.Y / 2), size);
        amazon?.Transform.Place(corner, new Vector2(-48 - size.X / 2, -120 - size.Y * 1.5f - 12), size);
        return (paypal, amazon);
    }

    /// <summary>Opens a redemption panel; a missing one gets one log line and an alert.</summary>
    public static UIPanelBase? Open(string path) => CashoutCommon.Open(path);

    /// <summary>Wires a wallet pill's button; the keyboard's ring follows the pill's round ends.</summary>
    public static void Wire(Button? button, Action click)
    {
        if (button == null) return;
        button.FocusRoundness = 1;
        button.OnClick.AddListener(click);
    }
}
