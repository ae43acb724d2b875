using System.Buffers;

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
        // Pooled: the pictures painted at start-up make hundreds of picture-sized masks, which
        // would otherwise all be large-object garbage for the collector while the game loads.
        Values = ArrayPool<float>.Shared.Rent(Length);
        Array.Clear(Values, 0, Length);
        ResetBox();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width times height: the pooled <see cref="Values"/> may be longer.</summary>
    public int Length => Width * Height;

    public float[] Values { get; private set; }

    /// <summary>Gives the buffers back to the pool; the mask is not used afterwards.</summary>
    public void Release()
    {
        if (Values.Length > 0) ArrayPool<float>.Shared.Return(Values);
        if (_scratch != null) ArrayPool<float>.Shared.Return(_scratch);
        Values = [];
        _scratch = null;
    }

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

    private float[]? _scratch;

    /// <summary>Three box-blur passes each way: close to a Gaussian, linear time in the radius.</summary>
    public void Blur(float radius)
    {
        int r = (int)MathF.Round(radius / 3f);
        if (r < 1 || IsEmpty) return;
        Inflate(r * 3 + 1);
        // Every pass writes the whole box before reading it, so a pooled buffer needs no clearing.
        _scratch ??= ArrayPool<float>.Shared.Rent(Length);
        var tmp = _scratch;
        int w = X1 - X0;
        var sums = new float[w];
        for (int pass = 0; pass < 3; pass++)
        {
            BlurRows(Values, tmp, r);
            BlurColumns(tmp, Values, r, sums);
        }
    }

    private unsafe void BlurRows(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        int count = X1 - X0;
        fixed (float* ps = src, pd = dst)
        {
            for (int y = Y0; y < Y1; y++)
            {
                float* s = ps + y * Width + X0;
                float* d = pd + y * Width + X0;
                float sum = 0;
                int lead = Math.Min(r + 1, count);
                for (int i = 0; i < lead; i++) sum += s[i];
                // Window [i - r, i + r]: split so the inner loop has no bounds tests.
                int i0 = 0;
                int headEnd = Math.Min(r, count);
                for (; i0 < headEnd; i0++)
                {
                    d[i0] = sum * inv;
                    if (i0 + r + 1 < count) sum += s[i0 + r + 1];
                }
                int midEnd = count - r - 1;
                for (; i0 < midEnd; i0++)
                {
                    d[i0] = sum * inv;
                    sum += s[i0 + r + 1] - s[i0 - r];
                }
                for (; i0 < count; i0++)
                {
                    d[i0] = sum * inv;
                    if (i0 + r + 1 < count) sum += s[i0 + r + 1];
                    if (i0 - r >= 0) sum -= s[i0 - r];
                }
            }
        }
    }

    // Runs down all columns at once so memory is read row by row, several columns per instruction.
    private void BlurColumns(float[] src, float[] dst, int r, float[] sums)
    {
        float inv = 1f / (2 * r + 1);
        int count = Y1 - Y0, w = X1 - X0;
        var sumSpan = sums.AsSpan(0, w);
        sumSpan.Clear();
        for (int j = 0; j <= r && j < count; j++) Add(sumSpan, src.AsSpan((Y0 + j) * Width + X0, w), 1f);
        for (int j = 0; j < count; j++)
        {
            Scale(sumSpan, inv, dst.AsSpan((Y0 + j) * Width + X0, w));
            int add = j + r + 1, drop = j - r;
            if (add < count) Add(sumSpan, src.AsSpan((Y0 + add) * Width + X0, w), 1f);
            if (drop >= 0) Add(sumSpan, src.AsSpan((Y0 + drop) * Width + X0, w), -1f);
        }
    }

    private static void Add(Span<float> sums, ReadOnlySpan<float> row, float sign)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var vs = new System.Numerics.Vector<float>(sign);
            int n = System.Numerics.Vector<float>.Count;
            for (; i <= sums.Length - n; i += n)
                (new System.Numerics.Vector<float>(sums[i..]) + new System.Numerics.Vector<float>(row[i..]) * vs).CopyTo(sums[i..]);
        }
        for (; i < sums.Length; i++) sums[i] += row[i] * sign;
    }

    private static void Scale(ReadOnlySpan<float> sums, float k, Span<float> dst)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var vk = new System.Numerics.Vector<float>(k);
            int n = System.Numerics.Vector<float>.Count;
            for (; i <= sums.Length - n; i += n)
                System.Numerics.Vector.Max(new System.Numerics.Vector<float>(sums[i..]) * vk, System.Numerics.Vector<float>.Zero).CopyTo(dst[i..]);
        }
        for (; i < sums.Length; i++) dst[i] = MathF.Max(0, sums[i] * k);
    }
}
