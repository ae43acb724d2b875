/*
 * Reads configuration text from the streaming folder, an asset bundle or the engine's resources,
 * and parses comma-separated tables. ReadConfig is a coroutine that hands its text to a callback,
 * while ReadConfigByAB and ReadJsonFile return theirs directly. A missing source is logged and
 * gives an empty string. Table text can then go to ParseConfig, which returns no rows for it when
 * it is empty.
 */
using System.Collections;
using System.Text;
using Engine;
using Tharnel;

namespace MoneyTree.Presentation.Assets;

public interface IConfigManager
{
    IEnumerator ReadConfig(string path, Action<string>? callback);
    string ReadConfigByAB(string abPath, string path);
    string ReadJsonFile(string path);
    List<Dictionary<string, string>> ParseConfig(string content);
}

/// <summary>Reads comma-separated tables into rows keyed by column title; every cell stays text.</summary>
public sealed class ConfigManager : IConfigManager
{
    private ConfigManager() { }

    public static ConfigManager Instance => Tharnel.WorldLocal.Of(() => new ConfigManager());

    /// <summary>
    /// The body runs only while the coroutine is stepped. The callback is reached after a failed
    /// read too, with an empty text, so a waiting caller is still answered.
    /// </summary>
    public IEnumerator ReadConfig(string path, Action<string>? callback)
    {
        string full = AssetsManager.Instance.GetPlatformPath_StreamingAssetsFile(path);
        string text;
        if (full.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || full.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var request = WebRequest.Get(full).Send();
            yield return request;
            text = request.Succeeded ? request.Text : "";
        }
        else
        {
            // The desktop streaming folder is a plain folder: read the file, one frame later
            // like a request would answer.
            yield return null;
            text = ReadLocal(full);
        }
        if (string.IsNullOrEmpty(text)) EngineLog.Warning("file not exit or empty:" + full);
        callback?.Invoke(text);
    }

    /// <summary>
    /// Catches only I/O and access errors, so a locked or forbidden file still lets the coroutine
    /// reach its callback; other exceptions pass through.
    /// </summary>
    private static string ReadLocal(string full)
    {
        try { return File.Exists(full) ? StripBom(File.ReadAllText(full, new UTF8Encoding(false))) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"cannot read {full}: {e.Message}");
            return "";
        }
    }

    public string ReadConfigByAB(string abPath, string path)
    {
        var asset = AssetsManager.Instance.GetTextAsset(abPath, path);
        // GetString keeps a byte-order mark as the first character, so it is stripped after
        // decoding.
        string text = asset == null ? "" : StripBom(Encoding.UTF8.GetString(asset.Bytes));
        if (text.Length == 0) EngineLog.Warning("file not exit or empty:" + path);
        return text;
    }

    public string ReadJsonFile(string path)
    {
        string? text = World.Current.Resources.LoadText(path);
        if (text == null)
        {
            EngineLog.Error("not found json file");
            text = "";
        }
        text = StripBom(text);
        if (text.Length == 0) EngineLog.Warning("file not exit or empty");
        return text;
    }

    // A table saved with a byte-order mark would otherwise carry it in its first title, and
    // the first column could never be found by name.
    private static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>
    /// The first line gives the titles, each later line at most one row. The lines "id,name",
    /// "1,Ann" and ",note" give the single row id=1, name=Ann, because a line with an empty first
    /// cell is skipped. Quotes have no meaning: a comma always ends the cell.
    /// </summary>
    public List<Dictionary<string, string>> ParseConfig(string content)
    {
        var rows = new List<Dictionary<string, string>>();
        var lines = SplitLines(content ?? "");
        if (lines.Count == 0) return rows;

        string[] titles = lines[0].Split(',');
        // Empty titles count as well: "id,name,," has two of them, so its rows are refused. The
        // refusal waits for the first usable row, so a table of titles alone returns empty without
        // an error.
        string? repeated = titles.GroupBy(t => t, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1)?.Key;
        for (int n = 1; n < lines.Count; n++)
        {
            string line = lines[n];
            if (line.Length == 0) continue;
            string[] cells = line.Split(',');
            if (cells[0].Length == 0) continue;
            if (repeated != null)
            {
                EngineLog.Error($"The table repeats the title '{LogText.Excerpt(repeated, 40)}'; no rows read");
                return new List<Dictionary<string, string>>();
            }
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < cells.Length; i++)
            {
                // Cells beyond the last title are dropped with a warning each. A row shorter than
                // the titles simply lacks the last keys, so a reader must not assume that they
                // exist.
                if (i < titles.Length) row[titles[i]] = cells[i];
                else EngineLog.Warning("The table format error");
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Splits at CR, LF or CR LF; a line ending at the very end adds no empty line.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r' || c == '\n')
            {
                lines.Add(text[start..i]);
                // CR LF is stepped over as one ending, or it would add an empty line. For
                // "a\r\nb\n" the start moves to 3 and then to 5, the text's length, so the result
                // is just a and b.
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                start = i;
            }
            else i++;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }
}
