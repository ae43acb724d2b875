using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.Assets;
using MoneyTree.Presentation.Settings;

namespace MoneyTree.Economy;

/// <summary>
/// The few places where the economy reaches the application frame and the presentation services: the
/// money event, the sound and buzz of a finished task, the save folder, the tree table and the engine
/// log switch. Kept in one spot so the economy's own tests can listen in.
/// </summary>
internal static class EconomyFrame
{
    /// <summary>Also told of every money/unlock notification (tests count them).</summary>
    internal static Action? PlayMoneySink { get; set; }

    /// <summary>Also told of every task-done sound (tests listen to it).</summary>
    internal static Action<string>? SoundSink { get; set; }

    internal static void SendPlayMoneyEvent()
    {
        PlayMoneySink?.Invoke();
        // Before the service locator is set up there is no scene and so nobody to tell; asking it here
        // would set it up from inside the player data's own creation.
        if (GI.IsInitialised)
            GI.EventCtrl?.SendEvent(new PlayMoneyEvent());
    }

    internal static void TaskDone()
    {
        SoundSink?.Invoke("Sound_6.mp3");
        if (GI.IsInitialised)
            GI.AudioMgr?.PlayOneShot("Sound_6.mp3");
        Visrator.Instance.SetVibrator(1);
    }

    /// <summary>"SaveData/" under the persistent data folder, created when missing.</summary>
    internal static string SavePath() => FileManager.Instance.GetSavePath();

    internal static string ReadConfigByAB(string abPath, string path) => ConfigManager.Instance.ReadConfigByAB(abPath, path);

    internal static List<Dictionary<string, string>> ParseConfig(string content) => ConfigManager.Instance.ParseConfig(content);

    /// <summary>A save file could not be written: one log line and one notice while it lasts.</summary>
    internal static void SaveFailed(string path, Exception error) => World.Current.Storage.Failed(FileManager.Saves, path, error);

    internal static bool SavesFailing() => World.Current.Storage.IsFailing(FileManager.Saves);

    /// <summary>Every save file was written.</summary>
    internal static void SavesWritten() => World.Current.Storage.Succeeded(FileManager.Saves);

    /// <summary>Console echo off once the player data exists; the log file keeps every line.</summary>
    internal static void SwitchEngineLogOff() => EngineLog.Enabled = false;

    internal static void Debug(string message) => EngineLog.Info(message);

    internal static void Warning(string message) => EngineLog.Warning(message);
}
