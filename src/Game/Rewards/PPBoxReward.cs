/*
 * Runs a panel where keys open nine boxes, three Amazon and six PayPal, sending a reward event for
 * each opened box and another after the ninth. A pressed box checks CanOpen, reports to
 * OnItemClick, which spends the key, then plays its opening and sends its event. When the gateway
 * answers through ShowNopop, the box flies a cloned card to the wallet icon; the end of that
 * flight runs the credit callback and then updates the progress bar. Keys, opened count and click
 * permission live in the panel, so the boxes share one budget.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Ads;
using MoneyTree.Cashout;
using MoneyTree.Presentation.Assets;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Rewards;

/// <summary>
/// The key-box panel: nine closed boxes and three keys. A key opens a box with a PayPal or
/// Amazon card reward; a rewarded video refills the keys; opening all nine pays a final
/// PayPal prize that shrinks as the player's level grows.
/// </summary>
public sealed class PPBoxReward : UIPanelBase, IRdmPPAdsPlayer, IRewardedAdsPlayer
{
    public const string AtlasPath = "PPAtlas/PPBoxRewardAtlas";
    public const string AdEntry = "PPBoxReward";
    public const string NoAdsText = "no ads";
    public const string PrizeText = "Open 9 boxes to ${0} paypal";
    public const float FinalPrizeDelay = 2.5f;
    public const float NoThanksDelay = 1f;
    public const int Boxes = 9;
    public const int GiftBoxes = 3;
    public const int KeysPerFill = 3;
    public const float KeyPopSeconds = 0.8f;

    /// <summary>
    /// Inclusive upper bounds in rising order: level 20 belongs to the second step, level 21 to the
    /// third. GetMoneyIndex stops at the first match, so the order must be kept.
    /// </summary>
    public static readonly int[] LevelSteps = [5, 20, 50, 100, 200, 500];

    public Image? progressSlider;
    /// <summary>What the bar fills toward: the boxes opened of the nine.</summary>
    public Text? progressText;
    public GameObject? items;
    public Button? getKeyBtn;
    public Button? noThanksBtn;
    public Button? closeBtn;
    public GameObject? keyNode;
    public Text? moneyText;
    public GameObject? animObj;
    public GameObject? amazonIcon;
    public GameObject? paypalIcon;
    public GameObject? keyNor;
    public GameObject? keyDis;
    /// <summary>
    /// False until the keys are in place, and again from the ninth press. Running out of keys does
    /// not clear it; CanOpen tests keyCount separately.
    /// </summary>
    public bool canClick;
    public int keyCount = KeysPerFill;
    public int totalKey = Boxes;
    /// <summary>
    /// Boxes opened, counted at the press and not when the card lands. A refill leaves it alone, so
    /// it climbs from 0 to 9 over the panel's life.
    /// </summary>
    public int useKey;
    /// <summary>
    /// Selects both the amount in the heading and the name of the final event, so what is promised
    /// and what is sent come from one index.
    /// </summary>
    public int moneyIndex;
    public readonly List<Dictionary<string, object>> data = new();
    /// <summary>
    /// Dollar amounts by moneyIndex, kept as text because they go straight into PrizeText.
    /// </summary>
    public string[] moneys = ["20", "15", "10", "5", "3", "2", "1"];

    // Set while our key video plays, so a foreign advert's callbacks are not taken for ours.
    private bool m_waitingVideo;
    /// <summary>
    /// Set just before the final event is sent, so SendPPEven can send it once at most.
    /// </summary>
    private bool m_finalSent;

    public static string CardSprite(WalletType type) => type == WalletType.Amazon ? "amazonka" : "paypalka";
    public static string FlySprite(WalletType type) => type == WalletType.Amazon ? "AmazonTargetPos" : "PPTargetPos";

    protected override void Awake()
    {
        getKeyBtn?.OnClick.AddListener(OnGetKeyBtnClick);
        noThanksBtn?.OnClick.AddListener(OnNoThanksBtnClick);
        // Leaving is always possible; what was opened so far stays credited.
        closeBtn?.OnClick.AddListener(Close);
        getKeyBtn?.GameObject.SetActive(false);
        noThanksBtn?.GameObject.SetActive(false);
        // Child 0 holds the empty slots and child 1 the keys drawn over them. Code below pairs the
        // two by child index, so key k belongs to slot k. With fewer than two children the
        // assigned fields stay as they are.
        if (keyNode != null && keyNode.ChildCount >= 2)
        {
            keyDis = keyNode.GetChild(0);
            keyNor = keyNode.GetChild(1);
        }
        // The atlas is added before CreateData because each box looks up its card sprite while it
        // receives its data. OnDestroy holds the matching Remove.
        SpriteManager.Instance.Add(AtlasPath);
        CreateData();
    }

    /// <summary>
    /// Takes the key count and level from a dictionary; a missing or mistyped entry keeps its
    /// default of three keys or level 1. The prize counts for the level after curLevel: curLevel 20
    /// gives level 21, index 2 and "$10" in the heading.
    /// </summary>
    public override void Init(object? _param)
    {
        int level = 1;
        if (_param is Dictionary<string, object> map)
        {
            if (map.TryGetValue("keyCount", out var k) && k is int keys) keyCount = keys;
            if (map.TryGetValue("curLevel", out var l) && l is int cur) level = cur + 1;
        }
        else if (_param != null) EngineLog.Warning("key boxes opened with a parameter of type " + _param.GetType().Name);
        moneyIndex = GetMoneyIndex(level);
        if (moneyText != null) moneyText.Value = string.Format(CultureInfo.InvariantCulture, PrizeText, moneys[moneyIndex]);
        ShowOpened(0);
        ShowKeys(keyCount);
    }

    protected override void Start() => StartFlyKeyAnim();

    /// <summary>The first level step at or above the level; 0 above the last step.</summary>
    public static int GetMoneyIndex(int curLevel)
    {
        // Level 21 fails 5 and 20 and stops at 50, giving index 2; level 5 stops at once with
        // index 0.
        for (int i = 0; i < LevelSteps.Length; i++)
            if (LevelSteps[i] >= curLevel) return i;
        return 0;
    }

    /// <summary>
    /// Builds the nine rewards, mixes them and deals them to the box objects by position. The first
    /// three entries are Amazon and the other six PayPal, so the share of each kind is fixed and
    /// only the places vary.
    /// </summary>
    public void CreateData()
    {
        data.Clear();
        for (int i = 0; i < Boxes; i++)
        {
            var type = i < GiftBoxes ? WalletType.Amazon : WalletType.PayPal;
            data.Add(new Dictionary<string, object>
            {
                ["index"] = i,
                ["type"] = type,
                ["PPEvent"] = type == WalletType.Amazon ? PPWidgetConfig.ChestAm : PPWidgetConfig.ChestPP,
                ["currency"] = type == WalletType.Amazon ? PPCurrencyCofig.amazon : PPCurrencyCofig.coin,
            });
        }
        // Mixing must come before the dealing below, or the Amazon cards would sit in the first
        // three boxes.
        PPUtility.RandomList(data);
        if (items == null) return;
        // Stops at the shorter of the two lists, and a child without the box component is skipped,
        // which leaves its entry undealt.
        for (int k = 0; k < items.ChildCount && k < data.Count; k++)
        {
            var item = items.GetChild(k).GetComponent<PPBoxRewardItem>();
            if (item == null) continue;
            item.SetData(data[k], this);
            item.SetClickCallback(OnItemClick);
            item.SetCollectEndCallBack(OnCollectEnd);
        }
    }

    private void ShowKeys(int count)
    {
        if (keyNor == null) return;
        // Walks the key objects and not the count, so keys already spent are switched off: with a
        // count of 2, objects 0 and 1 show and object 2 hides.
        for (int k = 0; k < keyNor.ChildCount; k++) keyNor.GetChild(k).SetActive(k < count);
    }

    /// <summary>
    /// Opens the panel for play in one of three ways: no keys leads straight to the video offer,
    /// missing key objects allow clicks at once, and otherwise clicks wait for the last key to
    /// finish popping up.
    /// </summary>
    public void StartFlyKeyAnim()
    {
        if (keyCount <= 0)
        {
            OutOfKeys();
            ResetKeyPos();
            return;
        }
        if (keyNor == null || keyDis == null)
        {
            canClick = true;
            return;
        }
        for (int k = 0; k < keyCount && k < keyNor.ChildCount; k++)
        {
            var key = keyNor.GetChild(k);
            var slot = k < keyDis.ChildCount ? keyDis.GetChild(k) : null;
            if (slot == null) continue;
            // Keys pop up in their own slots, one after another, clear of the boxes above.
            key.Transform.AnchoredPosition = slot.Transform.AnchoredPosition;
            key.Transform.LocalScale = Vector2.Zero;
            // Starts are staggered by 0.3 s: with three keys the last begins at 0.8 s and ends at
            // 1.6 s, and its completion is what enables the boxes.
            var move = key.Transform.ScaleTo(1f, KeyPopSeconds).SetDelay(0.2f + 0.3f * k).SetEase(Ease.OutBack).SetLink(key);
            if (k == Math.Min(keyCount, keyNor.ChildCount) - 1) move.OnComplete(() => FlyKeyEnd(null));
        }
    }

    public void FlyKeyEnd(ITimer? timer)
    {
        canClick = true;
        ResetKeyPos();
    }

    /// <summary>
    /// Puts each key at full size in its slot. Running tweens are killed first, or a pop-up still
    /// in progress would go on changing the scale set here.
    /// </summary>
    public void ResetKeyPos()
    {
        if (keyNor == null || keyDis == null) return;
        for (int k = 0; k < keyNor.ChildCount && k < keyDis.ChildCount; k++)
        {
            var key = keyNor.GetChild(k);
            Tweens.Kill(key.Transform);
            key.Transform.AnchoredPosition = keyDis.GetChild(k).Transform.AnchoredPosition;
            key.Transform.LocalScale = Vector2.One;
        }
    }

    /// <summary>Whether a press on a box may open it now.</summary>
    public bool CanOpen => canClick && keyCount > 0 && useKey < Boxes;

    /// <summary>
    /// Runs inside the box's press handler, before any animation, so the next press is already
    /// checked against the reduced key count. The ninth box returns no video offer even when it
    /// takes the last key, since there is nothing left to open.
    /// </summary>
    public void OnItemClick(Dictionary<string, object> itemData)
    {
        keyCount -= 1;
        useKey += 1;
        ShowKeys(keyCount);
        if (useKey < Boxes)
        {
            if (keyCount <= 0) OutOfKeys();
            return;
        }
        canClick = false;
        // The delay counts from the ninth press. That box sends its own event about 0.54 s in,
        // after its shake and pop, so the final prize follows it.
        StartOnceTimer(_ => SendPPEven(null), FinalPrizeDelay);
    }

    /// <summary>
    /// Swaps the keys for the video button and holds back the refusal button for a second. Used at
    /// the start with no keys, after the last key is spent, and when no advert is ready.
    /// </summary>
    private void OutOfKeys()
    {
        keyNode?.SetActive(false);
        getKeyBtn?.GameObject.SetActive(true);
        StartOnceTimer(ShowNoThanksBtn, NoThanksDelay);
    }

    /// <summary>
    /// Uses the press count, so if two boxes are opened in quick succession the first card to land
    /// already shows 2/9.
    /// </summary>
    public void OnCollectEnd() => ShowOpened(useKey);

    public const string OpenedText = "{0}/{1} boxes opened";

    private void ShowOpened(int opened)
    {
        opened = Math.Clamp(opened, 0, Boxes);
        // The cast keeps the division fractional: 3 opened gives about 0.33, where whole numbers
        // would give 0 until the ninth box.
        if (progressSlider != null) progressSlider.FillAmount = opened / (float)Boxes;
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, OpenedText, opened, Boxes);
    }

    /// <summary>
    /// Sends the final event, its number being one above the index: moneyIndex 2 sends "OpenPP3".
    /// If the panel is not closed here, it waits for OnCollectAdFinish, OnNoThanks or ShowNopop to
    /// close it.
    /// </summary>
    public void SendPPEven(object? obj)
    {
        if (m_finalSent || IsDestroyed) return;
        m_finalSent = true;
        var result = RewardGateway.Send(this, PPCurrencyCofig.coin, "OpenPP" + (moneyIndex + 1).ToString(CultureInfo.InvariantCulture));
        // A refused prize leaves nothing to wait for: the panel goes.
        if (!result.canShow || result.pickCondition == PickCondition.doubleRule) Close();
    }

    public void ShowNoThanksBtn(object? obj)
    {
        // The second between the request and this check is long enough for the player to press the
        // video button, which hides it. Testing the state again keeps a late timer from showing
        // the refusal button over a running video or fresh keys.
        if (!IsDestroyed && keyCount <= 0 && getKeyBtn is { } b && b.GameObject.ActiveSelf) noThanksBtn?.GameObject.SetActive(true);
    }

    public void OnGetKeyBtnClick()
    {
        keyNode?.SetActive(true);
        getKeyBtn?.GameObject.SetActive(false);
        noThanksBtn?.GameObject.SetActive(false);
        var ads = RewardGateway.RewardAds;
        if (ads != null && ads.HasReward())
        {
            // Raised before the call, so a callback that arrives during ShowReward is still
            // accepted as ours.
            m_waitingVideo = true;
            ads.ShowReward(this, AdEntry);
            return;
        }
        AlertManager.Instance.Show(NoAdsText);
        // No advert: the way back to the buttons stays open, so the player can try again or leave.
        OutOfKeys();
    }

    public void OnNoThanksBtnClick() => Close();

    /// <summary>
    /// Sets the count to three and does not add to it. Starting from three keys, two refills are
    /// enough for all nine boxes.
    /// </summary>
    public void RefreshKeyFull()
    {
        keyCount = KeysPerFill;
        ShowKeys(keyCount);
        keyNode?.SetActive(true);
        ResetKeyPos();
        canClick = true;
    }

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        if (!m_waitingVideo || IsDestroyed) return;
        // Cleared before acting, so a second close or fail callback for the same video is ignored.
        m_waitingVideo = false;
        if (isReward)
        {
            RefreshKeyFull();
            return;
        }
        // Without the reward the player is back at the choice, this time with both buttons at once
        // and no one-second wait.
        keyNode?.SetActive(false);
        getKeyBtn?.GameObject.SetActive(true);
        noThanksBtn?.GameObject.SetActive(true);
    }

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        if (!m_waitingVideo || IsDestroyed) return;
        m_waitingVideo = false;
        EngineLog.Warning($"key video failed to play: {code} {message}");
        keyNode?.SetActive(false);
        getKeyBtn?.GameObject.SetActive(true);
        noThanksBtn?.GameObject.SetActive(true);
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }

    // The final prize: the collect panel reports here; a silent one is credited at once.
    public void OnCollectAdFinish(bool bSuc) => Close();

    public void OnNoThanks() => Close();

    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        // The credit callback runs before Close, so the prize does not depend on the panel
        // surviving.
        animEndCallback?.Invoke();
        Close();
    }

    protected override void OnDestroy()
    {
        SpriteManager.Instance.Remove(AtlasPath);
        base.OnDestroy();
    }
}

/// <summary>One box of the key-box panel.</summary>
public sealed class PPBoxRewardItem : BaseBehaviour, IRdmPPAdsPlayer
{
    public const float ShakeSeconds = 0.32f;
    public const float PopSeconds = 0.22f;
    public const float BurstSeconds = 0.45f;
    public const float CardSeconds = 0.3f;

    public GameObject? boxImage;
    public Image? burst;
    public Button? itemBtn;
    public Image? iconImage;
    public GameObject? moneyBg;
    public Text? moneyText;
    public Action<Dictionary<string, object>>? clickCallback;
    public Action? collectEndCallback;
    public Dictionary<string, object>? data;
    public PPBoxReward? itemParent;
    public WalletType cardType;
    public Tween boxTweener;
    /// <summary>
    /// Set at the press and not reset afterwards: it blocks a second press and stops the idle
    /// scaling from starting again.
    /// </summary>
    public bool opened;

    protected override void Awake()
    {
        itemBtn?.OnClick.AddListener(OnItemBtnClick);
        iconImage?.GameObject.SetActive(false);
        moneyBg?.SetActive(false);
        burst?.GameObject.SetActive(false);
    }

    protected override void Start() => BoxToBig();

    public void SetData(Dictionary<string, object> dict, PPBoxReward itemParent)
    {
        data = dict;
        this.itemParent = itemParent;
        // A missing or mistyped type is treated as PayPal. If the sprite is not found, the line
        // below keeps the one already on the image.
        cardType = dict.TryGetValue("type", out var t) && t is WalletType w ? w : WalletType.PayPal;
        if (iconImage != null) iconImage.Sprite = SpriteManager.Instance.GetSprite(PPBoxReward.CardSprite(cardType)) ?? iconImage.Sprite;
    }

    public void SetClickCallback(Action<Dictionary<string, object>> callback) => clickCallback = callback;

    public void SetCollectEndCallBack(Action callback) => collectEndCallback = callback;

    /// <summary>
    /// Idle breathing: two seconds up to 1.1, then BoxToLittle takes two seconds down to 0.9 and
    /// calls back here. The pair repeats until the box is opened or destroyed.
    /// </summary>
    public void BoxToBig()
    {
        if (opened || IsDestroyed) return;
        boxTweener = Transform.ScaleTo(1.1f, 2f).SetEase(Ease.Linear).SetLink(GameObject).OnComplete(BoxToLittle);
    }

    public void BoxToLittle()
    {
        if (opened || IsDestroyed) return;
        boxTweener = Transform.ScaleTo(0.9f, 2f).SetEase(Ease.Linear).SetLink(GameObject).OnComplete(BoxToBig);
    }

    public void OnItemBtnClick()
    {
        // CanOpen has to be read before clickCallback, which spends the key and so changes the
        // answer.
        if (opened || itemParent == null || !itemParent.CanOpen || data == null) return;
        opened = true;
        // The breathing is stopped and the scale reset before Open, or it would work against the
        // punch animations on the same transform.
        boxTweener.Kill();
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector2.One;
        if (itemBtn != null) itemBtn.Interactable = false;
        clickCallback?.Invoke(data);
        Open();
    }

    /// <summary>The box shakes, its lid pops with a burst of light, and the card inside comes up.</summary>
    private void Open()
    {
        Transform.PunchRotation(14f, ShakeSeconds, vibrato: 8).SetLink(GameObject).OnComplete(() =>
        {
            if (boxImage?.GetComponent<Image>() is { } box) box.Sprite = Resources.LoadSprite(RewardArt.ChestOpen);
            Transform.PunchScale(new Vector2(0.18f, 0.18f), PopSeconds, vibrato: 4).SetLink(GameObject);
            Burst();
            // The card waits for the pop to end, so it appears 0.32 + 0.22 = 0.54 s after the
            // press. ShowCard also sends the reward event.
            StartOnceTimer(_ => ShowCard(), PopSeconds);
        });
    }

    private void Burst()
    {
        if (burst == null) return;
        burst.GameObject.SetActive(true);
        burst.Transform.LocalScale = new Vector2(0.3f, 0.3f);
        burst.Alpha = 1f;
        burst.Transform.ScaleTo(1.8f, BurstSeconds).SetEase(Ease.OutQuad).SetLink(burst.GameObject);
        burst.FadeTo(0f, BurstSeconds).SetEase(Ease.InQuad).SetLink(burst.GameObject)
            .OnComplete(() => burst.GameObject.SetActive(false));
    }

    private void ShowCard()
    {
        if (IsDestroyed) return;
        boxImage?.SetActive(false);
        if (iconImage != null)
        {
            iconImage.GameObject.SetActive(true);
            iconImage.Transform.LocalScale = new Vector2(0.2f, 0.2f);
            iconImage.Transform.ScaleTo(1f, CardSeconds).SetEase(Ease.OutBack).SetLink(iconImage.GameObject);
        }
        moneyBg?.SetActive(true);
        SendPPEvent();
    }

    /// <summary>
    /// Both casts rely on the string entries that CreateData puts in the dictionary. The box passes
    /// itself as the player, so the answer comes back to its own ShowNopop.
    /// </summary>
    public void SendPPEvent()
    {
        if (data == null) return;
        RewardGateway.Send(this, (string)data["currency"], (string)data["PPEvent"]);
    }

    public void OnCollectAdFinish(bool bSuc) { }
    public void OnNoThanks() { }

    /// <summary>
    /// Writes the amount with two decimals, 0.5 as "$0.50", and delays the credit until the card
    /// flight ends. The credit runs first and the panel's progress second.
    /// </summary>
    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        if (moneyText != null) moneyText.Value = "$" + value.ToString("f2", CultureInfo.InvariantCulture);
        ShowPPFlyAnim(() =>
        {
            animEndCallback?.Invoke();
            collectEndCallback?.Invoke();
        });
    }

    public void ShowPPFlyAnim(Action callback)
    {
        var template = itemParent?.animObj;
        var parent = itemParent?.GameObject;
        // The clone goes under the panel and not under the box, then is moved to the box's
        // position. Without a usable clone the callback runs at once, so the reward is credited
        // even with no flight.
        var copy = template != null && parent != null ? GameObject.Instantiate(template, parent) : null;
        var anim = copy?.GetComponent<PPBoxRewardAnim>();
        if (copy == null || anim == null || itemParent == null)
        {
            callback();
            return;
        }
        copy.Transform.Position = Transform.Position;
        copy.SetActive(true);
        anim.SetData(cardType, itemParent);
        anim.SetAnimEndCallback(callback);
    }
}

/// <summary>The card flight of an opened box: its children appear one by one and fly to the wallet icon.</summary>
public sealed class PPBoxRewardAnim : BaseBehaviour
{
    public Action? animEndCallback;
    public WalletType cardType;
    public PPBoxReward? parentScript;
    public int count;
    /// <summary>
    /// Shared by End and OnDestroy so that the end callback runs once, whichever comes first.
    /// </summary>
    private bool m_done;

    public void SetData(WalletType type, PPBoxReward parentScript)
    {
        cardType = type;
        this.parentScript = parentScript;
        count = GameObject.ChildCount;
        var sprite = SpriteManager.Instance.GetSprite(PPBoxReward.FlySprite(type));
        for (int k = 0; k < count; k++)
        {
            var child = GameObject.GetChild(k);
            child.Name = "clip_" + k.ToString(CultureInfo.InvariantCulture);
            child.SetActive(false);
            if (sprite != null && child.GetComponent<Image>() is { } img) img.Sprite = sprite;
            // Child k appears at 0.2 + 0.1k s, rests 0.3 s and flies 0.3 s, so it lands at about
            // 0.8 + 0.1k s. The child travels as the timer's custom value, which StartAnim and
            // OnStartFly read back.
            StartOnceTimer(StartAnim, 0.2f + 0.1f * k, child);
        }
        if (count == 0) End();
    }

    public void SetAnimEndCallback(Action callback) => animEndCallback = callback;

    public void StartAnim(ITimer itimer)
    {
        if (itimer.custom is not GameObject child || child.IsDestroyed) return;
        child.SetActive(true);
        StartOnceTimer(OnStartFly, 0.3f, child);
    }

    public void OnStartFly(ITimer itimer)
    {
        if (itimer.custom is not GameObject child || child.IsDestroyed) return;
        var target = cardType == WalletType.Amazon ? parentScript?.amazonIcon : parentScript?.paypalIcon;
        // With no wallet icon the child "flies" to where it already is, so the completion below
        // still comes and the reward is still credited.
        var to = target != null && !target.IsDestroyed ? target.Transform.Position : child.Transform.Position;
        child.Transform.MoveTo(to, 0.3f).SetLink(child).OnComplete(() =>
        {
            // The last child is known by its name, built from the count taken in SetData; the live
            // child count would shrink as the others are destroyed.
            bool last = child.Name == "clip_" + (count - 1).ToString(CultureInfo.InvariantCulture);
            GameObject.Destroy(child);
            if (last) End();
        });
    }

    private void End()
    {
        if (m_done) return;
        // Set before the callback and the Destroy below, since destroying this object leads to
        // OnDestroy, which would otherwise credit a second time.
        m_done = true;
        animEndCallback?.Invoke();
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Cut short (the panel closed): the card already won is still credited.
        if (!m_done)
        {
            m_done = true;
            animEndCallback?.Invoke();
        }
        base.OnDestroy();
    }
}
