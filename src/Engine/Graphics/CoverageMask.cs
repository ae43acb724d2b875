namespace Engine;

/// <summary>
/// Per-pixel coverage (0..1) of the shape being painted, the size of the target texture.
/// Only the touched box is cleared afterwards, so painting many small shapes stays cheap.
/// </summary>
internal sealed class CoverageMask
{
    public CoverageMask(int width, int height)
    {
        Width = width;
        Height = height;
        Values = new float[width * height];
        ResetBox();
    }

    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    // Touched box, inclusive-exclusive; empty when X0 >= X1.
    public int X0, Y0, X1, Y1;

    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    /// <summary>Clamps a float box to the texture as whole pixels: x0..x1 exclusive.</summary>
    public bool Clip(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(minX));
        y0 = Math.Max(0, (int)MathF.Floor(minY));
        x1 = Math.Min(Width, (int)MathF.Ceiling(maxX));
        y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        return x0 < x1 && y0 < y1;
    }

    public void Touch(int x0, int y0, int x1, int y1)
    {
        if (X0 > x0) X0 = x0;
        if (Y0 > y0) Y0 = y0;
        if (X1 < x1) X1 = x1;
        if (Y1 < y1) Y1 = y1;
    }

    /// <summary>Grows the touched box (blur spreads coverage outwards).</summary>
    public void Inflate(int by)
    {
        if (IsEmpty) return;
        X0 = Math.Max(0, X0 - by);
        Y0 = Math.Max(0, Y0 - by);
        X1 = Math.Min(Width, X1 + by);
        Y1 = Math.Min(Height, Y1 + by);
    }

    public void Clear()
    {
        if (!IsEmpty)
            for (int y = Y0; y < Y1; y++) Array.Clear(Values, y * Width + X0, X1 - X0);
        ResetBox();
    }

    private void ResetBox()
    {
        X0 = Width; Y0 = Height; X1 = 0; Y1 = 0;
    }

    /// <summary>Three box-blur passes each way: close to a Gaussian, linear time in the radius.</summary>
    public void Blur(float radius)
    {
        int r = (int)MathF.Round(radius / 3f);
        if (r < 1 || IsEmpty) return;
        Inflate(r * 3 + 1);
        int w = X1 - X0, h = Y1 - Y0;
        var line = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = Y0; y < Y1; y++) BoxLine(Values, y * Width + X0, 1, w, r, line);
            for (int x = X0; x < X1; x++) BoxLine(Values, Y0 * Width + x, Width, h, r, line);
        }
    }

    private static void BoxLine(float[] data, int start, int stride, int count, int r, float[] line)
    {
        for (int i = 0; i < count; i++) line[i] = data[start + i * stride];
        float inv = 1f / (2 * r + 1);
        float sum = 0;
        for (int i = 0; i <= r && i < count; i++) sum += line[i];
        for (int i = 0; i < count; i++)
        {
            data[start + i * stride] = sum * inv;
            int add = i + r + 1, drop = i - r;
            if (add < count) sum += line[add];
            if (drop >= 0) sum -= line[drop];
        }
    }
}
