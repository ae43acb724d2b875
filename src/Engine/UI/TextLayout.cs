using System.Numerics;

namespace Engine;

/// <summary>What a text layout depends on, besides its rectangle and the measurer.</summary>
public readonly record struct TextSettings(
    string Text,
    float FontSize,
    bool Bold = false,
    bool RichText = true,
    bool Wrap = true,
    bool BestFit = false,
    float LineSpacing = 1f,
    TextAnchor Alignment = TextAnchor.MiddleCenter);

/// <summary>
/// One laid-out run: text of one style on one line. X and Baseline are in the rectangle's own
/// units measured from its bottom-left corner (y up). HasColor means a colour tag set it.
/// </summary>
public readonly record struct TextRun(string Text, float X, float Baseline, float Width, float FontSize, bool Bold, bool HasColor, Color Color, int Line);

/// <summary>
/// Lines and styled runs of a text inside a rectangle: breaks at the width when wrapping,
/// aligns by the anchor, shrinks for best fit (never below half the size) and spaces lines.
/// The result is kept until one of its inputs changes, so a steady frame costs a comparison.
/// </summary>
public sealed class TextLayout
{
    // Where the baseline sits below the top of a line, as a fraction of the line height.
    public const float BaselineFraction = 0.8f;

    private static readonly ITextMeasurer FallbackMeasurer = new FixedTextMeasurer();

    private readonly RichTextResult _rich = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<(int Start, int End)> _lines = new();
    private readonly List<(int Start, int End)> _scratchLines = new();
    private readonly Dictionary<float, float> _lineHeights = new();

    private string? _parsedText;
    private bool _parsedRich;
    private bool _valid;
    private TextSettings _settings;
    private Vector2 _size;
    private ITextMeasurer? _measurer;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>The visible characters (tags removed).</summary>
    public string VisibleText => _rich.Text;

    public int LineCount { get; private set; }

    /// <summary>The font size used after best fit.</summary>
    public float FontSizeUsed { get; private set; }

    /// <summary>Width of the widest laid-out line and height of all lines, in rectangle units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Bumped every time the layout is recomputed (lets callers see cache hits).</summary>
    public int Version { get; private set; }

    /// <summary>Lays the text out if anything changed since the last call; true when it did.</summary>
    public bool Update(in TextSettings settings, Vector2 size, ITextMeasurer? measurer = null)
    {
        measurer ??= FallbackMeasurer;
        if (_valid && ReferenceEquals(_measurer, measurer) && _size == size && Same(_settings, settings)) return false;
        bool textChanged = !_valid || !Same(_settings, settings) || !ReferenceEquals(_measurer, measurer);
        _settings = settings;
        _size = size;
        _measurer = measurer;
        _valid = true;
        if (textChanged) { _lineHeights.Clear(); _preferredWidth = -1; }
        _preferredHeight = -1;
        Build();
        Version++;
        return true;
    }

    /// <summary>Forgets the cached result (for a measurer whose font changed).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Width of the text on one line at its own size (no wrapping, no best fit).</summary>
    public float PreferredWidth
    {
        get
        {
            if (!_valid) return 0;
            if (_preferredWidth < 0) _preferredWidth = Measure(1f, wrap: false, 0, _scratchLines, out _, out _);
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text at its own size, wrapped at the rectangle's width when wrapping.</summary>
    public float PreferredHeight
    {
        get
        {
            if (!_valid) return 0;
            if (_preferredHeight < 0)
            {
                Measure(1f, _settings.Wrap, _size.X, _scratchLines, out float h, out _);
                _preferredHeight = h;
            }
            return _preferredHeight;
        }
    }

    private static bool Same(in TextSettings a, in TextSettings b) =>
        (ReferenceEquals(a.Text, b.Text) || a.Text == b.Text) &&
        a.FontSize == b.FontSize && a.Bold == b.Bold && a.RichText == b.RichText && a.Wrap == b.Wrap &&
        a.BestFit == b.BestFit && a.LineSpacing == b.LineSpacing && a.Alignment == b.Alignment;

    private void Build()
    {
        var text = _settings.Text ?? "";
        if (!ReferenceEquals(_parsedText, text) || _parsedRich != _settings.RichText)
        {
            if (_settings.RichText) RichText.Parse(text, _rich);
            else
            {
                _rich.SpanList.Clear();
                if (text.Length > 0) _rich.SpanList.Add(new RichSpan(0, text.Length, false, Color.White, false, 0));
                _rich.Text = text;
            }
            _parsedText = text;
            _parsedRich = _settings.RichText;
        }

        _runs.Clear();
        float scale = 1f;
        float width = Measure(scale, _settings.Wrap, _size.X, _lines, out float height, out bool brokeWord);
        if (_settings.BestFit && _settings.FontSize >= 2 && !Fits(width, height, brokeWord))
        {
            // Largest whole font size between half and full that fits; half when none does.
            int hi = (int)MathF.Floor(_settings.FontSize) - 1;
            int lo = (int)MathF.Ceiling(_settings.FontSize / 2);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                float w = Measure(mid / _settings.FontSize, _settings.Wrap, _size.X, _scratchLines, out float h, out bool broke);
                if (Fits(w, h, broke)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            scale = best / _settings.FontSize;
            width = Measure(scale, _settings.Wrap, _size.X, _lines, out height, out _);
        }
        FontSizeUsed = _settings.FontSize * scale;
        Width = width;
        Height = height;
        LineCount = _lines.Count;
        EmitRuns(scale, height);
    }

    private bool Fits(float width, float height, bool brokeWord) =>
        height <= _size.Y + 0.01f && !brokeWord && (_settings.Wrap || width <= _size.X + 0.01f);

    // ----- measuring -----

    private float LineHeight(float size)
    {
        if (_lineHeights.TryGetValue(size, out float h)) return h;
        h = _measurer!.Measure("Ag", size, false).Y;
        if (!(h > 0)) h = size * 1.2f;
        _lineHeights[size] = h;
        return h;
    }

    private float SizeOf(in RichSpan span, float scale) => (span.Size > 0 ? span.Size : _settings.FontSize) * scale;

    private float MeasureRange(int start, int end, float scale)
    {
        if (end <= start) return 0;
        float w = 0;
        var spans = _rich.SpanList;
        var text = _rich.Text;
        for (int k = 0; k < spans.Count; k++)
        {
            var s = spans[k];
            int a = Math.Max(start, s.Start), b = Math.Min(end, s.End);
            if (b <= a) continue;
            string piece = a == 0 && b == text.Length ? text : text.Substring(a, b - a);
            w += _measurer!.Measure(piece, SizeOf(s, scale), s.Bold || _settings.Bold).X;
        }
        return w;
    }

    private float LineHeightOf(int start, int end, float scale)
    {
        float h = 0;
        var spans = _rich.SpanList;
        for (int k = 0; k < spans.Count; k++)
        {
            var s = spans[k];
            if (s.End <= start || s.Start >= end) continue;
            h = MathF.Max(h, LineHeight(SizeOf(s, scale)));
        }
        if (h == 0)
        {
            // An empty line takes the height of the style at its position.
            float size = _settings.FontSize * scale;
            for (int k = 0; k < spans.Count; k++)
                if (spans[k].Start <= start && start <= spans[k].End) { size = SizeOf(spans[k], scale); break; }
            h = LineHeight(size);
        }
        return h;
    }

    /// <summary>Breaks the text into lines; returns the widest line and the total height.</summary>
    private float Measure(float scale, bool wrap, float maxWidth, List<(int Start, int End)> lines, out float height, out bool brokeWord)
    {
        lines.Clear();
        brokeWord = false;
        var text = _rich.Text;
        int segStart = 0;
        bool wrapping = wrap && maxWidth > 0;
        while (true)
        {
            int nl = text.IndexOf('\n', segStart);
            int segEnd = nl < 0 ? text.Length : nl;
            if (!wrapping) lines.Add((segStart, TrimEnd(text, segStart, segEnd)));
            else BreakSegment(text, segStart, segEnd, scale, maxWidth, lines, ref brokeWord);
            if (nl < 0) break;
            segStart = nl + 1;
        }

        float widest = 0;
        height = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            var (a, b) = lines[k];
            widest = MathF.Max(widest, MeasureRange(a, b, scale));
            float lh = LineHeightOf(a, b, scale);
            height += k == lines.Count - 1 ? lh : lh * _settings.LineSpacing;
        }
        return widest;
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        return end;
    }

    private void BreakSegment(string text, int start, int end, float scale, float maxWidth, List<(int, int)> lines, ref bool brokeWord)
    {
        int lineStart = start;
        while (true)
        {
            int pos = lineStart;
            int accepted = -1;
            float width = 0;
            while (pos < end)
            {
                // Next word, with the spaces before it.
                int wordEnd = pos;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float add = MeasureRange(pos, wordEnd, scale);
                if (accepted >= 0 && width + add > maxWidth + 0.01f) break;
                if (accepted < 0 && add > maxWidth + 0.01f)
                {
                    // A word wider than the line: cut it where it stops fitting.
                    int cut = pos + 1;
                    float w = MeasureRange(pos, cut, scale);
                    while (cut < wordEnd)
                    {
                        float next = w + MeasureRange(cut, cut + 1, scale);
                        if (next > maxWidth + 0.01f) break;
                        w = next;
                        cut++;
                    }
                    if (cut < wordEnd) brokeWord = true;
                    accepted = cut;
                    break;
                }
                width += add;
                accepted = wordEnd;
                pos = wordEnd;
            }
            if (accepted < 0) accepted = end;
            lines.Add((lineStart, TrimEnd(text, lineStart, accepted)));
            int next2 = accepted;
            while (next2 < end && text[next2] == ' ') next2++;
            if (next2 >= end) return;
            lineStart = next2;
        }
    }

    // ----- placing -----

    private void EmitRuns(float scale, float totalHeight)
    {
        var text = _rich.Text;
        var spans = _rich.SpanList;
        var a = _settings.Alignment;
        float top = a switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => _size.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (_size.Y + totalHeight) / 2,
            _ => totalHeight,
        };
        int column = a is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? 0
            : a is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? 1 : 2;

        float y = top;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end) = _lines[li];
            float lh = LineHeightOf(start, end, scale);
            float lineWidth = MeasureRange(start, end, scale);
            float x = column == 0 ? 0 : column == 1 ? (_size.X - lineWidth) / 2 : _size.X - lineWidth;
            float baseline = y - lh * BaselineFraction;
            for (int k = 0; k < spans.Count; k++)
            {
                var s = spans[k];
                int ra = Math.Max(start, s.Start), rb = Math.Min(end, s.End);
                if (rb <= ra) continue;
                string piece = ra == 0 && rb == text.Length ? text : text.Substring(ra, rb - ra);
                float size = SizeOf(s, scale);
                bool bold = s.Bold || _settings.Bold;
                float w = _measurer!.Measure(piece, size, bold).X;
                _runs.Add(new TextRun(piece, x, baseline, w, size, bold, s.HasColor, s.Color, li));
                x += w;
            }
            y -= lh * _settings.LineSpacing;
        }
    }

    /// <summary>
    /// The caret's point for a character index of a single-line text: x from the rectangle's
    /// left edge, and the line's bottom and height, in rectangle units.
    /// </summary>
    public (float X, float Bottom, float Height) CaretAt(int index)
    {
        index = Math.Clamp(index, 0, _rich.Text.Length);
        float scale = _settings.FontSize > 0 ? FontSizeUsed / _settings.FontSize : 1;
        int line = 0;
        for (int k = 0; k < _lines.Count; k++)
            if (index >= _lines[k].Start) line = k;
        float lh = LineHeight(_settings.FontSize * scale);
        float lineStartX = 0;
        float baseline = (_size.Y + lh) / 2 - lh * BaselineFraction;
        for (int k = 0; k < _runs.Count; k++)
        {
            if (_runs[k].Line != line) continue;
            lineStartX = _runs[k].X;
            baseline = _runs[k].Baseline;
            break;
        }
        if (_runs.Count == 0)
        {
            var a = _settings.Alignment;
            if (a is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter) lineStartX = _size.X / 2;
            else if (a is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight) lineStartX = _size.X;
        }
        int ls = _lines.Count > 0 ? _lines[line].Start : 0;
        float x = lineStartX + MeasureRange(ls, Math.Min(index, _lines.Count > 0 ? _lines[line].End : 0), scale);
        float bottom = baseline + lh * BaselineFraction - lh;
        return (x, bottom, lh);
    }
}
