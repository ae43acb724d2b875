namespace Engine.Window;

/// <summary>Where a picture sits in the atlas: its page and the top-left texel of the picture itself, inside its padding.</summary>
public readonly record struct AtlasPlace(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Places pictures on square atlas pages, each with a ring of padding around it (filled with the
/// picture's own edge, so bilinear filtering at an edge reads what clamping would have read, not
/// a neighbour). A page is filled by a skyline, lowest spot first; the space of a freed picture
/// is reused by a later one that fits in it. A new page opens when no page has room.
/// </summary>
public sealed class AtlasPacker
{
    private sealed class Page
    {
        // Segments of the skyline, left to right: from X over Width everything above Y is taken.
        public readonly List<(int X, int Y, int Width)> Skyline = new();
        public readonly List<(int X, int Y, int Width, int Height)> Free = new();
    }

    private readonly List<Page> _pages = new();

    /// <param name="reservedSide">A square placed first on every page (at <see cref="Reserved"/>), for a block the renderer keeps there.</param>
    public AtlasPacker(int pageSize, int padding, int reservedSide = 0)
    {
        if (pageSize <= 0) throw new ArgumentOutOfRangeException(nameof(pageSize));
        if (padding < 0 || 2 * padding >= pageSize) throw new ArgumentOutOfRangeException(nameof(padding));
        PageSize = pageSize;
        Padding = padding;
        ReservedSide = reservedSide;
    }

    public int PageSize { get; }
    public int Padding { get; }
    public int ReservedSide { get; }
    public int PageCount => _pages.Count;

    /// <summary>The reserved square of a page (the same on each).</summary>
    public AtlasPlace Reserved(int page) => new(page, Padding, Padding, ReservedSide, ReservedSide);

    /// <summary>Whether a picture of this size goes on a page at all.</summary>
    public bool Fits(int width, int height) =>
        width > 0 && height > 0 && width + 2 * Padding <= PageSize && height + 2 * Padding <= PageSize
        && (ReservedSide == 0 || height + 2 * Padding <= PageSize - ReservedSide - 2 * Padding || width + 2 * Padding <= PageSize - ReservedSide - 2 * Padding);

    /// <summary>Places a picture, opening a page when none has room.</summary>
    public AtlasPlace Place(int width, int height)
    {
        if (!Fits(width, height)) throw new ArgumentException($"{width} x {height} does not fit on a page of {PageSize}");
        int w = width + 2 * Padding, h = height + 2 * Padding;
        for (int i = 0; i < _pages.Count; i++)
            if (TryFree(_pages[i], w, h, out int x, out int y) || TrySkyline(_pages[i], w, h, out x, out y))
                return new AtlasPlace(i, x + Padding, y + Padding, width, height);
        var page = NewPage();
        if (!TrySkyline(page, w, h, out int px, out int py)) throw new InvalidOperationException("a fitting picture found no room on an empty page");
        return new AtlasPlace(_pages.Count - 1, px + Padding, py + Padding, width, height);
    }

    /// <summary>Gives a placed picture's space back for later pictures of its size or smaller.</summary>
    public void Free(AtlasPlace place)
    {
        if ((uint)place.Page >= (uint)_pages.Count) throw new ArgumentOutOfRangeException(nameof(place));
        _pages[place.Page].Free.Add((place.X - Padding, place.Y - Padding, place.Width + 2 * Padding, place.Height + 2 * Padding));
    }

    private Page NewPage()
    {
        var page = new Page();
        page.Skyline.Add((0, 0, PageSize));
        _pages.Add(page);
        if (ReservedSide > 0) TrySkyline(page, ReservedSide + 2 * Padding, ReservedSide + 2 * Padding, out _, out _);
        return page;
    }

    // The smallest freed space that holds the picture; what is left of it to the right and below stays free.
    private static bool TryFree(Page page, int w, int h, out int x, out int y)
    {
        int best = -1;
        long bestArea = long.MaxValue;
        for (int i = 0; i < page.Free.Count; i++)
        {
            var f = page.Free[i];
            if (f.Width >= w && f.Height >= h && (long)f.Width * f.Height < bestArea)
            {
                best = i;
                bestArea = (long)f.Width * f.Height;
            }
        }
        if (best < 0) { x = y = 0; return false; }
        var r = page.Free[best];
        page.Free.RemoveAt(best);
        x = r.X;
        y = r.Y;
        if (r.Width > w) page.Free.Add((r.X + w, r.Y, r.Width - w, h));
        if (r.Height > h) page.Free.Add((r.X, r.Y + h, r.Width, r.Height - h));
        return true;
    }

    private bool TrySkyline(Page page, int w, int h, out int x, out int y)
    {
        var sky = page.Skyline;
        int bestIndex = -1, bestY = int.MaxValue, bestX = 0;
        for (int i = 0; i < sky.Count; i++)
        {
            int left = sky[i].X;
            if (left + w > PageSize) break;
            // The picture rests on the highest segment it spans.
            int top = 0, reach = left + w;
            for (int j = i; j < sky.Count && sky[j].X < reach; j++) top = Math.Max(top, sky[j].Y);
            if (top + h > PageSize || top >= bestY) continue;
            bestIndex = i;
            bestY = top;
            bestX = left;
        }
        if (bestIndex < 0) { x = y = 0; return false; }
        x = bestX;
        y = bestY;
        // The new segment covers the picture's width; the segments under it shrink or go.
        int end = x + w;
        sky.Insert(bestIndex, (x, y + h, w));
        int k = bestIndex + 1;
        while (k < sky.Count && sky[k].X < end)
        {
            var s = sky[k];
            int sEnd = s.X + s.Width;
            if (sEnd <= end) { sky.RemoveAt(k); continue; }
            sky[k] = (end, s.Y, sEnd - end);
            break;
        }
        // Neighbours at one height are one segment.
        for (int i = sky.Count - 1; i > 0; i--)
            if (sky[i - 1].Y == sky[i].Y)
            {
                sky[i - 1] = (sky[i - 1].X, sky[i - 1].Y, sky[i - 1].Width + sky[i].Width);
                sky.RemoveAt(i);
            }
        return true;
    }
}

/// <summary>The pixel work of the atlas: a picture with its padding filled by its own edge.</summary>
public static class AtlasPixels
{
    /// <summary>
    /// Writes the RGBA picture (<paramref name="width"/> by <paramref name="height"/>) into
    /// <paramref name="dst"/> of (width + 2 pad) by (height + 2 pad), each padding texel a copy
    /// of the nearest edge texel.
    /// </summary>
    public static void Pad(ReadOnlySpan<byte> src, int width, int height, int pad, Span<byte> dst)
    {
        int pw = width + 2 * pad, ph = height + 2 * pad;
        if (src.Length < width * height * 4 || dst.Length < pw * ph * 4) throw new ArgumentException("pixel buffers smaller than the picture");
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - pad, 0, height - 1);
            var row = src.Slice(sy * width * 4, width * 4);
            var outRow = dst.Slice(y * pw * 4, pw * 4);
            row.CopyTo(outRow.Slice(pad * 4));
            for (int x = 0; x < pad; x++)
            {
                row[..4].CopyTo(outRow.Slice(x * 4));
                row.Slice((width - 1) * 4, 4).CopyTo(outRow.Slice((pad + width + x) * 4));
            }
        }
    }
}
