using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>The PayPal entry of a wallet screen: what the first amount needs, and the way to the order list.</summary>
public class PPStartPaypal : BaseBehaviour
{
    public const string DescFormat = "Collect ${0} to redeem to your Paypal";

    public Text? tipText;
    public Text? descText;
    public Button? itemBtn;
    public MoneyCountType moneyCountType;

    protected override void Awake() => itemBtn?.OnClick.AddListener(OnItemBtnClick);

    protected override void Start() => RefreshTipText();

    public void RefreshTipText()
    {
        var item = PPSDKHub.HasInstance ? PPSDKHub.Instance.PPAds.GetRdmItemByName(PPCurrencyCofig.coin, moneyCountType) : null;
        if (item != null && descText != null) descText.Value = string.Format(CultureInfo.InvariantCulture, DescFormat, CashoutCommon.General(item.value));
    }

    public void OnItemBtnClick() => CashoutCommon.Open(PPWidgetConfig.PPConversionPanel);
}

/// <summary>The gift-card entry of a wallet screen: what the first card needs, and the way to the gift-card screen.</summary>
public class PPStartAmazon : BaseBehaviour
{
    public const string ConditionFormat = "Collect ${0} to redeem ${1} Amazon Card";

    public Text? conditionText;
    public Text? timeText;
    public Button? itemBtn;

    protected override void Awake() => itemBtn?.OnClick.AddListener(OnItemBtnClick);

    protected override void Start()
    {
        var item = RdmApi.GetRdmItemByIndex(PPCurrencyCofig.amazon, 0);
        if (item == null || conditionText == null) return;
        string value = CashoutCommon.General(item.value);
        conditionText.Value = string.Format(CultureInfo.InvariantCulture, ConditionFormat, value, value);
    }

    public void OnItemBtnClick() => CashoutCommon.Open(PPWidgetConfig.AMConversionPanel);
}

/// <summary>Marks the object holding a screen's cash entries.</summary>
public class PPStartPanel : BaseBehaviour
{
}

/// <summary>
/// A bar of made-up redemption news scrolling to the left: each line joins a name from
/// "PPSDK/mailCofig.csv" with a random amount; a line that has left the bar far enough is
/// moved behind the rightmost one.
/// </summary>
public class LoopMailBar : BaseBehaviour
{
    public const string ConfigPath = "PPSDK/mailCofig.csv";
    public const string LineFormat = "{0} successfully redeemed <color=#E7B22B>${1}</color> <color=#35C1D9>{2} Gift Card</color>";

    public Template? mailTextObj;
    public GameObject? mailParent;
    public int mailCount = 5;
    public float speed = 5f;
    public float margin = 250f;
    public bool scroll;
    public WalletType walletType;
    public List<Text> mails = new();
    public List<string> mailConfig = new();
    public int nextIndex;

    // The names file is read once a run, not at every opening of a wallet screen.
    private static readonly Dictionary<string, List<string>> s_names = new();

    protected override void Start()
    {
        string key = PPUtility.GetStreamingAssetsFile(ConfigPath);
        if (s_names.TryGetValue(key, out var names))
        {
            mailConfig = names;
            StartMove();
            return;
        }
        StartRoutine(PPUtility.ReadConfig(ConfigPath, OnLoad));
    }

    public void OnLoad(string result)
    {
        mailConfig = ParseNames(result);
        if (mailConfig.Count > 0) s_names[PPUtility.GetStreamingAssetsFile(ConfigPath)] = mailConfig;
        StartMove();
    }

    /// <summary>The first field of every line whose first field is not empty; there is no header.</summary>
    public static List<string> ParseNames(string? text)
    {
        var names = new List<string>();
        if (string.IsNullOrEmpty(text)) return names;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            string first = line.Split(',')[0].Trim();
            if (first.Length > 0) names.Add(first);
        }
        return names;
    }

    public void StartMove()
    {
        foreach (var t in mails) if (!t.IsDestroyed) GameObject.Destroy(t.GameObject);
        mails.Clear();
        scroll = false;
        if (mailTextObj == null || mailParent == null) return;
        var items = RdmApi.GetAllItems(CashoutCommon.Currency(walletType));
        if (mailConfig.Count == 0 || items == null || items.Count == 0)
        {
            // Nothing true-looking can be said without names and amounts: the bar stays empty.
            EngineLog.Warning("news bar has no names or no amounts to show");
            return;
        }
        float x = ScreenWidth() / 2;
        for (int i = 0; i < mailCount; i++)
        {
            var text = mailTextObj.Instantiate(mailParent).GetComponent<Text>();
            if (text == null) continue;
            text.Value = GetEmail();
            var t = text.Transform;
            t.SizeDelta = new Vector2(text.PreferredWidth, t.SizeDelta.Y);
            t.LocalPosition = new Vector2(x, 0);
            x += margin + t.SizeDelta.X;
            mails.Add(text);
        }
        nextIndex = mails.Count - 1;
        scroll = mails.Count > 0;
    }

    private float ScreenWidth()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.Transform.Size.X : CanvasManager.ReferenceResolution.X;
    }

    public string GetEmail()
    {
        string name = mailConfig.Count > 0 ? mailConfig[EngineRandom.Range(0, mailConfig.Count)] : "";
        bool gift = walletType == WalletType.Amazon;
        var items = RdmApi.GetAllItems(gift ? PPCurrencyCofig.amazon : PPCurrencyCofig.coin);
        var item = items is { Count: > 0 } ? items[EngineRandom.Range(0, items.Count)] : null;
        return string.Format(CultureInfo.InvariantCulture, LineFormat, name, CashoutCommon.General(item?.value ?? 0), gift ? "Amazon" : "Paypal");
    }

    protected override void Update()
    {
        if (!scroll) return;
        float step = speed * GameObject.World.Clock.DeltaTime;
        for (int i = 0; i < mails.Count; i++)
        {
            var t = mails[i].Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector2(p.X - step, p.Y);
        }
        for (int i = 0; i < mails.Count; i++) Recycle(i);
    }

    /// <summary>Moves text <paramref name="i"/> behind the rightmost one once it is below −1.5 of its width.</summary>
    public bool Recycle(int i)
    {
        var t = mails[i].Transform;
        var p = t.LocalPosition;
        float width = t.SizeDelta.X;
        if (!(p.X < -1.5f * width) || i == nextIndex) return false;
        var last = mails[nextIndex].Transform;
        t.LocalPosition = new Vector2(last.LocalPosition.X + last.SizeDelta.X + margin, p.Y);
        nextIndex = (nextIndex + 1) % mails.Count;
        return true;
    }
}

/// <summary>A panel of rules text; "\n" written as two characters becomes a line break.</summary>
public class RulePanel : UIPanelBase
{
    public Text? contentText;
    public GameObject? scrollContent;
    public Button? closeBtn;
    public GameObject? goodsRule;
    public GameObject? walletRult;

    protected override void Awake() => closeBtn?.OnClick.AddListener(OnCloseBtnClick);

    public override void Init(object? _param)
    {
        if (_param is string content) SetContent(content);
    }

    public void SetContent(string content)
    {
        string text = (content ?? "").Replace("\\n", "\n");
        if (contentText == null) return;
        contentText.Value = text;
        if (scrollContent != null) PPUtility.SetHeight(scrollContent, contentText.PreferredHeight);
    }

    public void OnCloseBtnClick() => Close();
}

/// <summary>The dots under a paged view: one toggle per page, the current one on.</summary>
public class PageNumber : BaseBehaviour
{
    public const string MissingPageText = "页码不存在：";

    public PageView? pageView;
    public bool showPageText;
    public ToggleGroup? group;
    public List<Toggle> toggles = new();

    protected override void Awake()
    {
        pageView?.OnPageChanged.AddListener(OnPageChange);
        group = GetComponent<ToggleGroup>() ?? AddComponent<ToggleGroup>();
        int page = 1;
        foreach (var child in GameObject.Children)
        {
            var toggle = child.GetComponent<Toggle>();
            if (toggle == null) continue;
            toggle.Group = group;
            toggles.Add(toggle);
            if (child.Children.Count > 1)
            {
                var label = child.Children[1];
                if (showPageText && label.GetComponent<Text>() is { } text) text.Value = page.ToString(CultureInfo.InvariantCulture);
                else if (!showPageText) label.SetActive(false);
            }
            // A tap on a dot turns to its page.
            int index = page - 1;
            toggle.OnValueChanged.AddListener(on => { if (on && pageView != null && pageView.CurrentPage != index) pageView.SetPage(index); });
            page++;
        }
        if (toggles.Count > 0) toggles[0].IsOn = true;
    }

    public void OnPageChange(int index)
    {
        if (index < 0 || index >= toggles.Count)
        {
            EngineLog.Warning(MissingPageText + index);
            return;
        }
        toggles[index].IsOn = true;
    }

    protected override void OnDestroy()
    {
        pageView?.OnPageChanged.RemoveListener(OnPageChange);
        base.OnDestroy();
    }
}
