using Engine;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>The collect-power row: its level, the price of the next levels and what one tap earns.</summary>
public sealed class HandLevelUpCtrl : Behaviour
{
    public int curMul = 1;
    public Text? CurLevelText;
    public Text? SpendMoneyText;
    public Text? ShowCurClickMoney;
    public Button? LevelUpBtn;
    public LevelPPCtrl? levelPPKCtrl;

    protected override void Awake()
    {
        LevelUpBtn?.OnClick.AddListener(ClickLevelUpBtn);
        if (LevelUpBtn != null) RefusalHint.On(LevelUpBtn.GameObject, WhyNot);
    }

    /// <summary>Why the next levels cannot be bought now, or null when they can.</summary>
    public string? WhyNot()
    {
        var price = GetCurMulMoney(curMul);
        return DataManager.Instance.playerCurMoney < price ? PurchaseCheer.NotEnoughMoney(price) : null;
    }

    public void UpdateDate(int m)
    {
        var data = DataManager.Instance;
        curMul = m;
        if (CurLevelText != null) CurLevelText.Value = "LV " + data.curClickLevel;
        var price = GetCurMulMoney(m);
        if (SpendMoneyText != null) SpendMoneyText.Value = price.GetShowStr();
        if (LevelUpBtn != null) LevelUpBtn.Interactable = data.playerCurMoney >= price;
        if (ShowCurClickMoney != null) ShowCurClickMoney.Value = data.GetCurLevelClickGetMoney().GetShowStr();
    }

    /// <summary>Price of the next <paramref name="levels"/> collect-power levels.</summary>
    public UseString GetCurMulMoney(int levels)
    {
        var data = DataManager.Instance;
        var sum = new UseString();
        int level = data.curClickLevel;
        for (int i = 0; i < levels; i++)
            sum.AddValue(data.GetCurLevelClickLeveUpMoney(level + i).curValue);
        return sum;
    }

    public void ClickLevelUpBtn()
    {
        var data = DataManager.Instance;
        var price = GetCurMulMoney(curMul);
        // The button is only enabled when affordable; a press that slips through pays nothing.
        if (data.playerCurMoney < price)
        {
            RefusalHint.Refuse(LevelUpBtn?.GameObject ?? GameObject, PurchaseCheer.NotEnoughMoney(price));
            return;
        }
        GI.AudioMgr?.PlayOneShot(AudioConfig.Sound_2);
        data.ClickLevelUp(curMul);
        data.AddPlayerMoney(UseString.GetNegative(price));
        UpdateDate(curMul);
        levelPPKCtrl?.ClickLevelUp(curMul, false);
        PurchaseCheer.Cheer(GameObject, CurLevelText?.GameObject ?? GameObject, "LV " + data.curClickLevel, CurLevelText);
    }
}
