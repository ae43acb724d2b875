using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Presentation.Assets;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Frame;

/// <summary>
/// The game's service locator. The first read runs its one-time set-up ("GI Init"), which
/// makes every service in a fixed order, player data last. Scene-bound entries (routines,
/// events, commands) always answer for the scene current at the moment of the call.
/// </summary>
public static class GI
{
    private sealed class State
    {
        public bool Initialised;
        public IAudioManager? AudioMgr;
    }

    public static string Version { get; } = "1.4.2-20210507";

    private static State Current => WorldLocal.Of(() => new State());

    private static State Ready
    {
        get
        {
            var state = Current;
            if (!state.Initialised) Init(state);
            return state;
        }
    }

    private static void Init(State state)
    {
        state.Initialised = true;
        Log.Info("GI Init");
        _ = SceneCtrl;
        _ = RoutineMgr;
        _ = UIMgr;
        _ = AlertMgr;
        _ = PoolMgr;
        _ = EventCtrl;
        _ = CmdCtrl;
        _ = TimerMgr;
        _ = AssetMgr;
        _ = SpriteMgr;
        _ = AudioMgr;
        _ = ClownCtrl;
        _ = Config;
        _ = Language;
        _ = Data;
        StorageNotices.Attach();
    }

    /// <summary>True once the set-up has run in this run.</summary>
    public static bool IsInitialised => Current.Initialised;

    public static ISceneController SceneCtrl { get { _ = Ready; return SceneController.Instance; } }
    public static IRoutineManager? RoutineMgr { get { _ = Ready; return SceneController.Instance.CurScene as IRoutineManager; } }
    public static IUIManager UIMgr { get { _ = Ready; return UIManager.Instance; } }
    public static IAlertManager AlertMgr { get { _ = Ready; return AlertManager.Instance; } }
    public static IViewObjectPoolManager PoolMgr { get { _ = Ready; return ViewObjectPoolManager.Instance; } }
    public static IEventOperation? EventCtrl { get { _ = Ready; return SceneController.Instance.CurScene as IEventOperation; } }
    public static ICommandOperation? CmdCtrl { get { _ = Ready; return SceneController.Instance.CurScene as ICommandOperation; } }
    public static ITimerManager TimerMgr { get { _ = Ready; return TimerManager.Instance; } }
    public static IAssetsManager AssetMgr { get { _ = Ready; return AssetsManager.Instance; } }
    public static ISpriteManager SpriteMgr { get { _ = Ready; return SpriteManager.Instance; } }

    /// <summary>Nothing until the persistent audio object has been made.</summary>
    public static IAudioManager? AudioMgr
    {
        get => Ready.AudioMgr;
        // Setting does not run the set-up: the audio object is made before it.
        internal set => Current.AudioMgr = value;
    }

    /// <summary>The current scene's animation controller; nothing between scenes.</summary>
    public static IClownController? ClownCtrl { get { _ = Ready; return ClownController.Instance; } }
    public static IConfigManager Config { get { _ = Ready; return ConfigManager.Instance; } }
    public static ILanguageManager Language { get { _ = Ready; return LanguageManager.Instance; } }
    public static DataManager Data { get { _ = Ready; return DataManager.Instance; } }
}
