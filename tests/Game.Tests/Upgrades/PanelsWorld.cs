using Engine;
using Tharnel;
using MoneyTree.Ads;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Upgrades;

/// <summary>
/// A headless game with the frame's scenes and this folder's screens, its own data folder and
/// the shipped sounds; the money event reaches the current scene as in the game.
/// </summary>
internal sealed class PanelsWorld : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "panels-test-" + Guid.NewGuid().ToString("N"));

    public PanelsWorld(Action<PrefsStore>? prefs = null, System.Numerics.Vector2? screen = null)
    {
        Host = new HeadlessHost(new WorldOptions
        {
            DataPath = Path.Combine(_root, "data"),
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            LogToFile = false,
            ScreenSize = screen ?? new System.Numerics.Vector2(1080, 2340),
        });
        prefs?.Invoke(World.Prefs);
        GameContent.Register(World);
        PanelsContent.Register(World);
        GameScenes.Register(World.Scenes, PanelsContent.BuildScene);
        EconomyFrame.PlayMoneySink = () => GI.EventCtrl?.SendEvent(new PlayMoneyEvent());
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public DataManager Data => DataManager.Instance;
    public string SceneName => World.Scenes.ActiveScene.Name;

    public void Load(string scene)
    {
        World.Scenes.LoadNow(scene);
        Host.Step();
    }

    /// <summary>Sets a branch's level, visibility and first-level price (cost growth 7 % per level).</summary>
    public void SetBranch(int index, int level, bool shown, string firstPrice, int growth = 700)
    {
        var b = Data.GetIndexBase(index);
        b.SetBaseData(index, level, new UseString("1"), new UseString(), 10, 0, 1, 0, 15, 0, growth, new UseString(firstPrice), shown);
    }

    public void SetBalance(string text)
    {
        var money = Data.playerCurMoney;
        Data.AddPlayerMoney(UseString.GetNegative(new UseString(money.curValue)));
        Data.AddPlayerMoney(new UseString(text));
    }

    public void Dispose()
    {
        EconomyFrame.PlayMoneySink = null;
        if (PPSDKHub.HasInstance) PPSDKHub.Instance.Destroy();
        Host.Dispose();
        Orvex.ResetProcessState();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Reward requests that record what was asked and run the action at once.</summary>
internal sealed class RecordingRequests(bool open) : IPPKRequests
{
    public List<string> Asked { get; } = new();
    public bool IsCashOpen { get; set; } = open;

    public void OpenNewPPK(string name, Action action, bool needAct)
    {
        Asked.Add(name);
        action();
    }
}

/// <summary>A tree with a chosen page and node count and no node positions.</summary>
internal sealed class FixedTree(int nodes, int page) : ILevelUpTree
{
    public int curShowPanelIndex { get; set; } = page;
    public int NodeCount { get; set; } = nodes;
    public System.Numerics.Vector2? GetNodeWorldPosition(int index) => null;
    public void ClickIndexFactoryLevelUp(int index, int levels) => DataManager.Instance.GetIndexBase(index).AddFactoryLevel(levels);
}
