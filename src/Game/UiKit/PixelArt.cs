using System.Numerics;
using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// A tiny software painter for the interface sprites: shapes are signed distance functions,
/// edges are anti-aliased over one pixel, layers are blended over each other. Sprites are
/// drawn once per run and cached by the resource store. Coordinates are picture units; like the
/// engine's painter, a picture has <see cref="Painter.CurrentScale"/> texture pixels per unit.
/// </summary>
internal sealed class PixelArt
{
    // Pooled, as sprites are painted several at once while the game starts: each is given back by
    // ToTexture, so a picture makes one texture.
    private float[]? _rgba;
    private readonly int _length;
    private readonly int _pixelsWide, _pixelsHigh;
    private readonly float _scale;

    public PixelArt(int width, int height)
    {
        Width = width;
        Height = height;
        _scale = Painter.CurrentScale;
        _pixelsWide = Painter.PixelsFor(width, _scale);
        _pixelsHigh = Painter.PixelsFor(height, _scale);
        _length = _pixelsWide * _pixelsHigh * 4;
        _rgba = System.Buffers.ArrayPool<float>.Shared.Rent(_length);
        Array.Clear(_rgba, 0, _length);
    }

    private float[] Rgba => _rgba ?? throw new InvalidOperationException("the picture has made its texture already");

    /// <summary>The picture's size in units.</summary>
    public int Width { get; }
    public int Height { get; }

    // The centre of a texture pixel, in units.
    private Vector2 Centre(int x, int y) => new((x + 0.5f) / _scale, (y + 0.5f) / _scale);

    /// <summary>Distance to a rounded rectangle (negative inside); y grows downwards.</summary>
    public static float RoundedRect(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var center = (min + max) / 2;
        var half = (max - min) / 2;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Circle(Vector2 p, Vector2 center, float radius) => Vector2.Distance(p, center) - radius;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>Fills where the distance is negative, blending colour(x, y) over what is there.</summary>
    public PixelArt Fill(Func<Vector2, float> distance, Func<Vector2, Color> color, float softness = 1f)
    {
        for (int y = 0; y < _pixelsHigh; y++)
            for (int x = 0; x < _pixelsWide; x++)
            {
                var p = Centre(x, y);
                // The edge ramps over a pixel, not a unit.
                float d = distance(p) * _scale;
                float cover = Math.Clamp(0.5f - d / softness, 0, 1);
                if (cover <= 0) continue;
                var c = color(p);
                Blend(x, y, c.R, c.G, c.B, c.A * cover);
            }
        return this;
    }

    public PixelArt Fill(Func<Vector2, float> distance, Color color, float softness = 1f) => Fill(distance, _ => color, softness);

    /// <summary>A soft shadow: alpha falls off over <paramref name="blur"/> pixels outside the shape.</summary>
    public PixelArt Shadow(Func<Vector2, float> distance, Color color, float blur)
    {
        for (int y = 0; y < _pixelsHigh; y++)
            for (int x = 0; x < _pixelsWide; x++)
            {
                float d = distance(Centre(x, y));
                float t = Math.Clamp(1 - (d + blur * 0.5f) / blur, 0, 1);
                t = t * t * (3 - 2 * t);
                if (t > 0) Blend(x, y, color.R, color.G, color.B, color.A * t);
            }
        return this;
    }

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        var px = Rgba;
        int i = (y * _pixelsWide + x) * 4;
        float da = px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        px[i] = (r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    public Texture ToTexture(string name)
    {
        var rgba = Rgba;
        var t = new Texture(_pixelsWide, _pixelsHigh, name, _scale);
        for (int i = 0; i < _length; i++) t.Pixels[i] = (byte)Math.Clamp(MathF.Round(rgba[i] * 255), 0, 255);
        _rgba = null;
        System.Buffers.ArrayPool<float>.Shared.Return(rgba);
        t.MarkChanged();
        return t;
    }

    /// <summary>The picture as a sprite; the border is in units.</summary>
    public Sprite ToSprite(string name, Border border = default) => new(ToTexture(name), name: name, border: border.Scaled(_scale));

    public static Func<Vector2, Color> VerticalGradient(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, Math.Clamp((p.Y - y0) / MathF.Max(1, y1 - y0), 0, 1));
}
