using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Where a draw finds a texture on the GPU: the GPU texture and the rectangle of it that holds
/// the picture, as an offset and a scale of texture coordinates.
/// </summary>
public readonly record struct GpuSlot(uint TextureId, System.Numerics.Vector2 UvOffset, System.Numerics.Vector2 UvScale)
{
    /// <summary>The GPU coordinates of <paramref name="uv"/> (0..1 over the picture).</summary>
    public System.Numerics.Vector2 Map(System.Numerics.Vector2 uv) => UvOffset + uv * UvScale;

    /// <summary>The slot of a picture at <paramref name="place"/> on a page of <paramref name="pageSize"/> texels.</summary>
    public static GpuSlot OnPage(uint textureId, AtlasPlace place, int pageSize) =>
        new(textureId, new System.Numerics.Vector2(place.X, place.Y) / pageSize, new System.Numerics.Vector2(place.Width, place.Height) / pageSize);

    public static GpuSlot Whole(uint textureId) => new(textureId, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
}

/// <summary>
/// GPU copies of engine textures, keyed by <see cref="Texture.Id"/>: uploaded on first draw,
/// updated when the texture's version changes, released when the texture is gone or at exit.
/// Copies of up to <see cref="LargestPacked"/> texels a side share atlas pages, so a frame's
/// pictures come from a few textures and raylib batches them into a few draw calls; larger ones
/// (full-screen backgrounds) keep a texture of their own. Every page keeps a white block, so
/// plain-colour quads drawn between pictures use the page too.
/// A picture painted finer than the window shows it (at the reference resolution, well above a
/// usual window's) is uploaded at half or a quarter of its size, and at a finer
/// size again soon after a draw shows it larger than the copy holds: the finer copy is made in
/// the next upload budget and the coarse one is drawn until then, so a new screen's first frame
/// does not re-upload every picture it shows large.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int PageSize = 2048;
    public const int LargestPacked = 1024;

    // Bilinear filtering reads half a texel past an edge; two keep rounding on the safe side.
    public const int Padding = 2;

    private const int WhiteSide = 4;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public GpuSlot Slot;
        public AtlasPlace? Place;
        public int Version;
        public int Shift;
        public TexelBox[]? Boxes;
        public TexelBox[]? Bounds;
        public int BoxesVersion = -1;
        public required WeakReference<Texture> Source;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    // Tallest first: a skyline packs best from tall pictures down, and packed in the order the
    // workers finished them the first page sometimes had no room left for a large one and a
    // second page (16 MB) was opened for it.
    private readonly PriorityQueue<WeakReference<Texture>, (int Height, int Width)> _ahead =
        new(Comparer<(int Height, int Width)>.Create((a, b) => b.CompareTo(a)));
    private readonly RefinementQueue _finer = new();
    private readonly AtlasPacker _packer = new(PageSize, Padding, WhiteSide);
    private readonly List<Texture2D> _pages = new();
    private readonly Dictionary<uint, System.Numerics.Vector2> _white = new();
    private float _windowPixelsPerUnit = 1;

    public int Count => _entries.Count;

    public int PageCount => _pages.Count;

    /// <summary>Bytes of pixels uploaded and still held on the GPU side.</summary>
    public long Bytes { get; private set; }

    /// <summary>Textures waiting to be uploaded ahead of their first draw, or again at a finer size.</summary>
    public int QueuedCount => _ahead.Count + _finer.Count;

    /// <summary>
    /// Window pixels per canvas unit: against a texture's own pixels per unit, how much smaller
    /// than painted the window shows it at its native size, which sets the size of the copies
    /// uploaded from now on.
    /// </summary>
    public void SetReferenceScale(float windowPixelsPerUnit) => _windowPixelsPerUnit = windowPixelsPerUnit > 0 ? windowPixelsPerUnit : 1;

    // Texels per window pixel of a texture drawn at its native size.
    private int NativeShift(Texture texture) => TextureReduction.ShiftFor(texture.PixelsPerUnit / _windowPixelsPerUnit);

    /// <summary>Queues a texture to be uploaded before it is first drawn.</summary>
    public void UploadAhead(Texture texture) => _ahead.Enqueue(new WeakReference<Texture>(texture), (texture.Height, texture.Width));

    /// <summary>
    /// Uploads queued textures until the budget is spent (at least one a call), so a scene that
    /// shows many new pictures at once does not upload them all in its first frame.
    /// </summary>
    public void UploadQueued(double budgetMilliseconds)
    {
        long start = Stopwatch.GetTimestamp();
        // Pictures already on screen, drawn coarser than they are shown, come first.
        while (_finer.TryTake(out int id, out int shift))
        {
            Refine(id, shift);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) return;
        }
        while (_ahead.Count > 0)
        {
            if (_ahead.Dequeue().TryGetTarget(out var texture) && !_entries.ContainsKey(texture.Id)) Get(texture);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) break;
        }
    }

    public GpuSlot Get(Texture texture) => Get(texture, int.MaxValue);

    /// <summary>
    /// The GPU copy for a draw that shows <paramref name="texelsPerPixel"/> painted texels in each
    /// window pixel (the smaller of the two directions): a copy coarser than that draw needs is
    /// replaced by a finer one.
    /// </summary>
    public GpuSlot Get(Texture texture, float texelsPerPixel) => Get(texture, TextureReduction.ShiftFor(texelsPerPixel));

    /// <summary>
    /// The texture's shown boxes (see <see cref="ShownBoxes"/>) in its own texels, for the copy
    /// uploaded: cells and the filter's reach grow with the texels a copy's texel stands for.
    /// A turned quad gets the one box of the picture's bounds. Worked out once a version; null
    /// when it is drawn whole.
    /// </summary>
    public TexelBox[]? Boxes(Texture texture, bool upright)
    {
        if (!_entries.TryGetValue(texture.Id, out var e)) return null;
        if (e.BoxesVersion != texture.Version)
        {
            e.Boxes = ShownBoxes.Of(texture.Pixels, texture.Width, texture.Height, BoxCell << e.Shift, BoxReach << e.Shift);
            e.Bounds = ShownBoxes.Bounds(texture.Pixels, texture.Width, texture.Height, BoxReach << e.Shift) is { } b ? [b] : null;
            e.BoxesVersion = texture.Version;
        }
        return upright ? e.Boxes ?? e.Bounds : e.Bounds;
    }

    // Cells of 6 texels of the copy. Bilinear filtering reads up to a texel past the sample; a
    // second keeps rounding on the safe side. (Smaller cells cut little more off the tree
    // screen's pictures and make more boxes.)
    private const int BoxCell = 6, BoxReach = 2;

    /// <summary>Where on <paramref name="textureId"/> a plain-colour quad finds white, when it is a page.</summary>
    public bool TryWhite(uint textureId, out System.Numerics.Vector2 uv) => _white.TryGetValue(textureId, out uv);

    private GpuSlot Get(Texture texture, int drawShift)
    {
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            _finer.Ask(texture.Id, e.Shift, drawShift);
            if (e.Version != texture.Version)
            {
                Upload(texture, e);
                e.Version = texture.Version;
            }
            return e.Slot;
        }
        int shift = TextureReduction.FittingShift(texture.Width, texture.Height, Math.Min(NativeShift(texture), drawShift));
        e = new Entry { Version = texture.Version, Shift = shift, Source = new WeakReference<Texture>(texture) };
        int w = texture.Width >> shift, h = texture.Height >> shift;
        if (w <= LargestPacked && h <= LargestPacked && _packer.Fits(w, h))
        {
            var place = _packer.Place(w, h);
            e.Place = place;
            e.Gpu = PageTexture(place.Page);
            e.Slot = GpuSlot.OnPage(e.Gpu.Id, place, PageSize);
            Upload(texture, e);
        }
        else
        {
            e.Gpu = Upload(texture, shift, null);
            Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
            e.Slot = GpuSlot.Whole(e.Gpu.Id);
            Bytes += (long)e.Gpu.Width * e.Gpu.Height * 4;
        }
        _entries[texture.Id] = e;
        return e.Slot;
    }

    private Texture2D PageTexture(int page)
    {
        while (_pages.Count <= page)
        {
            var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
            var gpu = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            _pages.Add(gpu);
            Bytes += (long)PageSize * PageSize * 4;
            // The white block with its padding, all white; plain quads sample its middle.
            var white = _packer.Reserved(_pages.Count - 1);
            int side = WhiteSide + 2 * Padding;
            var pixels = new byte[side * side * 4];
            Array.Fill(pixels, (byte)255);
            UpdateRegion(gpu, white.X - Padding, white.Y - Padding, side, side, pixels);
            _white[gpu.Id] = (new System.Numerics.Vector2(white.X, white.Y) + new System.Numerics.Vector2(WhiteSide / 2f)) / PageSize;
        }
        return _pages[page];
    }

    private static unsafe void UpdateRegion(Texture2D gpu, int x, int y, int w, int h, ReadOnlySpan<byte> pixels)
    {
        fixed (byte* p = pixels)
            Raylib.UpdateTextureRec(gpu, new Rectangle(x, y, w, h), p);
    }

    // A picture on a page: its (reduced) pixels with their edge repeated into the padding, in one update.
    private static void Upload(Texture texture, Entry e)
    {
        if (e.Place is not { } place)
        {
            Upload(texture, e.Shift, e.Gpu);
            return;
        }
        int w = place.Width, h = place.Height;
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        byte[]? reduced = null;
        byte[] padded = ArrayPool<byte>.Shared.Rent(pw * ph * 4);
        try
        {
            ReadOnlySpan<byte> pixels = texture.Pixels;
            if (e.Shift > 0)
            {
                reduced = ArrayPool<byte>.Shared.Rent(w * h * 4);
                TextureReduction.Downsample(texture.Pixels, texture.Width, texture.Height, e.Shift, reduced);
                pixels = reduced;
            }
            AtlasPixels.Pad(pixels, w, h, Padding, padded);
            UpdateRegion(e.Gpu, place.X - Padding, place.Y - Padding, pw, ph, padded);
        }
        finally
        {
            if (reduced != null) ArrayPool<byte>.Shared.Return(reduced);
            ArrayPool<byte>.Shared.Return(padded);
        }
    }

    private static unsafe Texture2D Upload(Texture texture, int shift, Texture2D? existing)
    {
        int w = texture.Width >> shift, h = texture.Height >> shift;
        byte[]? rented = null;
        try
        {
            byte[] pixels = texture.Pixels;
            if (shift > 0)
            {
                rented = ArrayPool<byte>.Shared.Rent(w * h * 4);
                TextureReduction.Downsample(texture.Pixels, texture.Width, texture.Height, shift, rented);
                pixels = rented;
            }
            fixed (byte* p = pixels)
            {
                if (existing is { } gpu)
                {
                    Raylib.UpdateTexture(gpu, p);
                    return gpu;
                }
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = w,
                    Height = h,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                return Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Replaces a copy by the finer one its draws asked for, unless the texture is gone meanwhile.</summary>
    private void Refine(int id, int shift)
    {
        if (!_entries.TryGetValue(id, out var e) || shift >= e.Shift) return;
        if (!e.Source.TryGetTarget(out var texture) || texture.Id != id) return;
        Release(e);
        _entries.Remove(id);
        Get(texture, shift);
    }

    private void Release(Entry e)
    {
        if (e.Place is { } place)
        {
            // The space is reused as it is: a later picture overwrites it, padding and all.
            _packer.Free(place);
            return;
        }
        Bytes -= (long)e.Gpu.Width * e.Gpu.Height * 4;
        Raylib.UnloadTexture(e.Gpu);
    }

    /// <summary>Releases the GPU copies of textures the game no longer holds.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            Release(_entries[id]);
            _entries.Remove(id);
            _finer.Forget(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Place == null) Raylib.UnloadTexture(e.Gpu);
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _entries.Clear();
        _pages.Clear();
        _white.Clear();
        Bytes = 0;
    }
}

/// <summary>The arithmetic of the smaller copies: how many halvings a draw allows and the halving itself.</summary>
public static class TextureReduction
{
    /// <summary>At most a quarter of the painted size.</summary>
    public const int MaxShift = 2;

    /// <summary>Below this a picture is too small to be worth shrinking.</summary>
    public const int MinReducedSide = 16;

    /// <summary>How many halvings a texture of this size takes: each one exact, none below the smallest side.</summary>
    public static int FittingShift(int width, int height, int wanted)
    {
        int shift = 0;
        while (shift < wanted && width % (2 << shift) == 0 && height % (2 << shift) == 0
               && width >> (shift + 1) >= MinReducedSide && height >> (shift + 1) >= MinReducedSide)
            shift++;
        return shift;
    }

    /// <summary>Halvings that still leave at least one texel per window pixel.</summary>
    public static int ShiftFor(float texelsPerPixel)
    {
        if (!(texelsPerPixel >= 2)) return 0;
        if (texelsPerPixel >= 1 << MaxShift) return MaxShift;
        return Math.Min(MaxShift, (int)MathF.Floor(MathF.Log2(texelsPerPixel)));
    }

    /// <summary>
    /// Averages each block of 2^shift by 2^shift pixels, colour weighted by coverage so the clear
    /// pixels around a shape do not darken its edge. The size must divide exactly.
    /// </summary>
    public static void Downsample(ReadOnlySpan<byte> src, int width, int height, int shift, Span<byte> dst)
    {
        if (shift < 0 || shift > MaxShift) throw new ArgumentOutOfRangeException(nameof(shift), "at most a quarter of the size");
        int n = 1 << shift, w = width >> shift, h = height >> shift;
        if (width <= 0 || height <= 0 || width % n != 0 || height % n != 0)
            throw new ArgumentException($"{width} x {height} does not halve {shift} times exactly", nameof(width));
        if (src.Length < width * height * 4 || dst.Length < w * h * 4)
            throw new ArgumentException("pixel buffers smaller than the picture", nameof(src));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    int row = ((y << shift) + sy) * width;
                    for (int sx = 0; sx < n; sx++)
                    {
                        int i = (row + (x << shift) + sx) * 4;
                        uint pa = src[i + 3];
                        r += src[i] * pa;
                        g += src[i + 1] * pa;
                        b += src[i + 2] * pa;
                        a += pa;
                    }
                }
                int o = (y * w + x) * 4;
                if (a == 0)
                {
                    dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = 0;
                    continue;
                }
                dst[o] = (byte)((r + a / 2) / a);
                dst[o + 1] = (byte)((g + a / 2) / a);
                dst[o + 2] = (byte)((b + a / 2) / a);
                dst[o + 3] = (byte)((a + (uint)(n * n) / 2) >> (2 * shift));
            }
    }

    /// <summary>Painted texels per window pixel along a textured quad's sides, the smaller of the two.</summary>
    public static float TexelsPerPixel(in DrawCommand c)
    {
        if (c.Texture == null) return float.MaxValue;
        var size = new Vector2(c.Texture.Width, c.Texture.Height);
        float across = Vector2.Distance(c.P1, c.P2), up = Vector2.Distance(c.P0, c.P1);
        float texAcross = ((c.Uv2 - c.Uv1) * size).Length(), texUp = ((c.Uv1 - c.Uv0) * size).Length();
        // A side of no length shows nothing and asks nothing of the copy.
        float a = across > 0.01f ? texAcross / across : float.MaxValue;
        float u = up > 0.01f ? texUp / up : float.MaxValue;
        return MathF.Min(a, u);
    }
}
