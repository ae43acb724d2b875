using Engine;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>
/// One branch row of the upgrade panel: the next levels of a bought branch, the "GROW" button
/// of an unlocked one, or the number of a locked one.
/// </summary>
public sealed class ChildFactoryLevelUp : Behaviour
{
    public int factoryIndex;
    public int levelMul = 1;
    public int curlevel;
    public UseString showMoney = new();

    public GameObject? nomalParent;
    public GameObject? lvParent;
    public GameObject? huiParent;
    public Text? CurLevelText;
    public Text? treeCount;
    public Text? showMoneyText;
    public Button? LevelUpBtn;

    /// <summary>The "GROW" button inside <see cref="lvParent"/>.</summary>
    public Button? GrowBtn;

    public ILevelUpTree? curGameCtrl;
    public LevelPPCtrl? curLevelPPKCtrl;

    /// <summary>The locked state's badge, which says what unlocks the branch when tapped.</summary>
    public GameObject? lockedBadge;

    protected override void Awake()
    {
        LevelUpBtn?.OnClick.AddListener(ClickLevelUp);
        GrowBtn?.OnClick.AddListener(ClickLevelUp);
        if (LevelUpBtn != null) RefusalHint.On(LevelUpBtn.GameObject, WhyNot);
        if (GrowBtn != null) RefusalHint.On(GrowBtn.GameObject, WhyNot);
        if (lockedBadge != null) RefusalHint.On(lockedBadge, WhyNot);
    }

    /// <summary>Why this row's purchase cannot be made now, or null when it can.</summary>
    public string? WhyNot()
    {
        var data = DataManager.Instance;
        if (curlevel < 1 && !data.GetIndexBase(factoryIndex).isShow) return LockedReason(factoryIndex);
        return data.playerCurMoney < showMoney ? PurchaseCheer.NotEnoughMoney(showMoney) : null;
    }

    public void SetData(int index, int m, UseString price, int level)
    {
        var data = DataManager.Instance;
        levelMul = m;
        showMoney = price;
        curlevel = level;
        factoryIndex = index;
        bool affordable = data.playerCurMoney >= price;
        if (level >= 1)
        {
            Show(nomalParent);
            if (LevelUpBtn != null)
            {
                var label = LevelUpBtn.GameObject.ChildCount > 0 ? LevelUpBtn.GameObject.GetChild(0).GetComponent<Text>() : null;
                if (label != null) label.Value = price.GetShowStr();
                LevelUpBtn.Interactable = affordable;
            }
            if (CurLevelText != null) CurLevelText.Value = "LV " + level;
        }
        else if (data.GetIndexBase(index).isShow)
        {
            Show(lvParent);
            if (GrowBtn != null) GrowBtn.Interactable = affordable;
            if (showMoneyText != null) showMoneyText.Value = string.Format("GROW {0}", price.GetShowStr());
            // The first level is bought alone, at the first-level price.
            levelMul = 1;
        }
        else
        {
            Show(huiParent);
            if (treeCount != null) treeCount.Value = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What unlocks a locked branch: the theme tasks, and for branches 10 and 20 first the previous theme's decorations.</summary>
    public static string LockedReason(int index)
    {
        int theme = index == 10 ? 0 : index == 20 ? 1 : -1;
        if (theme >= 0 && !DataManager.Instance.GetNewTheme(theme)) return "Locked: build the 4 decorations of this theme first";
        return "Locked: finish the theme tasks to unlock it";
    }

    private void Show(GameObject? only)
    {
        nomalParent?.SetActive(only == nomalParent);
        lvParent?.SetActive(only == lvParent);
        huiParent?.SetActive(only == huiParent);
    }

    public void ClickLevelUp()
    {
        var data = DataManager.Instance;
        // A locked row has no price to pay, and a press that slips past a greyed button pays nothing.
        // The button is read before the purchase: the refresh it sends may switch the row's state.
        var pressed = (curlevel >= 1 ? LevelUpBtn?.GameObject : GrowBtn?.GameObject) ?? GameObject;
        if (WhyNot() is { } why)
        {
            RefusalHint.Refuse(pressed, why);
            return;
        }
        GI.AudioMgr?.PlayOneShot(AudioConfig.Sound_2);
        var tree = curGameCtrl ??= UpgradeLinks.FindTree();
        tree.ClickIndexFactoryLevelUp(factoryIndex, levelMul);
        data.AddPlayerMoney(UseString.GetNegative(showMoney));
        curLevelPPKCtrl?.ClickLevelUp(levelMul, true);
        var level = curlevel >= 1 ? CurLevelText : null;
        PurchaseCheer.Cheer(GameObject, level?.GameObject ?? GameObject, "LV " + data.GetIndexBase(factoryIndex).factoryLevel, level);
    }
}
