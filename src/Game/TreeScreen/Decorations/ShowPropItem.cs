/*
 * Drives one decoration card, from showing its next step to paying for it. The panel calls
 * UpdateDate to bind the card to a task, and the level, prop counts and price on the card are
 * drawn from that task. A press on the button runs ScenePropLevelUp, which asks WhyNot again, then
 * takes props, raises the level and takes money, in that order. Below the top level the reward
 * request's callback hands over to the panel for the reveal. The smaller classes only draw values
 * passed to them, except the theme button, which keeps a state and opens a preview.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Upgrades;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>One decoration slot: its picture, title, level marks, the three prop needs and the build button.</summary>
public sealed class ShowPropItem : Behaviour
{
    public const string FinishText = "FINISH";
    /// <summary>
    /// Indexed by decoration number, four to a theme in theme order, so index 5 (SEAGULL) belongs
    /// to theme 5 / 4 = 1. The order has to match the task list and the decoration sprites, which
    /// UpdateDate reads with the same index.
    /// </summary>
    public static readonly string[] Titles =
    [
        "EMPEROR PENGUIN", "CUTE SEAL", "LITTLE ICE HOUSE", "RESEARCH SHIP",
        "SKY CASTLE", "SEAGULL", "HOT AIR BALLOON", "AIRCRAFT",
        "SPACE STATION", "AIR FORTRESS", "SPACECRAFT", "MOON",
    ];

    /// <summary>
    /// Null until the first UpdateDate. It is the entry of the DataManager list itself, and the
    /// panel may bind the card to another decoration when the theme changes.
    /// </summary>
    public PorpTask? curTask;
    public Image? scenePropImage;
    public Text? curPorpName;
    public Image? propValueImage;
    public GameObject? lockValue;
    /// <summary>
    /// Slot k shows the need whose kind is propIndexList[k] and whose amount is
    /// needCountList[level][k].
    /// </summary>
    public ScenePropSmallItem?[] needProps = new ScenePropSmallItem?[3];
    public Button? getButton;
    public IPPKRequests? curPPK;
    public ScenePropCtrl? parentCtrl;
    public Sprite? PPIcon;

    /// <summary>
    /// Looked up on first use and then kept; a value already set in curPPK is used instead.
    /// </summary>
    private IPPKRequests Requests => curPPK ??= UpgradeLinks.FindRequests();
    private bool _ppIconSet;

    protected override void Awake()
    {
        getButton?.OnClick.AddListener(ScenePropLevelUp);
        if (getButton != null) RefusalHint.On(getButton.GameObject, WhyNot);
        // A tap on the card says the same, or points at the button when all is there.
        RefusalHint.On(GameObject, () => WhyNot() ?? (curTask != null ? "Ready: press the price button to build" : null));
    }

    /// <summary>Why the next step cannot be built now (money first, then the first prop short), or null when it can.</summary>
    public string? WhyNot()
    {
        // Null here means there is nothing to explain, not that a build is possible, so
        // ScenePropLevelUp checks for a missing task itself.
        if (curTask == null) return null;
        if (curTask.curTaskValue >= PorpTask.MaxLevel) return "Fully built";
        var data = DataManager.Instance;
        int level = curTask.curTaskValue;
        var price = curTask.needSpendMoney[level];
        // A balance equal to the price is enough.
        if (MoneyText.ParseInteger(data.playerCurMoney.curValue) < MoneyText.ParseInteger(price))
            return PurchaseCheer.NotEnoughMoney(new UseString(price));
        var owned = data.GetPlayerPropList();
        for (int k = 0; k < 3; k++)
        {
            int kind = curTask.propIndexList[k];
            // A kind outside the owned list counts as zero props rather than failing.
            int have = kind >= 0 && kind < owned.Count ? owned[kind] : 0;
            int need = curTask.needCountList[level][k];
            if (have >= need) continue;
            // Props of kind k grow on branch k.
            bool growing = kind >= 0 && kind < data.maxFactoryCount && data.GetIndexBase(kind).factoryLevel > 0;
            // The first shortage ends the search. With 3 of 5 props of kind 0 on a grown branch
            // the text asks for 2 more and names branch 1, since branches are numbered from one
            // for the player.
            return growing
                ? string.Format(CultureInfo.InvariantCulture, "Need {0} more props: tap branch {1}", need - have, kind + 1)
                : string.Format(CultureInfo.InvariantCulture, "Grow branch {0} to collect its props", kind + 1);
        }
        return null;
    }

    protected override void Start() => ShowPPIcon();

    // While the cash layer is open the last level mark promises a cash reward.
    private void ShowPPIcon()
    {
        // The flag is set only after the cash check passes, so a call made while the cash layer is
        // closed leaves the icon open for a later call.
        if (_ppIconSet || PPIcon == null || lockValue == null || lockValue.ChildCount < 3) return;
        if (!Requests.IsCashOpen) return;
        var mark = lockValue.GetChild(2);
        if (mark.ChildCount > 0 && mark.GetChild(0).GetComponent<Image>() is { } locked) locked.Sprite = PPIcon;
        _ppIconSet = true;
    }

    public static string GetTitle(int d) => d >= 0 && d < Titles.Length ? Titles[d] : "";

    /// <summary>
    /// Rebinds the card and redraws all of it, since one card can stand for different decorations
    /// over time. An index outside the task list returns before anything changes and leaves the
    /// previous binding in place.
    /// </summary>
    public void UpdateDate(int d, ScenePropCtrl? panel, Sprite?[] decorations, Sprite?[] props)
    {
        var list = DataManager.Instance.ScenePropTaskList;
        if (d < 0 || d >= list.Count) return;
        parentCtrl = panel;
        curTask = list[d];
        int level = curTask.curTaskValue;
        if (scenePropImage != null && d < decorations.Length)
        {
            scenePropImage.Sprite = decorations[d];
            if (decorations[d] != null) scenePropImage.SetNativeSize();
        }
        if (curPorpName != null)
        {
            curPorpName.Value = GetTitle(d);
            // Measured here, once the window's font is there: every card's title the same size.
            curPorpName.FontSize = DecorationContent.TitleSize;
        }
        // One third per level, so level 2 fills about 0.67 of the bar.
        if (propValueImage != null) propValueImage.FillAmount = level / 3f;
        if (lockValue != null)
            for (int k = 0; k < 3 && k < lockValue.ChildCount; k++)
            {
                var mark = lockValue.GetChild(k);
                if (mark.ChildCount < 2) continue;
                // Child 0 is the mark not yet reached and child 1 the reached one. At level 1 the
                // first mark shows child 1 and the other two show child 0.
                mark.GetChild(0).SetActive(k >= level);
                mark.GetChild(1).SetActive(k < level);
            }
        var label = getButton != null && getButton.GameObject.ChildCount > 0 ? getButton.GameObject.GetChild(0).GetComponent<Text>() : null;
        // The costs are indexed by the current level, and a finished decoration has no next step
        // to look up, so this branch returns before they are read.
        if (level >= PorpTask.MaxLevel)
        {
            foreach (var need in needProps) need?.GameObject.SetActive(false);
            if (label != null) label.Value = FinishText;
            SetButton(false);
            return;
        }
        var owned = DataManager.Instance.GetPlayerPropList();
        for (int k = 0; k < 3; k++)
        {
            var need = needProps[k];
            if (need == null) continue;
            // Needed because the card may have shown a finished decoration before, which hides its
            // needs.
            need.GameObject.SetActive(true);
            int kind = curTask.propIndexList[k];
            need.Oninit(kind >= 0 && kind < props.Length ? props[kind] : null, kind < owned.Count ? owned[kind] : 0, curTask.needCountList[level][k]);
        }
        if (label != null) label.Value = DataManager.Numdispose(curTask.needSpendMoney[level]);
        SetButton(CanClick());
    }

    // The button's grey look follows from this (its DisabledLook).
    private void SetButton(bool on)
    {
        if (getButton != null) getButton.Interactable = on;
    }

    /// <summary>
    /// The yes-or-no counterpart of WhyNot: this greys the button, while WhyNot decides what a
    /// press does. A change to the conditions belongs in both, or the button's look and its answer
    /// drift apart.
    /// </summary>
    public bool CanClick()
    {
        if (curTask == null || curTask.curTaskValue >= PorpTask.MaxLevel) return false;
        var data = DataManager.Instance;
        int level = curTask.curTaskValue;
        var balance = MoneyText.ParseInteger(data.playerCurMoney.curValue);
        if (balance < MoneyText.ParseInteger(curTask.needSpendMoney[level])) return false;
        var owned = data.GetPlayerPropList();
        for (int k = 0; k < 3; k++)
        {
            int kind = curTask.propIndexList[k];
            if (kind < 0 || kind >= owned.Count || owned[kind] < curTask.needCountList[level][k]) return false;
        }
        return true;
    }

    /// <summary>Builds or upgrades the decoration: props and money go, the level rises, a reward is asked for.</summary>
    public void ScenePropLevelUp()
    {
        if (curTask == null || curTask.curTaskValue >= PorpTask.MaxLevel) return;
        var data = DataManager.Instance;
        // Index and level are read before anything is spent: the needs and the price belong to the
        // step being bought, and curTaskValue moves on below.
        int d = curTask.curTaskIndex;
        int level = curTask.curTaskValue;
        if (WhyNot() is { } why)
        {
            RefusalHint.Refuse(getButton?.GameObject ?? GameObject, why);
            return;
        }
        // Has to come before the level rises. GenBGAct compares this theme with the later one to
        // tell whether the build finished a theme.
        parentCtrl?.BeginBuild();
        for (int k = 0; k < 3; k++) data.LessItemCount(curTask.propIndexList[k], curTask.needCountList[level][k]);
        TreeAudio.PlayOneShot(level == 0 ? AudioConfig.Sound_8 : AudioConfig.Sound_2);
        data.ScenePropTaskListLevelUp(d);
        // The money goes after the level has risen, so a redraw set off by the money event already
        // shows the new level.
        data.AddPlayerMoney(UseString.GetNegative(new UseString(curTask.needSpendMoney[level])));
        PurchaseCheer.Cheer(GameObject, scenePropImage?.GameObject ?? GameObject, curTask.curTaskValue == 1 ? "BUILT!" : "LV " + curTask.curTaskValue);
        if (curTask.curTaskValue >= PorpTask.MaxLevel)
        {
            // Decorations 0 and 1 have placements of their own and all later ones share the third.
            // The callback is empty, so no reveal follows from here.
            string placement = d == 0 ? "GoodsPP1" : d == 1 ? "GoodsPP2" : "GoodsPP3";
            Requests.OpenNewPPK(placement, () => { }, false);
            return;
        }
        // The callback holds the panel and index in locals, so it still reveals the decoration
        // just built if the card has been rebound by then.
        var panel = parentCtrl;
        Requests.OpenNewPPK(PPFuncName.ThemePP, () => panel?.GenBGAct(d), false);
    }
}

/// <summary>One prop need of a decoration step: the prop picture and "owned/needed".</summary>
public sealed class ScenePropSmallItem : Behaviour
{
    public Image? showImage;
    public Text? valueText;

    /// <summary>
    /// Exactly enough counts as met: 3/3 is green with a full picture, 2/3 is red with the picture
    /// at three quarters opacity.
    /// </summary>
    public void Oninit(Sprite? sprite, int owned, int needed)
    {
        if (showImage != null)
        {
            showImage.Sprite = sprite;
            showImage.Color = owned >= needed ? Color.White : new Color(1, 1, 1, 0.75f);
        }
        if (valueText != null)
        {
            valueText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, needed);
            valueText.Color = owned >= needed ? Palette.CashGreen : Color.Hex("#E0483E");
        }
    }
}

/// <summary>The current theme's progress: "built/4", a fill and the theme's name.</summary>
public sealed class PropProgress : Behaviour
{
    public Image? valueImage;
    public Text? valueText;
    public Text? themeText;

    public void UpdateValue(int cur, int max, string name)
    {
        if (valueText != null) valueText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cur, max);
        // The cast keeps the fraction: 3 of 4 gives 0.75, where whole-number division would give
        // 0. A max of zero leaves the bar empty.
        if (valueImage != null) valueImage.FillAmount = max > 0 ? (float)cur / max : 0;
        if (themeText != null) themeText.Value = name;
    }
}

/// <summary>A theme button: greyed for the theme being built, unlocked (opens its preview) once finished, or hidden.</summary>
public sealed class PropThemeItem : Behaviour
{
    public enum State { Hidden, Current, Unlocked }

    public GameObject? suoImage;
    public Image? themeImage;
    public Button? button;
    public Color huiColor = new(0.55f, 0.55f, 0.6f, 1f);
    /// <summary>
    /// Handed over by the panel when it wakes; Click passes it to the preview.
    /// </summary>
    public Sprite? showSprite;
    public State state;

    /// <summary>Decorations of the theme being built that stand; set with the state, for the refusal.</summary>
    public int built;

    protected override void Awake()
    {
        button?.OnClick.AddListener(Click);
        RefusalHint.On(GameObject, WhyNot);
    }

    /// <summary>What opens the preview of the theme being built.</summary>
    public string? WhyNot() => state == State.Current
        ? string.Format(CultureInfo.InvariantCulture, "Locked until all 4 decorations are built ({0}/4)", built)
        : null;

    /// <summary>
    /// Hiding returns early and leaves the look as it was, which is harmless because either visible
    /// state sets the lock picture, tint and button afresh.
    /// </summary>
    public void SetState(State s)
    {
        state = s;
        if (GameObject.ActiveSelf != (s != State.Hidden)) GameObject.SetActive(s != State.Hidden);
        if (s == State.Hidden) return;
        bool unlocked = s == State.Unlocked;
        suoImage?.SetActive(!unlocked);
        if (themeImage != null) themeImage.Color = unlocked ? Color.White : huiColor;
        if (button != null) button.Interactable = unlocked;
    }

    public void Click()
    {
        if (state != State.Unlocked) return;
        UIManager.Instance.Create(Resources.Load(ResPath.ShowThemePanel), showSprite, PanelMaskMode.Block, null);
    }
}
