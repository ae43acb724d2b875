using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>A stretch of visible text sharing one style. Size 0 means the text's own size.</summary>
public readonly record struct RichSpan(int Start, int Length, bool HasColor, Color Color, bool Bold, float Size)
{
    public int End => Start + Length;
}

/// <summary>The visible characters of a rich text and the styled spans that cover them end to end.</summary>
public sealed class RichTextResult
{
    internal readonly StringBuilder Builder = new();
    internal readonly List<RichSpan> SpanList = new();

    public string Text { get; internal set; } = "";
    public IReadOnlyList<RichSpan> Spans => SpanList;
}

/// <summary>
/// Reads the markup texts use: &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt;, &lt;color=name&gt;,
/// &lt;b&gt; and &lt;size=n&gt;, each closed by its end tag. Anything else that looks like a tag
/// (an unknown name, a bad value, a stray end tag) stays in the text as written; a tag left
/// open simply runs to the end.
/// </summary>
public static class RichText
{
    private enum TagKind { Color, Bold, Size }

    private readonly struct Open(TagKind kind, Color color, float size)
    {
        public readonly TagKind Kind = kind;
        public readonly Color Color = color;
        public readonly float Size = size;
    }

    [ThreadStatic] private static List<Open>? t_stack;

    public static RichTextResult Parse(string source)
    {
        var result = new RichTextResult();
        Parse(source, result);
        return result;
    }

    /// <summary>Parses into a reused result (layout calls this only when the text changes).</summary>
    public static void Parse(string source, RichTextResult into)
    {
        var sb = into.Builder;
        var spans = into.SpanList;
        sb.Clear();
        spans.Clear();
        var stack = t_stack ??= new List<Open>();
        stack.Clear();

        var style = new RichSpan(0, 0, false, Color.White, false, 0);
        int spanStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(source.AsSpan(i + 1, close - i - 1), stack))
                {
                    CloseSpan(spans, style, spanStart, sb.Length);
                    spanStart = sb.Length;
                    style = Current(stack);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        CloseSpan(spans, style, spanStart, sb.Length);
        into.Text = sb.Length == source.Length ? source : sb.ToString();
    }

    private static void CloseSpan(List<RichSpan> spans, RichSpan style, int start, int end)
    {
        if (end <= start) return;
        if (spans.Count > 0 && spans[^1].End == start && SameStyle(spans[^1], style))
            spans[^1] = spans[^1] with { Length = spans[^1].Length + end - start };
        else
            spans.Add(style with { Start = start, Length = end - start });
    }

    private static bool SameStyle(RichSpan a, RichSpan b) =>
        a.HasColor == b.HasColor && (!a.HasColor || a.Color == b.Color) && a.Bold == b.Bold && a.Size == b.Size;

    private static RichSpan Current(List<Open> stack)
    {
        bool hasColor = false, bold = false;
        var color = Color.White;
        float size = 0;
        for (int k = 0; k < stack.Count; k++)
        {
            var o = stack[k];
            switch (o.Kind)
            {
                case TagKind.Color: hasColor = true; color = o.Color; break;
                case TagKind.Bold: bold = true; break;
                case TagKind.Size: size = o.Size; break;
            }
        }
        return new RichSpan(0, 0, hasColor, color, bold, size);
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, List<Open> stack)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            TagKind kind;
            var name = tag[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
            else return false;
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Kind != kind) continue;
                stack.RemoveAt(k);
                return true;
            }
            return false; // an end tag with nothing open stays as text
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            stack.Add(new Open(TagKind.Bold, default, 0));
            return true;
        }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq];
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParse(value.ToString(), out var c)) return false;
            stack.Add(new Open(TagKind.Color, c, 0));
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0)) return false;
            stack.Add(new Open(TagKind.Size, default, size));
            return true;
        }
        return false;
    }
}
