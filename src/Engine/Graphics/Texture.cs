namespace Engine;

/// <summary>
/// Pixels in memory (RGBA, 8 bits each, row 0 at the top). The window host uploads a texture
/// to the GPU on first draw and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int s_nextId;

    public Texture(int width, int height, string name = "texture", float pixelsPerUnit = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Width = width;
        Height = height;
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        // Pictures live for the whole run: on the pinned heap they are never copied by a
        // collection, where small ones would be moved from generation to generation like garbage.
        Pixels = GC.AllocateArray<byte>(width * height * 4, pinned: true);
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Texture pixels per canvas unit: 1 for pictures at their design size, less for pictures
    /// painted smaller because the window shows them smaller anyway.
    /// </summary>
    public float PixelsPerUnit { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}

/// <summary>
/// A region of a texture with an optional nine-slice border (left, bottom, right, top in
/// texture pixels) and a pivot. Its native size is the region's size in canvas units.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, string? name = null, Border border = default)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
        Border = border;
    }

    public string Name { get; set; }
    public Texture Texture { get; }

    /// <summary>Pixel region in the texture, with y counted from the top row.</summary>
    public Rect Region { get; }

    /// <summary>Nine-slice border in texture pixels.</summary>
    public Border Border { get; }

    public System.Numerics.Vector2 NativeSize => new(Region.Width / Texture.PixelsPerUnit, Region.Height / Texture.PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>Nine-slice border widths in pixels.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top)
{
    public static Border All(float w) => new(w, w, w, w);
    public bool IsEmpty => Left <= 0 && Bottom <= 0 && Right <= 0 && Top <= 0;
    public Border Scaled(float by) => new(Left * by, Bottom * by, Right * by, Top * by);
}
