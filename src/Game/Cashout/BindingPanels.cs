using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>
/// Binds the e-mail address a currency is paid into: entered twice, checked by the e-mail rule,
/// stored on the device only. Its result is true after a bind and false after closing.
/// </summary>
public class PPBindMail : UIPanelBase
{
    public const string CheckMailText = "check your mail";
    public const string MismatchText = "mismatching!";
    public const string BoundFormat = "E-mail saved: {0}";

    /// <summary>The word that a bind went through, naming the address the money goes to.</summary>
    public static string BoundText(string mail) => string.Format(System.Globalization.CultureInfo.InvariantCulture, BoundFormat, mail);

    public Button? closeBtn;
    public Button? okBtn;
    public InputField? mailInput;
    public InputField? confirmInput;
    public Dictionary<string, object?> data = new();

    private string m_currency = PPCurrencyCofig.coin;

    public string Currency => m_currency;

    protected override void Awake()
    {
        Result = false;
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
        okBtn?.OnClick.AddListener(OnOkBtnClick);
        // Enter in the second field confirms, as the button does.
        confirmInput?.OnSubmit.AddListener(_ => OnOkBtnClick());
    }

    public override void Init(object? _param)
    {
        if (_param is Dictionary<string, object?> map) data = map;
        else if (_param is System.Collections.IDictionary other)
        {
            // Openers may pass any dictionary; only its text keys matter.
            foreach (System.Collections.DictionaryEntry e in other)
                if (e.Key is string k) data[k] = e.Value;
        }
        m_currency = data.TryGetValue("currency", out var c) && c?.ToString() is { Length: > 0 } name ? name : PPCurrencyCofig.coin;
        string bound = CashoutCommon.GetMail(m_currency);
        if (bound.Length > 0)
        {
            mailInput?.SetTextWithoutNotify(bound);
            confirmInput?.SetTextWithoutNotify(bound);
        }
    }

    protected override void Start() => mailInput?.ActivateInputField();

    public void OnOkBtnClick()
    {
        if (!m_running) return;
        string mail = mailInput?.Text.Trim() ?? "";
        string confirm = confirmInput?.Text.Trim() ?? "";
        if (!PPSDKHubAds.CheckEmail(mail))
        {
            Tell(CheckMailText);
            return;
        }
        if (mail != confirm)
        {
            Tell(MismatchText);
            return;
        }
        CashoutCommon.SetMail(m_currency, confirm);
        // The panel closes: the word stands in the note's own place, clear of the opener's card.
        Tell(BoundText(confirm), pinned: false);
        Result = true;
        Close();
    }

    // A refusal is told right under the fields, where the player is looking, not at the foot of the screen.
    private void Tell(string text, bool pinned = true)
    {
        var note = AlertManager.Instance.Show(text, Resources.Load(CashoutScreens.FieldNotePath));
        var strip = note?.GameObject.Children.FirstOrDefault();
        var under = confirmInput?.Transform;
        if (!pinned || strip == null || under == null) return;
        var field = under.WorldRect;
        strip.Transform.Position = new System.Numerics.Vector2(field.Center.X, field.Y - NoteGap * under.LossyScale.Y);
    }

    private const float NoteGap = 12;

    public void OnCloseBtnClick()
    {
        Result = false;
        Close();
    }

    public override void OnBack() => OnCloseBtnClick();
}

/// <summary>The e-mail rule through the facade when the SDK is up, else the rule itself.</summary>
internal static class PPSDKHubAds
{
    public static bool CheckEmail(string mail) => PPSDKHub.HasInstance ? PPSDKHub.Instance.PPAds.CheckEmail(mail) : RdmBase.CheckEmail(mail);
}

/// <summary>One row of the postal address: its title and what the player typed.</summary>
public class PPAddressItem : BaseBehaviour
{
    public Text? nameText;
    public InputField? inputFeild;

    public void SetData(Dictionary<string, string> _data)
    {
        if (_data.TryGetValue("title", out var title) && nameText != null) nameText.Value = title;
        if (_data.TryGetValue("content", out var content)) inputFeild?.SetTextWithoutNotify(content);
    }
}

/// <summary>
/// The postal address for the phone prize: nine fields, all required; saving stores it on the
/// device, marks the claim as spent (through the confirmation panel) and closes.
/// </summary>
public class PPAddressPanel : UIPanelBase
{
    public const string IncompleteText = "Make sure your information is correct";
    public const string SavedText = "Save success";
    public const string ReadErrorText = "数据读取错误";

    public static readonly string[] FieldTitles =
    [
        "Name", "Phone Number", "Email Address", "Address Line 1", "Address Line 2", "City", "State", "Country Code", "Post Code",
    ];

    public GameObject? itemParent;
    public Button? saveBtm;
    public Button? closeBtn;
    public Button? getIPhoneBtn;
    public int count;
    public List<Dictionary<string, string>> data = new();

    protected override void Awake()
    {
        saveBtm?.OnClick.AddListener(OnSaveBtnClik);
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
    }

    public override void Init(object? _param)
    {
        getIPhoneBtn = _param as Button ?? (_param as GameObject)?.GetComponent<Button>();
        Fill();
    }

    private List<PPAddressItem> Rows() => itemParent?.GetComponentsInChildren<PPAddressItem>(includeInactive: true) ?? [];

    private void Fill()
    {
        var rows = Rows();
        string stored = PlayerPrefs.GetString(PPWidgetConfig.PPAddressListKey, "");
        if (stored.Length > 0)
        {
            var list = Utility.Serialization.Deserialize_Json<List<Dictionary<string, string>>>(stored);
            if (list == null || list.Count < FieldTitles.Length)
            {
                // The address itself is never written to the log.
                EngineLog.Error(ReadErrorText);
                data = NewEntries();
                for (int i = 0; i < rows.Count && i < data.Count; i++)
                    if (rows[i].nameText != null) rows[i].nameText!.Value = data[i]["title"];
                return;
            }
            data = list;
        }
        else
        {
            data = NewEntries();
        }
        for (int i = 0; i < rows.Count && i < data.Count; i++) rows[i].SetData(data[i]);
    }

    private static List<Dictionary<string, string>> NewEntries() =>
        FieldTitles.Select(t => new Dictionary<string, string> { ["title"] = t, ["content"] = "" }).ToList();

    public void OnSaveBtnClik()
    {
        if (!m_running) return;
        var rows = Rows();
        for (int i = 0; i < FieldTitles.Length; i++)
        {
            string content = i < rows.Count ? rows[i].inputFeild?.Text.Trim() ?? "" : "";
            if (content.Length == 0)
            {
                AlertManager.Instance.Show(IncompleteText);
                rows.ElementAtOrDefault(i)?.inputFeild?.ActivateInputField();
                return;
            }
            while (data.Count <= i) data.Add(new Dictionary<string, string>());
            data[i]["title"] = rows[i].nameText?.Value ?? FieldTitles[i];
            data[i]["content"] = content;
        }
        PlayerPrefs.SetString(PPWidgetConfig.PPAddressListKey, Utility.Serialization.Serialize_Json(data));
        CashoutCommon.Open(PPWidgetConfig.GetPhonePanel, getIPhoneBtn);
        Close();
        AlertManager.Instance.Show(SavedText);
    }

    public void OnCloseBtnClick() => Close();
}

/// <summary>The phone claim's confirmation: creating it spends the claim for good.</summary>
public class GetPhonePanel : UIPanelBase
{
    public Button? okBtn;
    public Button? getIPhoneBtn;

    protected override void Awake()
    {
        PlayerPrefs.SetInt(PPWidgetConfig.isGetIPhoneKey, 1);
        okBtn?.OnClick.AddListener(Close);
    }

    public override void Init(object? _param)
    {
        getIPhoneBtn = _param as Button ?? (_param as GameObject)?.GetComponent<Button>();
        if (getIPhoneBtn != null && !getIPhoneBtn.IsDestroyed) getIPhoneBtn.Interactable = false;
    }
}
