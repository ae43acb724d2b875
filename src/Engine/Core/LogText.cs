using System.Text;

namespace Engine;

/// <summary>
/// Makes outside text safe for one log line: short, and with every control, quote or non-ASCII
/// character escaped, so a server or a damaged file can never write lines of its own into the log.
/// </summary>
public static class LogText
{
    public const int DefaultLength = 80;

    public static string Excerpt(string? text, int maxChars = DefaultLength) =>
        text == null ? "(none)" : Excerpt(text.AsSpan(), maxChars);

    public static string Excerpt(ReadOnlySpan<char> text, int maxChars = DefaultLength)
    {
        int shown = Math.Min(text.Length, Math.Max(0, maxChars));
        var sb = new StringBuilder(shown + 24);
        foreach (char c in text[..shown])
        {
            if (c == '\\') sb.Append("\\\\");
            else if (c == '"') sb.Append("\\\"");
            else if (c >= 0x20 && c < 0x7f) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (text.Length > shown)
            sb.Append("... (").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }

    /// <summary>The first bytes of a binary or text body, decoded leniently and escaped.</summary>
    public static string Excerpt(byte[]? bytes, int maxChars = DefaultLength)
    {
        if (bytes == null || bytes.Length == 0) return "(empty)";
        int take = Math.Min(bytes.Length, Math.Max(0, maxChars) * 4);
        string head = Encoding.UTF8.GetString(bytes, 0, take);
        int shown = Math.Min(head.Length, Math.Max(0, maxChars));
        string text = Excerpt(head.AsSpan(0, shown), shown);
        return bytes.Length > take || head.Length > shown ? text + $"... ({bytes.Length} bytes)" : text;
    }
}
