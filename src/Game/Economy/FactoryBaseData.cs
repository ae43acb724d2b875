namespace MoneyTree.Economy;

/// <summary>Saved form of a branch. Money values are held as their texts.</summary>
public class FactoryBaseData
{
    public int factoryIndex;
    public int factoryLevel;
    public string baseGiveMoney = "0.00";
    public string curMoney = "0.00";
    public int moneySpendTime;
    public float moneyRunTime;
    public int basePropLimit;
    public int curProp;
    public float propSpendTime;
    public float propRunTime;
    public int LevelUpMul;
    public string baseLevelUpSpend = "0.00";
    public bool isShow;
}
