namespace Engine.Window;

/// <summary>A rectangle of texels, from (X0, Y0) up to but not including (X1, Y1), row 0 at the top.</summary>
public readonly record struct TexelBox(int X0, int Y0, int X1, int Y1)
{
    public int Area => (X1 - X0) * (Y1 - Y0);
}

/// <summary>
/// The parts of a picture that can change the screen: boxes made of square cells, each cell
/// kept when any texel in it, or within reach of it for filtering, has some alpha. A large
/// picture that is mostly clear (a sky of stars) is drawn as its boxes only, so the software
/// rasteriser blends a fraction of the pixels; the ones left out were blended with alpha 0,
/// which leaves the screen exactly as it was.
/// </summary>
public static class ShownBoxes
{
    /// <summary>More boxes than this cost more in triangles than they spare in pixels.</summary>
    public const int MostBoxes = 64;

    /// <summary>Below this share of the picture shown, drawing the boxes pays.</summary>
    public const double MostShown = 0.75;

    /// <summary>
    /// The boxes of shown cells of <paramref name="cell"/> texels a side, a run of cells in a row
    /// growing downwards while the rows below have the same run; null when the picture is drawn
    /// whole anyway (too much of it shown, or too many boxes).
    /// </summary>
    public static TexelBox[]? Of(ReadOnlySpan<byte> rgba, int width, int height, int cell, int reach)
    {
        if (cell <= 0 || width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        int columns = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        var boxes = new List<TexelBox>();
        // Boxes still growing: their first column and end column, index into boxes.
        var open = new List<(int From, int To, int Index)>();
        var next = new List<(int From, int To, int Index)>();
        long shown = 0;
        for (int row = 0; row < rows; row++)
        {
            int y0 = row * cell, y1 = Math.Min(height, y0 + cell);
            next.Clear();
            int col = 0;
            while (col < columns)
            {
                if (!AnyAlpha(rgba, width, height, col * cell - reach, y0 - reach, (col + 1) * cell + reach, y1 + reach)) { col++; continue; }
                int from = col;
                while (col < columns && AnyAlpha(rgba, width, height, col * cell - reach, y0 - reach, (col + 1) * cell + reach, y1 + reach)) col++;
                int x0 = from * cell, x1 = Math.Min(width, col * cell);
                shown += (long)(x1 - x0) * (y1 - y0);
                int found = open.FindIndex(o => o.From == from && o.To == col);
                if (found >= 0)
                {
                    var o = open[found];
                    boxes[o.Index] = boxes[o.Index] with { Y1 = y1 };
                    next.Add(o);
                }
                else
                {
                    if (boxes.Count == MostBoxes) return null;
                    next.Add((from, col, boxes.Count));
                    boxes.Add(new TexelBox(x0, y0, x1, y1));
                }
            }
            (open, next) = (next, open);
        }
        return shown <= MostShown * width * height ? boxes.ToArray() : null;
    }

    /// <summary>
    /// One box around every texel with some alpha, grown by <paramref name="reach"/> and kept in
    /// the picture: a turned picture is cut to this alone, since boxes side by side would meet
    /// along rounded edges. Null when it leaves out too little to pay.
    /// </summary>
    public static TexelBox? Bounds(ReadOnlySpan<byte> rgba, int width, int height, int reach)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        int x0 = width, y0 = height, x1 = 0, y1 = 0;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x + 1);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y + 1);
            }
        }
        if (x1 == 0) return new TexelBox(0, 0, 0, 0);
        var box = new TexelBox(Math.Max(0, x0 - reach), Math.Max(0, y0 - reach), Math.Min(width, x1 + reach), Math.Min(height, y1 + reach));
        return box.Area <= MostBounded * width * height ? box : null;
    }

    /// <summary>Below this share of the picture inside its bounds, cutting it to them pays.</summary>
    public const double MostBounded = 0.9;

    private static bool AnyAlpha(ReadOnlySpan<byte> rgba, int width, int height, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(width, x1); y1 = Math.Min(height, y1);
        for (int y = y0; y < y1; y++)
        {
            int i = (y * width + x0) * 4 + 3, end = (y * width + x1) * 4;
            for (; i < end; i += 4)
                if (rgba[i] != 0) return true;
        }
        return false;
    }
}
