using Engine;

/// <summary>
/// The few places where the economy reaches the application frame and the presentation services: the
/// money event, the sound and buzz of a finished task, the save folder, the tree table and the engine
/// log switch. Kept in one spot so the economy can be built and tested on its own.
/// </summary>
internal static class EconomyFrame
{
    /// <summary>Receives every money/unlock notification; the frame routes it to the current scene.</summary>
    internal static Action? PlayMoneySink { get; set; }

    /// <summary>Plays a sound effect by file name; null while no audio service is connected.</summary>
    internal static Action<string>? SoundSink { get; set; }

    internal static void SendPlayMoneyEvent() => PlayMoneySink?.Invoke();

    /// <summary>Makes the device buzz once; null while no vibration service is connected.</summary>
    internal static Action? VibrateSink { get; set; }

    internal static void TaskDone()
    {
        SoundSink?.Invoke("Sound_6.mp3");
        VibrateSink?.Invoke();
    }

    /// <summary>"SaveData/" under the persistent data folder, created when missing.</summary>
    internal static string SavePath()
    {
        string path = Path.Combine(Path.GetFullPath(Application.PersistentDataPath), "SaveData") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A text asset of a bundle in the streaming folder; empty (with one warning) when missing.</summary>
    internal static string ReadConfigByAB(string abPath, string path)
    {
        string full = Path.Combine(Application.StreamingAssetsPath, abPath);
        var bundle = File.Exists(full) ? AssetBundle.LoadFromFile(full) : null;
        if (bundle == null)
            EngineLog.Error("Load AssetBundle failed : " + full);
        string text = bundle?.LoadAsset<TextAsset>(path)?.Text ?? "";
        if (text.Length == 0)
            EngineLog.Warning("file not exit or empty:" + path);
        return text;
    }

    /// <summary>Rows of a comma-separated table keyed by column title; cells stay text.</summary>
    internal static List<Dictionary<string, string>> ParseConfig(string content)
    {
        var rows = new List<Dictionary<string, string>>();
        var lines = content.Split(["\r\n", "\r", "\n"], StringSplitOptions.None).ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        if (lines.Count == 0)
            return rows;
        var titles = lines[0].Split(',');
        if (titles.Distinct(StringComparer.Ordinal).Count() != titles.Length)
        {
            EngineLog.Error("The table repeats a title; no rows read");
            return rows;
        }
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0)
                continue;
            var cells = line.Split(',');
            if (cells[0].Length == 0)
                continue;
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < cells.Length; i++)
            {
                if (i < titles.Length)
                    row[titles[i]] = cells[i];
                else
                    EngineLog.Warning("The table format error");
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Console echo off once the player data exists; the log file keeps every line.</summary>
    internal static void SwitchEngineLogOff() => EngineLog.Enabled = false;

    internal static void Debug(string message) => EngineLog.Info(message);

    internal static void Warning(string message) => EngineLog.Warning(message);
}
