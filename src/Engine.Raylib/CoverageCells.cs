namespace Engine.Window;

/// <summary>
/// Which parts of a picture show anything: a 16 by 16 grid of cells over it, a mask of 16 bits
/// a row (from the top; bit c for column c), set where a texel in the cell or close enough to it
/// for filtering to read it has any alpha. A quad of a picture mostly clear (stars, sparkles) is
/// drawn as its shown cells only; the rasteriser then fills a fraction of the pixels, and the
/// clear ones it leaves out never changed the screen.
/// </summary>
public static class CoverageCells
{
    public const int Grid = 16;

    /// <summary>
    /// Texels around a cell that still count for it: half a texel of the smallest copy uploaded
    /// (a quarter of the size) for bilinear filtering, and the block of that copy it falls in.
    /// </summary>
    public const int Reach = 8;

    /// <summary>The rows' masks, or null when every cell shows something.</summary>
    public static ushort[]? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < Grid || height < Grid || rgba.Length < width * height * 4) return null;
        var cells = new ushort[Grid];
        bool all = true;
        for (int row = 0; row < Grid; row++)
        {
            int y0 = Math.Max(0, row * height / Grid - Reach), y1 = Math.Min(height, (row + 1) * height / Grid + Reach);
            for (int col = 0; col < Grid; col++)
            {
                int x0 = Math.Max(0, col * width / Grid - Reach), x1 = Math.Min(width, (col + 1) * width / Grid + Reach);
                if (AnyAlpha(rgba, width, x0, y0, x1, y1)) cells[row] |= (ushort)(1 << col);
                else all = false;
            }
        }
        return all ? null : cells;
    }

    private static bool AnyAlpha(ReadOnlySpan<byte> rgba, int width, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            int i = (y * width + x0) * 4 + 3, end = (y * width + x1) * 4;
            for (; i < end; i += 4)
                if (rgba[i] != 0) return true;
        }
        return false;
    }

    /// <summary>The runs of shown cells in a row's mask: first column and count, left to right.</summary>
    public static int Runs(ushort row, Span<(int Column, int Count)> runs)
    {
        int n = 0, col = 0;
        while (col < Grid)
        {
            if ((row >> col & 1) == 0) { col++; continue; }
            int start = col;
            while (col < Grid && (row >> col & 1) != 0) col++;
            runs[n++] = (start, col - start);
        }
        return n;
    }
}
