using System.Globalization;
using System.Text;
using Engine;
using MoneyTree.Frame;

namespace Tharnel;

/// <summary>Text and number helpers of the framework.</summary>
public static class Utility
{
    /// <summary>"[3|14|15]"; an empty array gives "[]".</summary>
    public static string BuildVector(IReadOnlyList<int> arr)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < arr.Count; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append(arr[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Reads what <see cref="BuildVector"/> writes, "[]" included.</summary>
    public static int[] ParseVector(string? str)
    {
        string s = str?.Trim() ?? "";
        if (s == "[]") return [];
        if (s.Length < 3 || s[0] != '[' || s[^1] != ']') throw new TharnelFrameworkException("ParseVector Error");
        var parts = s[1..^1].Split('|');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return result;
    }

    /// <summary>The trimmed, non-empty parts; nothing when none remain.</summary>
    public static string[]? Split_Trim(string? str, char splitChar)
    {
        if (str == null) return null;
        var parts = str.Split(splitChar, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? null : parts;
    }

    /// <summary>True when the probability (in percent) is at least a draw from 1 to 99.</summary>
    public static bool IsPassProbability(int probability) => probability >= EngineRandom.Range(1, 100);

    /// <summary>min(count, max - min) distinct integers of [min, max) in the order drawn.</summary>
    public static List<int> GetRandomNum(int min, int max, int count)
    {
        var result = new List<int>();
        if (min >= max || count <= 0) return result;
        int span = max - min;
        int take = Math.Min(count, span);
        // Partial shuffle over the range: each draw picks among the values not yet drawn.
        var values = new int[span];
        for (int i = 0; i < span; i++) values[i] = min + i;
        for (int i = 0; i < take; i++)
        {
            int j = EngineRandom.Range(i, span);
            (values[i], values[j]) = (values[j], values[i]);
            result.Add(values[i]);
        }
        return result;
    }

    /// <summary>As above over [min, max) less the excluded values; all of them, ascending, when count covers them.</summary>
    public static List<int> GetRandomNum(int min, int max, int count, IEnumerable<int>? exclusiveList)
    {
        var excluded = exclusiveList == null ? new HashSet<int>() : new HashSet<int>(exclusiveList);
        var candidates = new List<int>();
        for (int v = min; v < max; v++)
            if (!excluded.Contains(v)) candidates.Add(v);
        if (count >= candidates.Count) return candidates;
        var result = new List<int>(Math.Max(count, 0));
        foreach (int position in GetRandomNum(0, candidates.Count, count)) result.Add(candidates[position]);
        return result;
    }

    /// <summary>The pieces between each <paramref name="left"/> and the next <paramref name="right"/>; the whole text when there is none.</summary>
    public static List<string> SplitSubStringsAround(char left, char right, string content)
    {
        var result = new List<string>();
        int start = -1;
        for (int i = 0; i < content.Length; i++)
        {
            char c = content[i];
            if (start < 0)
            {
                if (c == left) start = i + 1;
            }
            else if (c == right)
            {
                result.Add(content[start..i]);
                start = -1;
            }
        }
        if (result.Count == 0) result.Add(content);
        return result;
    }

    /// <summary>One CSV line split at commas outside quotes; quoted fields lose their outer quotes.</summary>
    public static List<string> SplitOfCsv(string content)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false;
        bool hadQuote = false;
        foreach (char c in content)
        {
            if (c == '"')
            {
                inQuotes = !inQuotes;
                hadQuote = true;
                field.Append(c);
            }
            else if (c == ',' && !inQuotes)
            {
                fields.Add(Finish(field, hadQuote));
                field.Clear();
                hadQuote = false;
            }
            else
            {
                field.Append(c);
            }
        }
        fields.Add(Finish(field, hadQuote));
        return fields;

        static string Finish(StringBuilder field, bool hadQuote) => hadQuote ? field.ToString().Trim('"') : field.ToString();
    }

    /// <summary>"50%" gives 0.5; empty text gives 0.</summary>
    public static float ConvertPercent(string? pct)
    {
        string s = pct?.Trim() ?? "";
        if (s.Length == 0) return 0;
        int at = s.LastIndexOf('%');
        if (at >= 0) s = s[..at];
        return float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture) / 100f;
    }

    /// <summary>Logs the innermost exception's message and stack trace.</summary>
    public static void Exception_Print(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        TharnelFrameworkLog.Error(inner.Message + "\n" + inner.StackTrace);
    }
}
