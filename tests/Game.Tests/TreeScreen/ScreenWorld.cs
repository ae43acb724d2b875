/*
 * Gives the tree-screen tests a loaded game scene to drive and fakes to question. The ScreenWorld
 * constructor creates the host, registers the content, lets the caller prepare the data, loads
 * GameScene and only then puts the three fakes into GamePPKCtrl. Tests act through Host and the
 * tap helpers, read Data and Ctrl, and look in the fakes' lists for what the game asked of the
 * services. Data goes through the static DataManager.Instance, not through a reference kept here.
 */
using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;

namespace Game.Tests.TreeScreen;

/// <summary>Cash-reward service stand-in: records every request and answers as told.</summary>
internal sealed class FakePPAds : IRdmPPAds
{
    public bool open;
    public bool canShow;
    public readonly List<(string Currency, string Name)> events = new();

    /// <summary>
    /// Worked out on each read, so a test can flip open while the world runs.
    /// </summary>
    public RdmStatus CurStatus => open ? RdmStatus.RDM_OPEN : RdmStatus.RDM_CLOSE;

    /// <summary>
    /// The event is recorded before the answer is given, so refused ones are listed too. The answer
    /// depends on canShow alone, not on open.
    /// </summary>
    public CanShowResult SendEvent(IRdmPPAdsPlayer? player, string currency, string eventName)
    {
        events.Add((currency, eventName));
        return new CanShowResult { canShow = canShow, currency = currency };
    }

    public float GetCash(string currency) => 1.5f;
    public List<RdmItem>? GetAllItems(string currency) => null;
    public RdmItem? GetRdmItemByIndex(string currency, int index) => null;
    public RdmItem? GetRdmItemByName(string currency, MoneyCountType name) => null;
    public float GetTargetValue(string currency) => 0;
    public readonly List<int> levels = new();
    public void SetLevel(int level) => levels.Add(level);
    public RdmItem GetTargetItem(string currency) => new();
    public bool CheckEmail(string mail) => false;
    public void AddTestMoney(string currency, float count) { }
}

internal sealed class FakeRewardAds : IFxOrvexRewardAds
{
    public bool ready = true;
    public readonly List<(IRewardedAdsPlayer Player, string Entry)> shown = new();
    public bool HasReward() => ready;
    /// <summary>
    /// Never calls the player back. A test ends the advert itself by calling
    /// onRewardedVideoAdPlayClosed on the recorded player.
    /// </summary>
    public void ShowReward(IRewardedAdsPlayer player, string adEntry) => shown.Add((player, adEntry));
    public string GetAdEntry() => shown.Count > 0 ? shown[^1].Entry : "";
}

internal sealed class FakeIntersAds : IFxOrvexIntersAds
{
    /// <summary>
    /// Starts false, unlike the rewarded fake, so a test has to ask for an interstitial to be
    /// ready.
    /// </summary>
    public bool ready;
    public readonly List<string> shown = new();
    public bool HasInterstitial() => ready;
    public void ShowInterstitial(IIntersAdsPlayer player, string adEntry) => shown.Add(adEntry);
}

/// <summary>
/// A headless run of the game scene with the tree screen, on its own temporary data folder,
/// with the advert and cash-reward services replaced by recording fakes.
/// </summary>
internal sealed class ScreenWorld : IDisposable
{
    public readonly FakePPAds Ads = new();
    public readonly FakeRewardAds Reward = new();
    public readonly FakeIntersAds Inters = new();

    /// <summary>
    /// Setup runs after the content is registered and before the scene loads. A caller that passes
    /// dataPath keeps the folder and must delete it; without one, the world makes a folder and
    /// removes it.
    /// </summary>
    public ScreenWorld(Action<DataManager>? setup = null, bool ppOpen = false, string? dataPath = null, bool allContent = false, bool rewards = false, Vector2? screen = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "screen-test-" + Guid.NewGuid().ToString("N"));
        _ownsData = dataPath == null;
        var options = new WorldOptions { DataPath = DataPath, LogToFile = false };
        if (screen is { } size) options = new WorldOptions { DataPath = DataPath, LogToFile = false, ScreenSize = size };
        Host = new HeadlessHost(options);
        // A fixed seed makes the engine's random draws repeat from run to run.
        EngineRandom.Seed(11);
        GameContent.Register(World);
        if (allContent)
        {
            CashoutContent.Register(World);
            PanelsContent.Register(World);
        }
        TreeScreenContent.Register(World);
        if (rewards) RewardsContent.Register(World);
        GameScenes.Register(World.Scenes, TreeScreenContent.SceneContent);
        // Has to come before LoadNow, so that the scene starts from the prepared branches, money
        // and preferences.
        setup?.Invoke(DataManager.Instance);
        Ads.open = ppOpen;
        World.Scenes.LoadNow(nameof(GameScene));
        Ppk = GameObject.Find(GamePPKCtrl.ObjectName)!.GetComponent<GamePPKCtrl>()!;
        // GamePPKCtrl exists only once the scene is loaded, so whatever it did during LoadNow ran
        // without these fakes.
        Ppk.PPAds = Ads;
        Ppk.RewardAds = Reward;
        Ppk.IntersAds = Inters;
        Ctrl = GameObject.Find("GameCtrl")!.GetComponent<GameCtrl>()!;
    }

    private readonly bool _ownsData;
    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GamePPKCtrl Ppk { get; }
    public GameCtrl Ctrl { get; }
    public DataManager Data => DataManager.Instance;

    /// <summary>
    /// Shows branches 0 to count - 1; a count of 7 covers indexes 0 to 6. The level is raised to at
    /// least 1, and a higher one is left alone.
    /// </summary>
    public static void ShowBranches(DataManager data, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var b = data.GetIndexBase(i);
            b.isShow = true;
            if (b.factoryLevel < 1) b.factoryLevel = 1;
        }
    }

    public FactoryBaseMB Node(int i) => Ctrl.childBaseMBList[i];

    /// <summary>Taps branch i through its tap area, as a player would.</summary>
    public void TapBranch(int i) => Host.TapAt(Node(i).Transform.Parent!.GameObject.Transform.WorldRect.Center);

    /// <summary>
    /// The returned list is live: it fills as events arrive, so call this before the action under
    /// test.
    /// </summary>
    public List<T> Events<T>() where T : BaseEvent
    {
        var list = new List<T>();
        (SceneController.Instance.CurScene as IEventOperation)!.AddEvent(typeof(T), e => list.Add((T)e));
        return list;
    }

    public void Dispose()
    {
        // The host goes first, because shutting it down writes the save files into DataPath;
        // deleting the folder earlier would let them come back.
        Host.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
