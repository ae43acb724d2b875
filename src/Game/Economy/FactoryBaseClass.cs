using System.Numerics;

namespace MoneyTree.Economy;

/// <summary>
/// One branch of the money tree: produces money on one timer and props on another,
/// and is upgraded level by level.
/// </summary>
public class FactoryBaseClass
{
    public int factoryIndex { get; set; }

    /// <summary>Unlocked and visible on the tree.</summary>
    public bool isShow;

    /// <summary>0 = unlocked but not bought yet; production needs level 1 or more.</summary>
    public int factoryLevel { get; set; }

    /// <summary>Price of level 1 and base of every later price.</summary>
    public UseString baseLevelUpSpend { get; set; } = new();

    /// <summary>Price growth per level, in basis points.</summary>
    public int LevelUpMul { get; set; }

    /// <summary>Money per production cycle at level 1.</summary>
    public UseString baseGiveMoney { get; set; } = new();

    /// <summary>Produced money waiting to be collected.</summary>
    public UseString curMoney { get; set; } = new();

    public int moneySpendTime { get; set; }
    public float moneyRunTime { get; set; }
    public int basePropLimit { get; set; }
    public int curProp { get; set; }
    public float propSpendTime { get; set; }
    public float propRunTime { get; set; }

    /// <summary>Levels per doubling of production (and per extra prop of capacity).</summary>
    private const int DoublingLevels = 25;

    /// <summary>Branch 0 produces in floats (it has cents) until this level.</summary>
    private const int FloatLevels = 100;

    private const int MaxPropLimit = 5;

    private Action<int, FactoryBaseClass>? saveTarget;

    // Price of the next level, kept so that a price request after an upgrade only walks
    // the new levels instead of growing the base price from level 0 again.
    private string? costBaseText;
    private int costGrowth;
    private int costLevel;
    private BigInteger costValue;

    // The last total asked for: the tree screen asks every branch's price after every change of the balance.
    private string? totalBaseText;
    private int totalGrowth;
    private int totalLevel = -1;
    private int totalMul;
    private string totalText = "0";

    // The last production amount, for the same reason (offline earnings, the branch panel).
    private string? giveBaseText;
    private int giveLevel = -1;
    private int giveIndex;
    private string giveText = "0";

    /// <summary>Where <see cref="SaveData"/> stores the branch: the owner's branch list.</summary>
    public void BindSave(Action<int, FactoryBaseClass>? target) => saveTarget = target;

    public void SetBaseData(int factoryIndex, int factoryLevel, UseString baseGiveMoney, UseString curMoney,
        int moneySpendTime, float moneyRunTime, int basePropLimit, int curProp, float propSpendTime,
        float propRunTime, int LevelUpMul, UseString baseLevelUpSpend, bool isShow)
    {
        this.factoryIndex = factoryIndex;
        this.factoryLevel = factoryLevel;
        this.baseGiveMoney = baseGiveMoney ?? new UseString();
        this.curMoney = curMoney ?? new UseString();
        this.moneySpendTime = moneySpendTime;
        this.moneyRunTime = moneyRunTime;
        this.basePropLimit = basePropLimit;
        this.curProp = curProp;
        this.propSpendTime = propSpendTime;
        this.propRunTime = propRunTime;
        this.LevelUpMul = LevelUpMul;
        this.baseLevelUpSpend = baseLevelUpSpend ?? new UseString();
        this.isShow = isShow;
    }

    /// <summary>A branch from its saved record; the texts get the usual checks and cut.</summary>
    public static FactoryBaseClass FromData(FactoryBaseData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var f = new FactoryBaseClass();
        f.SetBaseData(data.factoryIndex, data.factoryLevel, new UseString(data.baseGiveMoney),
            new UseString(data.curMoney), data.moneySpendTime, data.moneyRunTime, data.basePropLimit,
            data.curProp, data.propSpendTime, data.propRunTime, data.LevelUpMul,
            new UseString(data.baseLevelUpSpend), data.isShow);
        return f;
    }

    /// <summary>Copies the thirteen values into a save record (a new one when none is given).</summary>
    public FactoryBaseData ToData(FactoryBaseData? into = null)
    {
        var d = into ?? new FactoryBaseData();
        d.factoryIndex = factoryIndex;
        d.factoryLevel = factoryLevel;
        d.baseGiveMoney = baseGiveMoney.curValue;
        d.curMoney = curMoney.curValue;
        d.moneySpendTime = moneySpendTime;
        d.moneyRunTime = moneyRunTime;
        d.basePropLimit = basePropLimit;
        d.curProp = curProp;
        d.propSpendTime = propSpendTime;
        d.propRunTime = propRunTime;
        d.LevelUpMul = LevelUpMul;
        d.baseLevelUpSpend = baseLevelUpSpend.curValue;
        d.isShow = isShow;
        return d;
    }

    public void ActiveCurFactory()
    {
        factoryLevel = 1;
        isShow = true;
    }

    public void AddFactoryLevel(int count)
    {
        factoryLevel = (int)Math.Clamp((long)factoryLevel + count, 0, StoredRange.MaxBranchLevel);
        SaveData();
    }

    // Every formula works on the level within its sound range, whatever was written into the field.
    private int BoundedLevel => Math.Clamp(factoryLevel, 0, StoredRange.MaxBranchLevel);

    /// <summary>Money of one production cycle at the current level.</summary>
    public UseString GetGiveMoney()
    {
        int level = BoundedLevel;
        var baseText = baseGiveMoney.curValue;
        if (level != giveLevel || factoryIndex != giveIndex || !string.Equals(baseText, giveBaseText, StringComparison.Ordinal))
        {
            giveText = GiveMoneyText(level);
            giveLevel = level;
            giveIndex = factoryIndex;
            giveBaseText = baseText;
        }
        return new UseString { curValue = giveText };
    }

    private string GiveMoneyText(int level)
    {
        if (factoryIndex == 0 && level < FloatLevels)
            return MoneyText.Cut(MoneyText.FormatFloat(FloatLevelSum(level)));
        if (level <= 0)
            return "0";

        // Each level adds b × 2^p and every 25th level doubles the whole sum and p. Summed up,
        // that is exactly L × 2^(L div 25) × b, so no loop over the levels is needed.
        BigInteger sum;
        if (factoryIndex == 0)
        {
            // Branch 0 goes on from its float sum of levels 1..99 with d = b × 8 per level
            // and a fresh power: the same closed form gives 2^(L div 25 − 3) × (G + d × (L − 99)).
            BigInteger g = Get100LevelMoney();
            sum = (g + PerLevelFrom100() * (level - (FloatLevels - 1))) << (level / DoublingLevels - 3);
        }
        else
        {
            sum = (MoneyText.ParseInteger(baseGiveMoney.curValue) * level) << (level / DoublingLevels);
        }
        return sum.ToString(MoneyText.Inv);
    }

    /// <summary>Float production sum of levels 1..99, truncated.</summary>
    public int Get100LevelMoney() => (int)FloatLevelSum(FloatLevels - 1);

    private float FloatLevelSum(int level)
    {
        float step = MoneyText.ParseFloat(baseGiveMoney.curValue);
        float sum = 0f;
        for (int i = 1; i <= level; i++)
        {
            if (i % DoublingLevels != 0)
            {
                sum += step;
            }
            else
            {
                sum = (sum + step) * 2f;
                step *= 2f;
            }
        }
        return sum;
    }

    private BigInteger PerLevelFrom100()
    {
        float d = MoneyText.ParseFloat(baseGiveMoney.curValue) * 8f;
        return float.IsFinite(d) ? new BigInteger(d) : MoneyText.ParseInteger(baseGiveMoney.curValue) * 8;
    }

    /// <summary>Total price of the next <paramref name="mul"/> levels; at level 0 the price of level 1 alone.</summary>
    public UseString GetLevelUpMoney(int mul) => new() { curValue = GetLevelUpMoneyText(mul) };

    /// <summary>The price of <paramref name="mul"/> levels as money text, kept until the level or the price rules change.</summary>
    public string GetLevelUpMoneyText(int mul)
    {
        int level = BoundedLevel;
        // Levels past the top cannot be bought, so they are not priced either.
        mul = Math.Clamp(mul, 0, StoredRange.MaxBranchLevel);
        var text = baseLevelUpSpend.curValue;
        int growth = LevelUpMul;
        if (level != totalLevel || mul != totalMul || growth != totalGrowth || !string.Equals(text, totalBaseText, StringComparison.Ordinal))
        {
            totalText = LevelUpMoneyText(level, mul);
            totalLevel = level;
            totalMul = mul;
            totalGrowth = growth;
            totalBaseText = text;
        }
        return totalText;
    }

    private string LevelUpMoneyText(int level, int mul)
    {
        if (level <= 0)
            return MoneyText.ParseInteger(baseLevelUpSpend.curValue).ToString(MoneyText.Inv);

        BigInteger factor = 10000 + LevelUpMul;
        BigInteger price = PriceAtLevel(level);
        BigInteger total = BigInteger.Zero;
        for (int i = 0; i < mul; i++)
        {
            total += price;
            price = price * factor / 10000;
        }
        return total.ToString(MoneyText.Inv);
    }

    private BigInteger PriceAtLevel(int level)
    {
        var text = baseLevelUpSpend.curValue;
        int growth = LevelUpMul;
        if (!string.Equals(text, costBaseText, StringComparison.Ordinal) || growth != costGrowth || level < costLevel)
        {
            costBaseText = text;
            costGrowth = growth;
            costLevel = 0;
            costValue = MoneyText.ParseInteger(text);
        }
        BigInteger factor = 10000 + growth;
        var c = costValue;
        for (int i = costLevel; i < level; i++)
            c = c * factor / 10000;
        costLevel = level;
        costValue = c;
        return c;
    }

    /// <summary>Forgets the kept price, so the next request grows it from level 0.</summary>
    internal void ResetPriceCache()
    {
        costBaseText = null;
        totalBaseText = null;
        totalLevel = -1;
        giveBaseText = null;
        giveLevel = -1;
    }

    public void AddCurMoney(UseString money)
    {
        ArgumentNullException.ThrowIfNull(money);
        curMoney.AddValue(money.curValue);
        SaveData();
    }

    /// <summary>Advances the production timer; at most one cycle completes per call.</summary>
    public UseString AddMoneyRunTime(float seconds) => ProduceMoney(seconds) ?? new UseString();

    /// <summary>
    /// Advances the production timer like <see cref="AddMoneyRunTime"/>; the money of a completed
    /// cycle, or null while the cycle runs, so the frames in between make no money value.
    /// </summary>
    public UseString? ProduceMoney(float seconds)
    {
        moneyRunTime += seconds;
        if (moneyRunTime >= moneySpendTime)
        {
            moneyRunTime -= moneySpendTime;
            var money = GetGiveMoney();
            AddCurMoney(money);
            SaveData();
            return money;
        }
        SaveData();
        return null;
    }

    /// <summary>Prop capacity: one more every 25 levels, between 1 and 5.</summary>
    public int GetBasePropLimit() => (int)Math.Clamp((long)basePropLimit + BoundedLevel / DoublingLevels, 1, MaxPropLimit);

    /// <summary>Changes the props by n unless that would pass the capacity or go below 0.</summary>
    public void AddCurProp(int n)
    {
        long next = (long)curProp + n;
        if (next > GetBasePropLimit() || next < 0)
            return;
        curProp = (int)next;
        SaveData();
    }

    /// <summary>Advances the prop timer; true when a prop cycle completed (a full branch keeps its count).</summary>
    public bool AddPropRunTime(float seconds)
    {
        propRunTime += seconds;
        bool grown = false;
        if (propSpendTime <= propRunTime)
        {
            propRunTime -= propSpendTime;
            AddCurProp(1);
            grown = true;
        }
        SaveData();
        return grown;
    }

    /// <summary>Stores this branch into its slot of the owner's list (memory only).</summary>
    public void SaveData() => saveTarget?.Invoke(factoryIndex, this);
}
