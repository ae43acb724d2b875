/*
 * Runs three puzzle reward games: four covered boxes, a spinning wheel and a sheet of bubbles. A
 * panel deals goods entries (string dictionaries) from the goods table; a pick turns the entry's
 * id into a currency and an event name, which go to RewardGateway.Send with the panel or box as
 * receiver. ShowNopop then writes the amount on the picked entry and plays the video, and the
 * video-closed callback builds the progress popup from that same entry. The picked entry is
 * therefore shared state: it must be stored before Send and keep its id until the popup is built.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Ads;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>What the goods panels share: resolving an entry to its currency and event, and the silent goods delivery.</summary>
public static class PuzzleReward
{
    public const string NoAdsText = "no ads";

    /// <summary>Resolves the lucky entry to a goods drawn from <paramref name="pool"/> ("1" when the draw is the lucky entry again).</summary>
    public static void ResolveLucky(Dictionary<string, string> entry, IReadOnlyList<Dictionary<string, string>> pool)
    {
        // An entry other than the lucky one, or an empty pool, leaves everything unchanged.
        if (entry.GetValueOrDefault("id") != PuzzleGoods.LuckyId || pool.Count == 0) return;
        // The pool may hold lucky entries itself, even the very one being resolved, so the draw
        // can hit one again; falling back to "1" settles it after a single draw. A draw of "3"
        // makes the entry "3", a draw of "88" makes it "1".
        string id = pool[EngineRandom.Range(0, pool.Count)].GetValueOrDefault("id", "1");
        // The id is written into the caller's dictionary, so the panel's list, which holds the
        // same entry, sees the resolved goods too.
        entry["id"] = id == PuzzleGoods.LuckyId ? "1" : id;
    }

    /// <summary>
    /// Copies the entry into the object-valued map the popup takes; changes made to the entry
    /// afterwards do not reach the popup.
    /// </summary>
    public static Dictionary<string, object> ForPopup(Dictionary<string, string> entry) =>
        entry.ToDictionary(kv => kv.Key, kv => (object)kv.Value);

    /// <summary>
    /// With no ad provider set, the comparison with true turns the null into false, so that counts
    /// as no video.
    /// </summary>
    public static bool HasVideo() => RewardGateway.RewardAds?.HasReward() == true;

    /// <summary>The silent grant: noted on the entry, credited at once, and a video played after it.</summary>
    public static void Nopop(Dictionary<string, string>? entry, float value, Action animEndCallback, IRewardedAdsPlayer player, string adEntry)
    {
        // TruthProgress reads this key for its title, so it has to be set before the video closes
        // and the popup is built. A value of 1.5 is stored as "1.50" whatever the device's
        // language.
        if (entry != null) entry["curProgress"] = value.ToString("f2", CultureInfo.InvariantCulture);
        var ads = RewardGateway.RewardAds;
        // Availability is asked again here; without a video the grant still goes on to the
        // callback.
        if (ads != null && ads.HasReward()) ads.ShowReward(player, adEntry);
        // Runs right after the video is requested, not when it closes; the close is reported
        // separately to the player passed in.
        animEndCallback?.Invoke();
    }
}

/// <summary>The boss reward: four covered boxes (a goods, PayPal, a lucky goods and the tenth goods); each is opened after a video.</summary>
public sealed class BossReward : UIPanelBase
{
    /// <summary>
    /// How long the goods lie open before the boxes are gathered and covered.
    /// </summary>
    public const float CoverDelay = 2f;

    public Button? nextBtn;
    public GameObject? itemParent;
    public Image? goodsIcon;
    public Text? goodsPuzzleText;
    public Text? ppCountText;
    public List<Dictionary<string, string>> goodsConfig = new();
    /// <summary>
    /// The dealt entries, matched to the boxes by position.
    /// </summary>
    public readonly List<Dictionary<string, string>> data = new();
    /// <summary>
    /// Box positions noted before the gathering, then shuffled to scatter the boxes again.
    /// </summary>
    public readonly List<Vector2> orPos = new();
    public readonly List<BossRewardItem> items = new();

    protected override void Awake()
    {
        // Stays hidden until the last box has been scattered again in StartMoveAnim.
        nextBtn?.GameObject.SetActive(false);
        nextBtn?.OnClick.AddListener(OnNextBtnClik);
        // The boxes must be collected before OnLoad, because UpdateData hands the entries to this
        // list. Children without a BossRewardItem are passed over.
        if (itemParent != null)
            foreach (var child in itemParent.Children)
                if (child.GetComponent<BossRewardItem>() is { } item) items.Add(item);
        OnLoad(PuzzleGoods.LoadText());
    }

    protected override void Start()
    {
        if (ppCountText != null) ppCountText.Value = "$" + RewardGateway.Cash(PPCurrencyCofig.coin).ToString("f2", CultureInfo.InvariantCulture);
    }

    public void OnLoad(string result)
    {
        goodsConfig = PuzzleGoods.Parse(result);
        // An empty table leaves nothing to draw from, so no box is filled and the covering is not
        // started.
        if (goodsConfig.Count == 0) return;
        UpdateData();
        StartOnceTimer(_ => StartHideAnim(null), CoverDelay);
    }

    public void UpdateData()
    {
        data.Clear();
        // A copy, because opening a box writes the amount on its entry, which must not reach
        // goodsConfig.
        var first = new Dictionary<string, string>(goodsConfig[EngineRandom.Range(0, goodsConfig.Count)]);
        string firstId = first["id"];
        // A picture that does not load keeps the sprite already set.
        if (goodsIcon != null) goodsIcon.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Icon(firstId)) ?? goodsIcon.Sprite;
        if (goodsPuzzleText != null) goodsPuzzleText.Value = RewardGateway.Cash(PuzzleGoods.Currency(firstId)).ToString("f2", CultureInfo.InvariantCulture);
        var lucky = PuzzleGoods.Lucky();
        // The goods behind the lucky box are fixed at the deal and kept under "trueId", while the
        // entry keeps the lucky id and picture until the box is clicked.
        lucky["trueId"] = goodsConfig[EngineRandom.Range(0, goodsConfig.Count)]["id"];
        // With fewer than ten goods the last one stands in for the tenth.
        var tenth = new Dictionary<string, string>(goodsConfig[Math.Min(9, goodsConfig.Count - 1)]);
        data.AddRange([first, PuzzleGoods.PayPal(), lucky, tenth]);
        // Stops at the shorter list: a fifth box would get no entry, and its click would end at
        // the null check.
        for (int i = 0; i < items.Count && i < data.Count; i++)
        {
            items[i].OnCloseCallback(Close);
            items[i].SetData(data[i]);
        }
    }

    public void StartHideAnim(object? obj)
    {
        orPos.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Noted before the tween starts, since the move changes the position. The index set
            // next ties the box to its place in orPos.
            orPos.Add(item.Transform.AnchoredPosition);
            item.index = i;
            bool last = i == items.Count - 1;
            // The boxes leave one after another: with four, the last starts after 0.6 s and
            // arrives after 0.75 s, and its arrival alone sets off the scatter half a second
            // later.
            item.Transform.LocalMoveTo(Vector2.Zero, 0.15f).SetDelay(i * 0.2f).SetLink(item.GameObject).OnComplete(() =>
            {
                item.ShowBox();
                if (last) StartOnceTimer(_ => StartMoveAnim(null), 0.5f);
            });
        }
    }

    public void StartMoveAnim(object? obj)
    {
        // Shuffling the noted places instead of the boxes keeps item, index and entry together,
        // while the player can no longer tell which box is which.
        PPUtility.RandomList(orPos);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool last = i == items.Count - 1;
            item.Transform.LocalMoveTo(orPos[item.index], 0.15f).SetDelay(i * 0.2f).SetLink(item.GameObject).OnComplete(() =>
            {
                // A box takes clicks only once it has arrived, so it cannot be opened on its way.
                item.SetItemInteractable();
                if (last) nextBtn?.GameObject.SetActive(true);
            });
        }
    }

    public void OnClose() => Close();

    public void OnNextBtnClik() => Close();
}

/// <summary>One box of the boss reward.</summary>
public sealed class BossRewardItem : BaseBehaviour, IRdmPPAdsPlayer, IRewardedAdsPlayer
{
    public const string AdEntry = "BossReward";

    public Image? iconImage;
    public Image? goodsIcon;
    public Text? countText;
    public GameObject? boxImage;
    /// <summary>
    /// Position in BossReward.items, used to look up the box's new place after the shuffle.
    /// </summary>
    public int index;
    public Dictionary<string, string>? data;
    public Button? itemBtn;
    public Action? closeCallback;

    protected override void Awake()
    {
        // Locked until the box has been covered and scattered; otherwise the player could pick
        // while the goods are still visible.
        if (itemBtn != null) itemBtn.Interactable = false;
        itemBtn?.OnClick.AddListener(OnItemClick);
        boxImage?.SetActive(false);
    }

    public void SetData(Dictionary<string, string> _dict)
    {
        data = _dict;
        SetIconImage(_dict.GetValueOrDefault("id", ""));
        if (countText != null) countText.Value = _dict.GetValueOrDefault("name", "");
    }

    public void SetIconImage(string goodsId)
    {
        // A picture that does not load leaves the previous sprite and size in place.
        if (iconImage != null && PPUtility.LoadSourceSprite(PuzzleGoods.Picture(goodsId)) is { } picture)
        {
            iconImage.Sprite = picture;
            iconImage.SetNativeSize();
        }
        if (goodsIcon != null && PPUtility.LoadSourceSprite(PuzzleGoods.Icon(goodsId)) is { } icon) goodsIcon.Sprite = icon;
    }

    public void ShowBox() => Covered(true);

    public void ShowGoods() => Covered(false);

    // The name goes under the cover with the picture: the boxes are a guess.
    private void Covered(bool covered)
    {
        boxImage?.SetActive(covered);
        iconImage?.GameObject.SetActive(!covered);
        goodsIcon?.GameObject.SetActive(!covered);
        countText?.GameObject.SetActive(!covered);
    }

    public void SetItemInteractable()
    {
        if (itemBtn != null) itemBtn.Interactable = true;
    }

    public void OnCloseCallback(Action _callback) => closeCallback = _callback;

    public void OnItemClick()
    {
        // Turned off at the first click, so a second click cannot send the request again.
        if (itemBtn != null) itemBtn.Interactable = false;
        if (data == null) return;
        string id = data.GetValueOrDefault("id", "");
        if (id == PuzzleGoods.LuckyId)
        {
            // The hidden goods replace the lucky id before the currency and event are worked out:
            // a "trueId" of "4" sends "coin_4" with the event "coin4RV".
            id = data.GetValueOrDefault("trueId", "1");
            data["id"] = id;
            SetIconImage(id);
        }
        string currency = PuzzleGoods.Currency(id);
        string eventName = PuzzleGoods.EventName(id, PPWidgetConfig.BossPPEvent);
        if (!PuzzleReward.HasVideo())
        {
            AlertManager.Instance.Show(PuzzleReward.NoAdsText);
            return;
        }
        EngineLog.Info("currency:" + currency + " EventName:" + eventName);
        RewardGateway.Send(this, currency, eventName);
    }

    public void OnCollectAdFinish(bool bSuc) => ShowGoods();
    public void OnNoThanks() { }

    public void ShowNopop(string currency, float value, Action animEndCallback) =>
        PuzzleReward.Nopop(data, value, animEndCallback, this, AdEntry);

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        // The close can arrive after the box is gone, and a video that earned no reward brings no
        // popup and uncovers nothing here.
        if (!isReward || data == null || IsDestroyed) return;
        PPUtility.ShowProgressView(PuzzleReward.ForPopup(data), null);
        ShowGoods();
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) { }
}

/// <summary>The puzzle wheel: eight slots drawn from the goods (the lucky and PayPal entries twice as likely); a spin after a video.</summary>
public sealed class GetReward : UIPanelBase, IRdmPPAdsPlayer, IRewardedAdsPlayer
{
    public const string AdEntry = "GetReward";
    public const string NoVideoError = "提示玩家暂时没广告";
    public const float SpinSeconds = 5f;

    public Sprite? disBtnImage, norBtnImage;
    public Button? rewardBtn;
    public Button? closeBtn;
    public GameObject? wheel;
    public GameObject? itemParent;
    public GameObject? progressObj;
    public int count;
    /// <summary>
    /// The plain goods as loaded, kept apart so that a new deal starts from them without piling up
    /// the extra entries.
    /// </summary>
    public List<Dictionary<string, string>> orGoodsConfig = new();
    /// <summary>
    /// The drawing pool, rebuilt at every deal: the goods plus two lucky and two "99" entries.
    /// </summary>
    public readonly List<Dictionary<string, string>> goodsConfig = new();
    /// <summary>
    /// The eight slots on show; the list index is also the slot's place on the wheel.
    /// </summary>
    public readonly List<Dictionary<string, string>> data = new();
    /// <summary>
    /// The entry won by the last spin. It is the slot's own dictionary, so it carries the resolved
    /// id and later the amount.
    /// </summary>
    public Dictionary<string, string>? curData;
    public Action? updateMyRewardCallback;
    public bool spinning;

    protected override void Awake()
    {
        rewardBtn?.OnClick.AddListener(OnRewardBtnClick);
        // The lambda reads the spinning flag when the hint is asked for, not at this point.
        if (rewardBtn != null) RefusalHint.On(rewardBtn.GameObject, () => ClaimRefusals.Wheel(spinning));
        closeBtn?.OnClick.AddListener(Close);
        SetBtnEnabel(true);
        UpDateData(PuzzleGoods.Load());
    }

    public void UpDateData(List<Dictionary<string, string>> _goodsConfig)
    {
        orGoodsConfig = _goodsConfig;
        RefreshDateData();
    }

    public void SetUpdateMyRewardCallback(Action _callback) => updateMyRewardCallback = _callback;

    public void RefreshDateData()
    {
        goodsConfig.Clear();
        data.Clear();
        goodsConfig.AddRange(orGoodsConfig);
        // Duplicates act as weights: with ten goods the pool has 14 entries, so a slot is lucky
        // with a chance of 2 in 14 and shows a given goods with 1 in 14. With an empty table these
        // four entries still fill the wheel.
        goodsConfig.Add(PuzzleGoods.Lucky());
        goodsConfig.Add(PuzzleGoods.Lucky());
        goodsConfig.Add(PuzzleGoods.PayPal());
        goodsConfig.Add(PuzzleGoods.PayPal());
        // Slots are drawn independently and may repeat. Copies keep a change to the winning entry
        // from reaching another slot with the same goods.
        for (int k = 0; k < 8; k++) data.Add(new Dictionary<string, string>(goodsConfig[EngineRandom.Range(0, goodsConfig.Count)]));
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (itemParent == null) return;
        for (int k = 0; k < itemParent.ChildCount && k < data.Count; k++)
        {
            var slot = itemParent.GetChild(k);
            if (slot.GetComponent<Image>() is { } img)
            {
                img.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Picture(data[k]["id"]));
                if (img.Sprite != null) img.SetNativeSize();
            }
            if (slot.ChildCount > 0 && slot.GetChild(0).GetComponent<Text>() is { } name) name.Value = data[k]["name"];
        }
    }

    /// <summary>The wheel's end angle for slot <paramref name="a"/>: six turns back to it.</summary>
    public static float EndAngle(int a) => 45f * a - 2160f;

    public void OnRewardBtnClick()
    {
        if (spinning) return;
        if (!PuzzleReward.HasVideo())
        {
            AlertManager.Instance.Show(PuzzleReward.NoAdsText);
            return;
        }
        // Off from the start of the spin; the ad callbacks or OnProgressClose turn it on again.
        SetBtnEnabel(false);
        spinning = true;
        // The result is settled before the wheel turns; the animation only leads up to it.
        int a = EngineRandom.Range(0, 7);
        if (wheel == null)
        {
            GetRewardFun(a);
            return;
        }
        // EndAngle gives an absolute angle, so the wheel has to start from zero to make its full
        // turns. For slot 3 the end is 135 - 2160 = -2025 degrees, which looks the same as 135.
        wheel.Transform.Rotation = 0;
        wheel.Transform.RotateTo(EndAngle(a), SpinSeconds).SetEase(Ease.OutCubic).SetLink(wheel).OnComplete(() => GetRewardFun(a));
    }

    /// <summary>The slot the last spin stopped on.</summary>
    public int lastIndex = -1;

    public void GetRewardFun(int index)
    {
        spinning = false;
        lastIndex = index;
        // The index must lie within the dealt slots. Taking the entry itself, not a copy, lets the
        // changes below stay on the slot.
        curData = data[index];
        // The pool is the wheel itself, so a lucky win can also turn into the "99" entry.
        PuzzleReward.ResolveLucky(curData, data);
        string id = curData["id"];
        string currency = PuzzleGoods.Currency(id);
        string eventName = PuzzleGoods.EventName(id, PPWidgetConfig.WheelEvent);
        // Asked again, because the spin has taken several seconds since the check at the click.
        if (!PuzzleReward.HasVideo())
        {
            EngineLog.Error(NoVideoError);
            return;
        }
        EngineLog.Info("currency:" + currency + "  eventName:" + eventName);
        RewardGateway.Send(this, currency, eventName);
    }

    public void SetBtnEnabel(bool enabel)
    {
        if (rewardBtn == null) return;
        rewardBtn.Interactable = enabel;
        // The sprite is swapped only when one has been assigned for the new state.
        if (rewardBtn.GetComponent<Image>() is { } img && (enabel ? norBtnImage : disBtnImage) is { } sprite) img.Sprite = sprite;
    }

    public void OnCollectAdFinish(bool bSuc)
    {
        // Only a success refreshes the owner's rows; the button and a fresh deal follow in both
        // cases.
        if (bSuc) updateMyRewardCallback?.Invoke();
        SetBtnEnabel(true);
        RefreshDateData();
    }

    public void OnNoThanks() => SetBtnEnabel(true);

    public void ShowNopop(string currency, float value, Action animEndCallback) =>
        PuzzleReward.Nopop(curData, value, animEndCallback, this, AdEntry);

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        if (IsDestroyed) return;
        if (isReward)
        {
            updateMyRewardCallback?.Invoke();
            if (curData != null && curData.ContainsKey("id"))
            {
                // The button stays off while the popup is open; OnProgressClose turns it on and
                // deals new slots.
                PPUtility.ShowProgressView(PuzzleReward.ForPopup(curData), OnProgressClose);
                return;
            }
        }
        // A video without a reward ends here: the slots stay as they are for another try.
        SetBtnEnabel(true);
    }

    public void OnProgressClose()
    {
        if (IsDestroyed) return;
        SetBtnEnabel(true);
        RefreshDateData();
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => SetBtnEnabel(true);
}

/// <summary>One slot picture of the puzzle wheel.</summary>
public sealed class GetRewardItem : Behaviour
{
    public Image? iconImage;
    public Text? titleText;
}

/// <summary>The puzzle bubbles: six bubbles (the lucky one twice) of goods pieces, each popped after a video.</summary>
public sealed class PPBubble : UIPanelBase, IRdmPPAdsPlayer, IRewardedAdsPlayer
{
    public const string AdEntry = "PPBubble";

    public GameObject? itemParent;
    public GameObject? progressObj;
    public Button? closeBtn;
    public List<Dictionary<string, string>> orGoodsConfig = new();
    public readonly List<Dictionary<string, string>> goodsConfig = new();
    public readonly List<Dictionary<string, string>> data = new();
    /// <summary>
    /// The entry last clicked. It outlives a new deal, because the deal only empties the list.
    /// </summary>
    public Dictionary<string, string>? itemData;
    public Action? updateMyRewardCallback;

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Close);
        UpDateData(PuzzleGoods.Load());
    }

    public void UpDateData(List<Dictionary<string, string>> _goodsConfig)
    {
        orGoodsConfig = _goodsConfig;
        goodsConfig.Clear();
        goodsConfig.AddRange(_goodsConfig);
        data.Clear();
        var lucky = PuzzleGoods.Lucky();
        data.Add(lucky);
        data.Add(lucky);
        // Together with the two lucky ones this makes six. An empty table leaves only those two,
        // and resolving one of them then gives "1".
        for (int k = 0; k < 4 && goodsConfig.Count > 0; k++) data.Add(new Dictionary<string, string>(goodsConfig[EngineRandom.Range(0, goodsConfig.Count)]));
        // Mixed so that the lucky bubbles do not always take the first two places.
        PPUtility.RandomList(data);
        UpdateUI();
    }

    public void SetUpdateMyRewardCallback(Action _callback) => updateMyRewardCallback = _callback;

    public void UpdateUI()
    {
        if (itemParent == null) return;
        for (int i = 0; i < itemParent.ChildCount && i < data.Count; i++)
        {
            var bubble = itemParent.GetChild(i).GetComponent<BubbleItem>();
            if (bubble == null) continue;
            bubble.UpdateData(data[i]);
            bubble.SetItemClickCallback(OnItemClick);
        }
    }

    public void OnItemClick(Dictionary<string, string> _itemData)
    {
        if (!_itemData.ContainsKey("id")) return;
        // Stored before Send, since ShowNopop writes the amount on it and the close callback reads
        // it.
        itemData = _itemData;
        PuzzleReward.ResolveLucky(_itemData, data);
        string id = _itemData["id"];
        string currency = PuzzleGoods.Currency(id);
        // The deal adds no "99" entry, so no panel-specific event is needed: id "3" gives
        // "coin3RV".
        string eventName = string.Format(CultureInfo.InvariantCulture, "coin{0}RV", id);
        if (!PuzzleReward.HasVideo())
        {
            AlertManager.Instance.Show(PuzzleReward.NoAdsText);
            return;
        }
        EngineLog.Info("currency:" + currency + "  eventName:" + eventName);
        RewardGateway.Send(this, currency, eventName);
    }

    public void OnCollectAdFinish(bool bSuc) { }
    public void OnNoThanks() { }

    public void ShowNopop(string currency, float value, Action animEndCallback) =>
        PuzzleReward.Nopop(itemData, value, animEndCallback, this, AdEntry);

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        if (IsDestroyed) return;
        // New bubbles are laid out first; itemData still holds the clicked entry for the popup
        // below.
        UpDateData(orGoodsConfig);
        if (isReward) updateMyRewardCallback?.Invoke();
        if (itemData != null && itemData.ContainsKey("id")) PPUtility.ShowProgressView(PuzzleReward.ForPopup(itemData), null);
    }

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        // A failed video also brings a new set of bubbles, unless the panel is already gone.
        if (!IsDestroyed) UpDateData(orGoodsConfig);
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }
}

/// <summary>One puzzle bubble.</summary>
public sealed class BubbleItem : Behaviour
{
    public Image? icon;
    public Image? iconClip;
    public Button? itemBtn;
    public Button? getBtn;
    public Dictionary<string, string>? itemData;
    public Action<Dictionary<string, string>>? clickCallback;

    protected override void Awake()
    {
        // Both buttons lead to the same handler, so either one picks the bubble.
        itemBtn?.OnClick.AddListener(OnItemClick);
        getBtn?.OnClick.AddListener(OnItemClick);
    }

    public void UpdateData(Dictionary<string, string> _dict)
    {
        itemData = _dict;
        string id = _dict.GetValueOrDefault("id", "");
        if (icon != null)
        {
            icon.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Picture(id));
            if (icon.Sprite != null) icon.SetNativeSize();
        }
        if (iconClip != null)
        {
            // The lucky bubble hides its small icon. The state is set on every update because a
            // later deal can give this bubble a different kind of entry.
            iconClip.GameObject.SetActive(id != PuzzleGoods.LuckyId);
            iconClip.Sprite = PPUtility.LoadSourceSprite(PuzzleGoods.Icon(id));
        }
    }

    public void SetItemClickCallback(Action<Dictionary<string, string>> _callback) => clickCallback = _callback;

    public void OnItemClick()
    {
        // Hands over the dictionary itself, so the id resolved by the panel lands on this bubble's
        // entry as well. Before the first UpdateData a click does nothing.
        if (itemData != null) clickCallback?.Invoke(itemData);
    }
}
