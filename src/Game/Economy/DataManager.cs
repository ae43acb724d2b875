using System.Globalization;
using System.Numerics;
using Engine;

namespace MoneyTree.Economy;

/// <summary>
/// The one store of the player's progress: balance, collect power, branches, props, theme tasks,
/// decorations, achievements and vouchers. It loads everything when first used, announces every change
/// of money or unlock state with the money event, and writes its save files when the game pauses.
/// </summary>
public partial class DataManager
{
    /// <summary>The store of the current engine world, created on first use.</summary>
    public static DataManager Instance => World.Current.GetSystem<Holder>().Get();

    public int maxFactoryCount = TreeTable.maxFactoryCount;
    public List<FactoryBaseClass> curFactoryList = new();
    public List<FactoryBaseData> saveBaseDataList = new();
    public List<List<TreeTaskClass>> curTaskLists = new();
    public List<int> playHadPropList = new();
    public string mainJsonStr = "mainJsonStr.json";
    public string playerPropStr = "playerPropStr.json";
    public string scenePropStr = "scenePropStr.json";
    public string curTaskStr = "curTaskStr.json";
    public bool isHadApprice;
    public DateTime LastSaveTime;
    public int getRewardMul { get; private set; } = 1;

    public int curClickLevel
    {
        get => clickLevel;
        private set
        {
            clickLevel = value;
            clickSumLevel = -1;
            clickMoneyLevel = -1;
        }
    }

    public int levelUpClickMul = 1;
    public List<PorpTask> ScenePropTaskList = new();
    public bool isRain;
    public string ClickGetMoney = "0.25";
    public string ClickLeveUpMoney = "0.5";
    public UseString playerCurMoney { get; private set; } = new();
    public List<PPAchievementTaskData> ahieveDatas = new();
    public int playJuan;
    public string collectMoneyStr = "collectMoneyStr";
    public string achGet = "achGet";

    private const string PrefMoney = "playerCurMoney";
    private const string PrefClickLevel = "curClickLevel";
    private const string PrefJuan = "playJuan";
    private const string PrefApprice = "isHadApprice";
    private const string PrefLastSave = "LastSaveTime";
    private const string TableBundle = "AssetBundles/config";
    private const string TableAsset = "tree.csv";
    internal const int DecorationCount = 12;

    private readonly SaveFileStore saves;
    private int clickLevel = 1;

    /// <summary>Builds the store of a world: prop counts, preferences, branches, decorations, theme tasks.</summary>
    private DataManager()
    {
        saves = new SaveFileStore(EconomyFrame.SavePath());
        // A save folder that cannot be made is tried again from the first frame, not only at the first pause.
        SaveFailing = EconomyFrame.SavesFailing();

        playHadPropList = saves.Read<List<int>>(playerPropStr, PropsShape) ?? NewPropList();
        if (playHadPropList.Count > maxFactoryCount)
            playHadPropList.RemoveRange(maxFactoryCount, playHadPropList.Count - maxFactoryCount);
        var props = new StoredRange.Report("Prop count save");
        for (int i = 0; i < playHadPropList.Count; i++)
            playHadPropList[i] = props.Int(playHadPropList[i], 0, StoredRange.MaxPropCount, $"kind {i}");
        props.Flush();

        int level = PlayerPrefs.GetInt(PrefClickLevel, 1);
        if (level < 1 || level > StoredRange.MaxClickLevel)
        {
            int sound = Math.Clamp(level, 1, StoredRange.MaxClickLevel);
            EconomyFrame.Warning($"Stored collect power {level} is out of range 1..{StoredRange.MaxClickLevel}; {sound} is used.");
            level = sound;
            // Stored corrected, so the next start loads it without a word.
            PlayerPrefs.SetInt(PrefClickLevel, level);
        }
        curClickLevel = level;
        var storedMoney = PlayerPrefs.GetString(PrefMoney, "10");
        playerCurMoney.SetValue(storedMoney);
        if (PlayerPrefs.HasKey(PrefMoney) && !string.Equals(storedMoney, playerCurMoney.curValue, StringComparison.Ordinal))
            PlayerPrefs.SetString(PrefMoney, playerCurMoney.curValue);
        if (PlayerPrefs.HasKey(collectMoneyStr))
        {
            var collected = PlayerPrefs.GetString(collectMoneyStr, "0");
            var report = new StoredRange.Report("Preference " + collectMoneyStr);
            var sound = report.Digits(collected, "collected total");
            if (report.Count > 0)
            {
                report.Flush();
                PlayerPrefs.SetString(collectMoneyStr, sound);
            }
        }
        playJuan = PlayerPrefs.GetInt(PrefJuan, 0);
        if (playJuan < 0 || playJuan > StoredRange.MaxPropCount)
        {
            int sound = Math.Clamp(playJuan, 0, StoredRange.MaxPropCount);
            EconomyFrame.Warning($"Stored voucher count {playJuan} is out of range 0..{StoredRange.MaxPropCount}; {sound} is used.");
            playJuan = sound;
            PlayerPrefs.SetInt(PrefJuan, playJuan);
        }
        isHadApprice = PlayerPrefs.HasKey(PrefApprice);

        LoadFactoryCsv();
        GenScenePropTask();
        LoadCurTaskList();
        ResetGetRewardMul();
        EconomyFrame.SwitchEngineLogOff();
    }

    /// <summary>
    /// Starts the save format's first use on a worker (about a tenth of a second of loading and
    /// compiling the JSON library), so the first load of the saves does not pay for it. Safe beside
    /// anything, at any time; a failure only loses the head start.
    /// </summary>
    public static Task WarmUpSaveFormat() => Task.Run(() =>
    {
        try { SaveFileStore.WarmUp(); }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Warning($"save format warm-up failed: {e.Message}"); }
    });

    private List<int> NewPropList() => Enumerable.Repeat(0, maxFactoryCount).ToList();

    // ----- balance -----

    /// <summary>Adds an amount to the balance (negative to pay); whole positive amounts also count as collected.</summary>
    public void AddPlayerMoney(UseString n)
    {
        ArgumentNullException.ThrowIfNull(n);
        playerCurMoney.AddValue(n.curValue);
        PlayerPrefs.SetString(PrefMoney, playerCurMoney.curValue);
        if (IsAtLeastOne(n.curValue))
        {
            var total = MoneyText.AddIntegerParts(PlayerPrefs.GetString(collectMoneyStr, "0"), n.curValue);
            if (total.Length > StoredRange.MaxMoneyDigits)
                total = StoredRange.LargestMoney(false);
            PlayerPrefs.SetString(collectMoneyStr, total);
        }
        EconomyFrame.SendPlayMoneyEvent();
    }

    // Integer part above zero, read off the text: no parse on every tap.
    private static bool IsAtLeastOne(string t)
    {
        var whole = MoneyText.WholePart(t);
        if (!MoneyText.IsDigits(whole))
            return false; // negative (a payment) or damaged
        foreach (var c in whole)
            if (c != '0')
                return true;
        return false;
    }

    /// <summary>Lifetime collected money in T units (10^12), truncated; saturates at the integer range.</summary>
    public int GetCollectValue()
    {
        var v = MoneyText.ParseInteger(PlayerPrefs.GetString(collectMoneyStr, "0")) / MoneyText.SuffixFactors[3];
        return v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
    }

    // ----- collect power -----

    public void ClickLevelUp(int count)
    {
        curClickLevel = (int)Math.Clamp((long)curClickLevel + count, 1, StoredRange.MaxClickLevel);
        PlayerPrefs.SetInt(PrefClickLevel, curClickLevel);
    }

    public void AddGetRewardMul(int mul)
    {
        getRewardMul = mul;
        EconomyFrame.SendPlayMoneyEvent();
    }

    public void ResetGetRewardMul()
    {
        getRewardMul = 1;
        EconomyFrame.SendPlayMoneyEvent();
    }

    private const int PowerStep = 25;
    private const int FloatPowerLevels = 100;

    // The big sum (without the reward multiplier) of the current level, kept until the level changes:
    // it is asked for on every tap.
    private int clickSumLevel = -1;
    private BigInteger clickSum;

    private static int PowerMul(int i) => i <= 200 ? 6 : i <= 375 ? 5 : i <= 500 ? 4 : 3;

    // The money of one tap as text, kept until the level, the reward multiplier or the base amount changes.
    private int clickMoneyLevel = -1;
    private int clickMoneyMul;
    private string? clickMoneyBase;
    private string clickMoneyText = MoneyText.Zero;

    /// <summary>Money of one tap at the current collect power.</summary>
    public UseString GetCurLevelClickGetMoney()
    {
        int level = Math.Clamp(curClickLevel, 1, StoredRange.MaxClickLevel);
        if (level != clickMoneyLevel || getRewardMul != clickMoneyMul || !ReferenceEquals(ClickGetMoney, clickMoneyBase))
        {
            clickMoneyText = ClickMoneyText(level);
            clickMoneyLevel = level;
            clickMoneyMul = getRewardMul;
            clickMoneyBase = ClickGetMoney;
        }
        return new UseString { curValue = clickMoneyText };
    }

    private string ClickMoneyText(int level)
    {
        if (level <= FloatPowerLevels)
            return MoneyText.Cut(MoneyText.FormatFloat(ClickFloatSum(level) * getRewardMul));
        if (clickSumLevel != level)
        {
            clickSum = ClickBigSum(level);
            clickSumLevel = level;
        }
        return (clickSum * getRewardMul).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Click money sum at collect power 100, without the reward multiplier.</summary>
    public float Get100ClickMoney() => ClickFloatSum(FloatPowerLevels);

    private float ClickFloatSum(int level)
    {
        float a = MoneyText.ParseFloat(ClickGetMoney);
        float sum = 0f, term = a;
        for (int i = 1; i <= level; i++)
        {
            if (i % PowerStep != 0)
            {
                sum += term;
            }
            else
            {
                sum = (sum + term) * PowerMul(i);
                term *= 10f;
            }
        }
        return sum;
    }

    private BigInteger ClickBigSum(int level)
    {
        float start = Get100ClickMoney();
        BigInteger sum = float.IsFinite(start) ? new BigInteger(start) : BigInteger.Zero;
        // After level 100 four powers of ten have been taken: a × 10^4 = (a × 100) × 10^2.
        BigInteger term = new BigInteger(MoneyText.ParseFloat(ClickGetMoney) * 100f) * 100;
        // A run of 24 plain levels adds the same term 24 times, so the sum moves one run of 25 at a time.
        int i = FloatPowerLevels + 1;
        while (i <= level)
        {
            int nextStep = ((i - 1) / PowerStep + 1) * PowerStep;
            if (nextStep > level)
            {
                sum += term * (level - i + 1);
                break;
            }
            sum += term * (nextStep - i);
            sum = (sum + term) * PowerMul(nextStep);
            term *= 10;
            i = nextStep + 1;
        }
        return sum;
    }

    // Prices above level 100, index L − 101; grown on demand.
    private readonly List<BigInteger> bigPowerPrices = new();

    /// <summary>Price of the collect-power upgrade from level L to L + 1.</summary>
    public UseString GetCurLevelClickLeveUpMoney(int L)
    {
        // The panel prices up to 25 levels ahead; nothing beyond the top level plus that is ever bought.
        L = Math.Min(L, StoredRange.MaxClickLevel + PowerStep);
        if (L <= FloatPowerLevels)
            return new UseString(MoneyText.FormatFloat(PowerFloatPrice(Math.Max(L, 1))));
        return new UseString { curValue = BigPowerPrice(L).ToString(CultureInfo.InvariantCulture) };
    }

    private float PowerFloatPrice(int level) => MoneyText.ParseFloat(ClickLeveUpMoney) * MathF.Pow(1.1225f, level - 1);

    private BigInteger BigPowerPrice(int level)
    {
        while (bigPowerPrices.Count < level - FloatPowerLevels)
        {
            int next = FloatPowerLevels + 1 + bigPowerPrices.Count;
            BigInteger x = bigPowerPrices.Count == 0
                ? MoneyText.ParseInteger(MoneyText.FormatFloat(PowerFloatPrice(FloatPowerLevels)))
                : bigPowerPrices[^1];
            x = next <= 200 ? x * 112225 / 100000
                : next <= 300 ? x * 11175 / 10000
                : next <= 400 ? x * 11125 / 10000
                : x * 11 / 10;
            bigPowerPrices.Add(x);
        }
        return bigPowerPrices[level - FloatPowerLevels - 1];
    }

    // ----- props and vouchers -----

    public List<int> GetPlayerPropList() => playHadPropList;

    public void AddPlayerProp(int index, int count)
    {
        if (!PropIndexOk(index))
            return;
        playHadPropList[index] = (int)Math.Clamp((long)playHadPropList[index] + count, int.MinValue, int.MaxValue);
        EconomyFrame.SendPlayMoneyEvent();
    }

    public void LessItemCount(int index, int count)
    {
        if (!PropIndexOk(index))
            return;
        playHadPropList[index] = (int)Math.Clamp((long)playHadPropList[index] - count, int.MinValue, int.MaxValue);
    }

    private bool PropIndexOk(int index)
    {
        if (index >= 0 && index < playHadPropList.Count)
            return true;
        EconomyLog.Error($"Prop kind {index} does not exist; the stock is unchanged.");
        return false;
    }

    public int GetPlayJuan() => playJuan;

    public void AddPlayJuan(int count)
    {
        playJuan = (int)Math.Clamp((long)playJuan + count, int.MinValue, int.MaxValue);
        PlayerPrefs.SetInt(PrefJuan, playJuan);
    }

    // ----- rating and themes -----

    /// <summary>True exactly once: the first time every theme task of branch 0 is done.</summary>
    public bool IsTimeToGetApprice()
    {
        if (isHadApprice)
            return false;
        if (curTaskLists.Count == 0 || curTaskLists[0].Any(t => !t.hadSuccess))
            return false;
        isHadApprice = true;
        PlayerPrefs.SetInt(PrefApprice, 1);
        return true;
    }

    /// <summary>Whether the four decorations of theme 0 or 1 are all built.</summary>
    public bool GetNewTheme(int theme) => theme is 0 or 1 && AllBuilt(4 * theme, 4);

    public bool IsHadSkytheme() => AllBuilt(0, 8);

    private bool AllBuilt(int first, int count)
    {
        for (int d = first; d < first + count; d++)
            if (d >= ScenePropTaskList.Count || ScenePropTaskList[d].curTaskValue <= 0)
                return false;
        return true;
    }

    /// <summary>Holds the store of one world, so every run and every test gets its own.</summary>
    internal sealed class Holder : IWorldSystem
    {
        private DataManager? instance;
        private bool creating;

        public DataManager Get()
        {
            if (instance != null)
                return instance;
            if (creating)
                throw new InvalidOperationException("DataManager used while it is being created");
            creating = true;
            try
            {
                instance = new DataManager();
            }
            finally
            {
                creating = false;
            }
            return instance;
        }
    }
}
