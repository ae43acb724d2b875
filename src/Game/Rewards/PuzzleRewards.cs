/*
 * Keeps the goods data behind the puzzle games and shows how far the player has come. PuzzleGoods
 * caches the table text, parses it into fresh entries on every Load and derives currency, event
 * and picture names from an id; the views use the currency to ask RewardGateway for balance and
 * target. PPPhonePrizePanel builds the goods rows, opens the games and gives the wheel and the
 * bubbles a callback that refreshes those rows. MyReward follows the phone prize through an event
 * instead, and TruthProgress is the popup filled from the entry picked in a game.
 */
using System.Globalization;
using Engine;
using Tharnel;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>
/// The puzzle goods: the goods table "PPSDK/PPGoodsConfig.csv", the two entries made in code
/// ("88" lucky, "99" PayPal) and the names derived from a goods id.
/// </summary>
public static class PuzzleGoods
{
    public const string TablePath = "PPSDK/PPGoodsConfig.csv";
    public const string LuckyId = "88";
    public const string LuckyName = "Lucky Puzzles";
    public const string PayPalId = "99";
    public const string PayPalName = "pp Puzzles";
    public const string PicturePrefix = "Truth/goods_";

    /// <summary>The goods entries of the table text: header skipped, empty lines and lines without id, name and count skipped.</summary>
    public static List<Dictionary<string, string>> Parse(string? text)
    {
        var list = new List<Dictionary<string, string>>();
        // No text gives an empty list, not null, and so does a header alone; callers can go by the
        // count.
        if (string.IsNullOrEmpty(text)) return list;
        // Carriage returns go first, so Windows line endings do not cling to the last field.
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Trim().Length == 0) continue;
            var f = line.Split(',');
            // Fields are split at plain commas without quoting, so a name cannot contain one. "3,
            // Lamp ,50" gives id "3", name "Lamp" and count "50", while "3,,50" is skipped. The
            // count must be present but is not checked to be a number.
            if (f.Length < 3 || f[0].Trim().Length == 0 || f[1].Trim().Length == 0 || f[2].Trim().Length == 0)
            {
                EngineLog.Warning($"goods table line {i + 1} skipped: it needs an id, a name and a count");
                continue;
            }
            list.Add(new Dictionary<string, string> { ["id"] = f[0].Trim(), ["name"] = f[1].Trim(), ["count"] = f[2].Trim() });
        }
        return list;
    }

    /// <summary>
    /// Text of the last read that was not empty; s_textFolder holds the folder it came from, and
    /// both are set together.
    /// </summary>
    private static string? s_text;
    private static string? s_textFolder;

    /// <summary>The shipped table's text, read once per streaming-assets folder through the streaming-assets reader.</summary>
    public static string LoadText()
    {
        string folder = Application.StreamingAssetsPath;
        if (s_text != null && s_textFolder == folder) return s_text;
        string text = "";
        var routine = PPUtility.ReadConfig(TablePath, t => text = t);
        // Drives the reader to its end within this call, so the text is ready on return. What the
        // routine yields is ignored.
        while (routine.MoveNext()) { }
        // An empty read is tried again next time: the file may appear (or the folder change).
        if (text.Length > 0)
        {
            s_text = text;
            s_textFolder = folder;
        }
        return text;
    }

    /// <summary>The goods entries of the shipped table.</summary>
    public static List<Dictionary<string, string>> Load() => Parse(LoadText());

    /// <summary>
    /// A new dictionary per call, because the games write to their entries (a resolved id,
    /// "trueId", the amount). Unlike a table entry it has no "count".
    /// </summary>
    public static Dictionary<string, string> Lucky() => new() { ["id"] = LuckyId, ["name"] = LuckyName };

    public static Dictionary<string, string> PayPal() => new() { ["id"] = PayPalId, ["name"] = PayPalName };

    /// <summary>The balance currency of a goods id: "coin_" + id, PayPal for "99".</summary>
    public static string Currency(string id) => id == PayPalId ? PPCurrencyCofig.coin : "coin_" + id;

    /// <summary>The reward event of a goods id; <paramref name="payPalEvent"/> for "99" (it differs per panel).</summary>
    public static string EventName(string id, string payPalEvent) =>
        id == PayPalId ? payPalEvent : string.Format(CultureInfo.InvariantCulture, "coin{0}RV", id);

    public static string Picture(string id) => PicturePrefix + id;

    /// <summary>
    /// Id "3" gives "Truth/goods_3_icon", next to "Truth/goods_3" for the large picture.
    /// </summary>
    public static string Icon(string id) => PicturePrefix + id + "_icon";
}

/// <summary>
/// The phone prize progress: the "iPhone12" balance against its target; the claim button opens
/// the address panel once the target is reached and the phone has not been claimed.
/// </summary>
public sealed class MyReward : BaseBehaviour
{
    public const string AddressMissing = "The delivery address form is not available yet. Your pieces are safe.";

    public Button? getBtn;
    public Text? progressText;
    public Image? progressSlider;

    protected override void Awake()
    {
        getBtn?.OnClick.AddListener(OnAddressBtnClick);
        // The hint takes the stored flag and the balance when it is asked, so it follows progress
        // made after Awake.
        if (getBtn != null)
            RefusalHint.On(getBtn.GameObject, () => ClaimRefusals.Phone(PlayerPrefs.GetInt(PPWidgetConfig.isGetIPhoneKey, 0) != 0,
                RewardGateway.Cash(PPCurrencyCofig.iPhone12), RewardGateway.Target(PPCurrencyCofig.iPhone12)));
    }

    protected override void Start()
    {
        // Later balance changes arrive through this event. The direct call below draws the first
        // state and can pass null, because UpdateProgress does not read its argument.
        AddEvent(typeof(PPDLREvent.RefreshCashProgress), UpdateProgress);
        UpdateProgress(null);
    }

    /// <summary>The phone can be claimed: not yet claimed and the balance at its target.</summary>
    public static bool CanClaim()
    {
        float balance = RewardGateway.Cash(PPCurrencyCofig.iPhone12);
        float target = RewardGateway.Target(PPCurrencyCofig.iPhone12);
        // A flag that was never stored counts as not claimed. A target of zero is met by a zero
        // balance, which agrees with the full bar in UpdateProgress.
        return PlayerPrefs.GetInt(PPWidgetConfig.isGetIPhoneKey, 0) == 0 && balance >= target;
    }

    public void UpdateProgress(Tharnel.BaseEvent? baseEvent)
    {
        float balance = RewardGateway.Cash(PPCurrencyCofig.iPhone12);
        float target = RewardGateway.Target(PPCurrencyCofig.iPhone12);
        // Dividing by a zero target is avoided by showing a full bar. 30 of 120 fills 0.25, and
        // 150 of 120 is held at 1.
        if (progressSlider != null) progressSlider.FillAmount = target > 0 ? Math.Clamp(balance / target, 0, 1) : 1;
        if (progressText != null)
            progressText.Value = balance.ToString("f2", CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
        RewardLook.SetButton(getBtn, CanClaim());
    }

    public void OnAddressBtnClick()
    {
        // Checked again at the click, because the button's look dates from the last refresh.
        if (!CanClaim()) return;
        // The panel can only be created from a registered template. Without one the player gets a
        // message, and the claim stays open because nothing is stored here.
        if (!World.Current.Resources.HasTemplate(PPWidgetConfig.PPAddressPanel))
        {
            EngineLog.Info("address panel not registered; the phone claim waits for it");
            AlertManager.Instance.Show(AddressMissing);
            return;
        }
        UIManager.Instance.Create(Resources.Load(PPWidgetConfig.PPAddressPanel), getBtn, PanelMaskMode.Block, null);
    }
}

/// <summary>One goods row: its puzzle balance against its target.</summary>
public sealed class MyRewardItem : Behaviour
{
    public Image? iconImage;
    public Text? titleText;
    public Text? progressText;
    public string goodsId = "";

    public void SetData(Dictionary<string, string> _data)
    {
        goodsId = _data.GetValueOrDefault("id", "");
        string currency = PuzzleGoods.Currency(goodsId);
        // The balance has two decimals and the target none: 12.5 against 100 reads "12.50/100".
        if (progressText != null)
            progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
                RewardGateway.Cash(currency).ToString("f2", CultureInfo.InvariantCulture),
                RewardGateway.Target(currency).ToString("f0", CultureInfo.InvariantCulture));
        if (titleText != null) titleText.Value = _data.GetValueOrDefault("name", "");
        if (iconImage != null)
        {
            iconImage.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Picture(goodsId));
            if (iconImage.Sprite != null) iconImage.SetNativeSize();
        }
    }
}

/// <summary>The phone prize panel: the phone progress and the puzzle goods the player collects.</summary>
public sealed class PPPhonePrizePanel : UIPanelBase
{
    public Button? closeBtn;
    /// <summary>
    /// Template for the rows; it stays hidden and only its copies are shown.
    /// </summary>
    public GameObject? rowObj;
    public GameObject? rowParent;
    /// <summary>
    /// Kept in the order of the goods table, since RefreshRows matches rows and goods by position.
    /// </summary>
    public readonly List<MyRewardItem> rows = new();

    /// <summary>The boss boxes, the puzzle wheel and the bubbles, in that order.</summary>
    public readonly List<Button> games = new();

    public static readonly string[] GamePaths = [PPWidgetConfig.PPBossReward, RewardsContent.PuzzleWheelPath, RewardsContent.BubblePath];

    protected override void Start()
    {
        // The buttons must be in the list before Start runs; one beyond the known paths gets no
        // listener.
        for (int i = 0; i < games.Count && i < GamePaths.Length; i++)
        {
            // Copied inside the loop, because the lambda would otherwise read i after the loop has
            // ended.
            string path = GamePaths[i];
            games[i].OnClick.AddListener(() => OpenGame(path));
        }
    }

    public UIPanelBase? OpenGame(string path)
    {
        var panel = UIManager.Instance.Create(Resources.Load(path), null, PanelMaskMode.Block, null);
        // The wheel and the bubbles call back after a reward, so the rows behind them show the new
        // balance.
        if (panel is GetReward wheel) wheel.SetUpdateMyRewardCallback(RefreshRows);
        if (panel is PPBubble bubbles) bubbles.SetUpdateMyRewardCallback(RefreshRows);
        return panel;
    }

    public void RefreshRows()
    {
        // A game can call back after this panel has been closed.
        if (IsDestroyed) return;
        var goods = PuzzleGoods.Load();
        for (int i = 0; i < rows.Count && i < goods.Count; i++) rows[i].SetData(goods[i]);
    }

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Close);
        rowObj?.SetActive(false);
        // Without a template or a parent no rows are built, and a later refresh finds nothing to
        // update.
        if (rowObj == null || rowParent == null) return;
        var goods = PuzzleGoods.Load();
        for (int i = 0; i < goods.Count; i++)
        {
            var copy = GameObject.Instantiate(rowObj, rowParent);
            if (copy == null) continue;
            // The copy is made from a hidden template, so it has to be switched on.
            copy.SetActive(true);
            // Three columns around the middle, filled row by row. Entry 0 sits at (-296, -60);
            // entry 4 falls in the middle column of the second row, at (0, -218).
            copy.Transform.AnchoredPosition = new System.Numerics.Vector2((i % 3 - 1) * 296, -60 - (i / 3) * 158);
            var row = copy.GetComponent<MyRewardItem>();
            row?.SetData(goods[i]);
            if (row != null) rows.Add(row);
        }
    }
}

/// <summary>The progress popup of one goods after a puzzle win.</summary>
public sealed class TruthProgress : Behaviour, IPPProgressView
{
    public const string Desc = "Collect {0} puzzles of {1} to redeem";

    public Image? iconImage;
    public Image? pauzzleImage;
    public Text? titleText;
    public Button? getBtn;
    public Image? progressSlider;
    public Text? progressText;
    public Text? descTect;
    public Action? closeCallback;

    protected override void Awake() => getBtn?.OnClick.AddListener(OnGetBtnClick);

    public void Show(Dictionary<string, object> map, Action? closeCallback)
    {
        // Stored first, so that the button still reports back when SetData stops at a missing id.
        SetCloseCallback(closeCallback);
        SetData(map);
    }

    public void SetCloseCallback(Action? _callback) => closeCallback = _callback;

    public void SetData(Dictionary<string, object> _itemData)
    {
        if (!_itemData.TryGetValue("id", out var idObj)) return;
        string id = idObj?.ToString() ?? "";
        string name = _itemData.TryGetValue("name", out var n) ? n?.ToString() ?? "" : "";
        // The amount of this win as noted by PuzzleReward.Nopop, or "0" when none was noted.
        string cur = _itemData.TryGetValue("curProgress", out var c) ? c?.ToString() ?? "0" : "0";
        string currency = PuzzleGoods.Currency(id);
        float balance = RewardGateway.Cash(currency), target = RewardGateway.Target(currency);
        if (iconImage != null) { iconImage.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Picture(id)); if (iconImage.Sprite != null) iconImage.SetNativeSize(); }
        if (pauzzleImage != null) pauzzleImage.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Icon(id));
        // Name "Lamp" with an amount of "1.50" reads "Lamp Puzzles * 1.50".
        if (titleText != null) titleText.Value = name + " Puzzles * " + cur;
        // The bar shows the whole balance, not just this win, and is full when the target is zero.
        if (progressSlider != null) progressSlider.FillAmount = target > 0 ? Math.Clamp(balance / target, 0, 1) : 1;
        if (progressText != null) progressText.Value = balance.ToString("f2", CultureInfo.InvariantCulture) + "/" + target.ToString("f0", CultureInfo.InvariantCulture);
        if (descTect != null) descTect.Value = string.Format(CultureInfo.InvariantCulture, Desc, target, name);
    }

    public void OnGetBtnClick()
    {
        // The callback runs before the popup is destroyed; for the wheel it turns the spin button
        // on and deals new slots.
        closeCallback?.Invoke();
        GameObject.Destroy(GameObject);
    }
}
