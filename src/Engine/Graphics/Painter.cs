using System.Numerics;

namespace Engine;

/// <summary>
/// A software painter for procedural sprites: draws anti-aliased shapes, gradients, strokes,
/// soft shadows and other textures into a <see cref="Texture"/> once, at load time.
/// Coordinates are picture units with y down (row 0 at the top). A picture is usually painted
/// one texture pixel per unit, whose centre is at (x + 0.5, y + 0.5); inside
/// <see cref="AtScale{T}"/> new pictures get <c>scale</c> pixels per unit instead, with the same
/// calls. Blending is source-over in straight alpha. The same calls always give the same bytes.
/// </summary>
public sealed class Painter
{
    [ThreadStatic] private static float t_scale;

    private CoverageMask? _coverage;

    public Painter(Texture target)
    {
        Target = target;
        Scale = target.PixelsPerUnit;
        Width = (int)MathF.Round(target.Width / Scale);
        Height = (int)MathF.Round(target.Height / Scale);
    }

    /// <summary>A clear picture of <paramref name="width"/> by <paramref name="height"/> units, at this thread's painting scale.</summary>
    public Painter(int width, int height, string name = "painted")
    {
        Scale = CurrentScale;
        Target = new Texture(PixelsFor(width, Scale), PixelsFor(height, Scale), name, Scale);
        Width = width;
        Height = height;
    }

    /// <summary>Texture pixels per unit for pictures begun on this thread now.</summary>
    public static float CurrentScale => t_scale > 0 ? t_scale : 1;

    /// <summary>
    /// Runs <paramref name="paint"/> with pictures begun on this thread painted at
    /// <paramref name="scale"/> texture pixels per unit: a window that shows pictures at half
    /// their size needs only a quarter of the pixels, painted in a quarter of the time.
    /// </summary>
    public static T AtScale<T>(float scale, Func<T> paint)
    {
        if (!(scale > 0) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "the scale must be positive");
        float before = t_scale;
        t_scale = scale;
        try { return paint(); }
        finally { t_scale = before; }
    }

    /// <summary>Texture pixels for a side of <paramref name="units"/> at <paramref name="scale"/>: rounded up, at least one.</summary>
    public static int PixelsFor(int units, float scale) =>
        units <= 0 ? units : Math.Max(1, (int)MathF.Ceiling(units * scale - 1e-3f));

    // Made on first use and given back by Finish; painting after Finish makes a new one.
    private CoverageMask Mask => _coverage ??= new CoverageMask(Target.Width, Target.Height);

    public Texture Target { get; }

    /// <summary>Texture pixels per unit.</summary>
    public float Scale { get; }

    /// <summary>The picture's size in units.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Marks the texture changed (so the window uploads it again) and returns it.</summary>
    public Texture Finish()
    {
        Target.MarkChanged();
        _coverage?.Release();
        _coverage = null;
        return Target;
    }

    /// <summary>The finished picture as a sprite; the border is in units, like every other coordinate.</summary>
    public Sprite ToSprite(string? name = null, Border border = default) => new(Finish(), name: name, border: border.Scaled(Scale));

    /// <summary>Sets every pixel, alpha included (no blending).</summary>
    public void Clear(Color color)
    {
        uint rgba = color.ToRgba32();
        byte r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8), a = (byte)rgba;
        uint word = BitConverter.IsLittleEndian
            ? (uint)(r | g << 8 | b << 16 | a << 24)
            : (uint)(r << 24 | g << 16 | b << 8 | a);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Target.Pixels.AsSpan()).Fill(word);
    }

    // ----- general shapes -----

    public void Fill(Shape shape, Fill fill)
    {
        shape.Scaled(Scale).RasterizeFill(Mask, Vector2.Zero);
        Composite(fill);
    }

    /// <summary>Paints a band of <paramref name="width"/> centred on the shape's outline.</summary>
    public void Stroke(Shape shape, float width, Fill fill)
    {
        if (width <= 0) return;
        shape.Scaled(Scale).RasterizeStroke(Mask, Vector2.Zero, width * Scale);
        Composite(fill);
    }

    /// <summary>Paints a band of <paramref name="width"/> just inside the shape's outline.</summary>
    public void StrokeInside(Shape shape, float width, Fill fill)
    {
        if (width <= 0) return;
        var scaled = shape.Scaled(Scale);
        // A centred band of twice the width, cut back to the inside half by the fill coverage.
        scaled.RasterizeStroke(Mask, Vector2.Zero, width * 2 * Scale);
        var band = TakeMask();
        scaled.RasterizeFill(Mask, Vector2.Zero);
        Multiply(band);
        System.Buffers.ArrayPool<float>.Shared.Return(band);
        Composite(fill);
    }

    /// <summary>
    /// A soft shadow of the shape: its silhouette moved by <paramref name="offset"/>, blurred
    /// over about <paramref name="blur"/> pixels, in <paramref name="color"/>. Paint the shape itself afterwards.
    /// </summary>
    public void DropShadow(Shape shape, Vector2 offset, float blur, Color color)
    {
        shape.Scaled(Scale).RasterizeFill(Mask, offset * Scale);
        Mask.Blur(blur * Scale);
        Composite(color);
    }

    // ----- conveniences -----

    public void FillRect(Rect r, Fill fill) => Fill(Shape.Rectangle(r), fill);
    public void FillRoundedRect(Rect r, CornerRadii radii, Fill fill) => Fill(Shape.RoundedRect(r, radii), fill);
    public void FillCircle(Vector2 centre, float radius, Fill fill) => Fill(Shape.Circle(centre, radius), fill);
    public void FillEllipse(Vector2 centre, Vector2 radii, Fill fill) => Fill(Shape.Ellipse(centre, radii), fill);
    public void FillRing(Vector2 centre, float outerRadius, float innerRadius, Fill fill) => Fill(Shape.Ring(centre, outerRadius, innerRadius), fill);

    public void FillArc(Vector2 centre, float radius, float thickness, float startDegrees, float sweepDegrees, Fill fill) =>
        Fill(Shape.Arc(centre, radius, thickness, startDegrees, sweepDegrees), fill);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Fill fill) => Fill(Shape.Polygon(points), fill);

    public void FillStar(Vector2 centre, int points, float outerRadius, float innerRadius, Fill fill, float rotationDegrees = 0) =>
        Fill(Shape.Star(centre, points, outerRadius, innerRadius, rotationDegrees), fill);

    public void DrawLine(Vector2 a, Vector2 b, float width, Fill fill, bool roundCaps = true) =>
        Fill(Shape.Line(a, b, width, roundCaps), fill);

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Fill fill, bool closed = false) =>
        Fill(Shape.Polyline(points, width, closed), fill);

    // ----- textures -----

    /// <summary>
    /// Draws a region of another texture (in its pixels; default: all of it) scaled into <paramref name="dest"/>,
    /// bilinear, multiplied by <paramref name="tint"/> (default white).
    /// </summary>
    public void DrawTexture(Texture source, Rect dest, Rect? sourceRegion = null, Color? tint = null)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        dest = Shape.ScaledRect(dest, Scale);
        var region = sourceRegion ?? new Rect(0, 0, source.Width, source.Height);
        var t = tint ?? Color.White;
        // Drawing a texture into itself reads a snapshot.
        byte[] src = ReferenceEquals(source, Target) ? (byte[])source.Pixels.Clone() : source.Pixels;

        Shape.Rectangle(dest).RasterizeFill(Mask, Vector2.Zero);
        if (Mask.IsEmpty) return;
        float sx = region.Width / dest.Width, sy = region.Height / dest.Height;
        float minU = region.X + 0.5f, maxU = region.XMax - 0.5f, minV = region.Y + 0.5f, maxV = region.YMax - 0.5f;
        var cov = Mask.Values;
        var dst = Target.Pixels;
        int w = Target.Width;
        for (int y = Mask.Y0; y < Mask.Y1; y++)
        {
            float v = region.Y + (y + 0.5f - dest.Y) * sy;
            v = Math.Clamp(v, minV, MathF.Max(minV, maxV));
            for (int x = Mask.X0; x < Mask.X1; x++)
            {
                float c = cov[y * w + x];
                if (c <= 0) continue;
                float u = region.X + (x + 0.5f - dest.X) * sx;
                u = Math.Clamp(u, minU, MathF.Max(minU, maxU));
                Sample(src, source.Width, source.Height, u, v, out float r, out float g, out float b, out float a);
                Blend(dst, (y * w + x) * 4, r * t.R, g * t.G, b * t.B, a * t.A * c);
            }
        }
        Mask.Clear();
    }

    // Bilinear in premultiplied space so transparent neighbours do not darken edges; returns straight colour.
    private static void Sample(byte[] px, int w, int h, float u, float v, out float r, out float g, out float b, out float a)
    {
        float fx = u - 0.5f, fy = v - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        float pr = 0, pg = 0, pb = 0, pa = 0;
        for (int j = 0; j < 2; j++)
        {
            int yy = Math.Clamp(iy + j, 0, h - 1);
            float wy = j == 0 ? 1 - ty : ty;
            for (int i = 0; i < 2; i++)
            {
                int xx = Math.Clamp(ix + i, 0, w - 1);
                float wgt = (i == 0 ? 1 - tx : tx) * wy;
                if (wgt == 0) continue;
                int k = (yy * w + xx) * 4;
                float al = px[k + 3] * (1f / 255f) * wgt;
                pr += px[k] * al; pg += px[k + 1] * al; pb += px[k + 2] * al; pa += al;
            }
        }
        if (pa <= 0) { r = g = b = a = 0; return; }
        float inv = 1f / (255f * pa);
        r = pr * inv; g = pg * inv; b = pb * inv; a = pa;
    }

    // ----- compositing -----

    // A pooled copy of the mask, zero outside its box; the caller gives it back.
    private float[] TakeMask()
    {
        var copy = System.Buffers.ArrayPool<float>.Shared.Rent(Mask.Length);
        Array.Clear(copy, 0, Mask.Length);
        for (int y = Mask.Y0; y < Mask.Y1; y++)
            Array.Copy(Mask.Values, y * Mask.Width + Mask.X0, copy, y * Mask.Width + Mask.X0, Mask.X1 - Mask.X0);
        Mask.Clear();
        return copy;
    }

    private void Multiply(float[] other)
    {
        var v = Mask.Values;
        for (int y = Mask.Y0; y < Mask.Y1; y++)
            for (int x = Mask.X0, i = y * Mask.Width + Mask.X0; x < Mask.X1; x++, i++) v[i] *= other[i];
    }

    private void Composite(Fill fill)
    {
        if (Mask.IsEmpty) return;
        fill = fill.Scaled(Scale);
        var cov = Mask.Values;
        var dst = Target.Pixels;
        int w = Target.Width;
        // Solid fills and vertical gradients have one colour per row.
        bool perRow = fill.Kind == FillKind.Solid || (fill.Kind == FillKind.Linear && fill.To.X == fill.From.X);
        var col = fill.A;
        for (int y = Mask.Y0; y < Mask.Y1; y++)
        {
            float py = y + 0.5f;
            if (perRow && fill.Kind != FillKind.Solid) col = fill.At(0, py);
            uint packed = col.ToRgba32();
            byte r8 = (byte)(packed >> 24), g8 = (byte)(packed >> 16), b8 = (byte)(packed >> 8);
            bool opaque = col.A >= 1;
            int row = y * w;
            for (int x = Mask.X0; x < Mask.X1; x++)
            {
                float c = cov[row + x];
                if (c <= 1e-4f) continue;
                int i = (row + x) * 4;
                if (perRow)
                {
                    if (c >= 1 && opaque)
                    {
                        dst[i] = r8; dst[i + 1] = g8; dst[i + 2] = b8; dst[i + 3] = 255;
                        continue;
                    }
                }
                else col = fill.At(x + 0.5f, py);
                Blend(dst, i, col.R, col.G, col.B, col.A * MathF.Min(c, 1f));
            }
        }
        Mask.Clear();
    }

    /// <summary>Source-over in straight alpha, rounded to the nearest byte.</summary>
    internal static void Blend(byte[] dst, int i, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        if (a >= 1)
        {
            dst[i] = ToByte(r); dst[i + 1] = ToByte(g); dst[i + 2] = ToByte(b); dst[i + 3] = 255;
            return;
        }
        const float k = 1f / 255f;
        byte dstA = dst[i + 3];
        if (dstA == 0)
        {
            dst[i] = ToByte(r); dst[i + 1] = ToByte(g); dst[i + 2] = ToByte(b); dst[i + 3] = ToByte(a);
            return;
        }
        if (dstA == 255)
        {
            float keepAll = (1 - a) * k;
            dst[i] = ToByte(r * a + dst[i] * keepAll);
            dst[i + 1] = ToByte(g * a + dst[i + 1] * keepAll);
            dst[i + 2] = ToByte(b * a + dst[i + 2] * keepAll);
            return;
        }
        float da = dstA * k;
        float keep = da * (1 - a);
        float oa = a + keep;
        float inv = 1f / oa;
        dst[i] = ToByte((r * a + dst[i] * k * keep) * inv);
        dst[i + 1] = ToByte((g * a + dst[i + 1] * k * keep) * inv);
        dst[i + 2] = ToByte((b * a + dst[i + 2] * k * keep) * inv);
        dst[i + 3] = ToByte(oa);
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}
