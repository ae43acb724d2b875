using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>Draws a frame's <see cref="DrawList"/> into the letterboxed area of the window.</summary>
internal sealed class DrawListExecutor
{
    /// <summary>
    /// The diagonals use 0.7071, about 1/√2, so all eight copies lie the same distance from the
    /// text.
    /// </summary>
    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly TextureCache _textures;
    private readonly RaylibFonts _fonts;
    private readonly ClipStack _clips = new();
    private bool _warnedUnbalanced;
    private uint _lastTexture;
    private Rect _visible;

    /// <summary>What the last frames cost in draw calls, for the frame-rate report.</summary>
    public BatchCounter Batches { get; } = new();

    public DrawListExecutor(TextureCache textures, RaylibFonts fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public void Execute(DrawList list, Letterbox box)
    {
        // Mirrored or rotated quads change winding; none of them should vanish.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        Batches.BeginFrame();
        _lastTexture = 0;
        // The area itself is the outermost clip: nothing spills into the bars.
        _clips.Push(box.ScreenRect);
        ApplyScissor(box);
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad: if (!DrawCulling.IsOutside(in c, _visible)) DrawQuad(in c, box); break;
                case DrawKind.Text: if (!DrawCulling.IsOutside(in c, _visible)) DrawText(in c, box); break;
                case DrawKind.PushClip:
                    _clips.Push(c.Clip);
                    ApplyScissor(box);
                    break;
                case DrawKind.PopClip:
                    if (_clips.Depth <= 1)
                    {
                        if (!_warnedUnbalanced) EngineLog.Warning("draw list pops a clip it never pushed; ignored");
                        _warnedUnbalanced = true;
                        break;
                    }
                    _clips.Pop();
                    ApplyScissor(box);
                    break;
            }
        }
        Raylib.EndScissorMode();
        Batches.EndFrame();
    }

    private void ApplyScissor(Letterbox box)
    {
        _visible = _clips.Current ?? box.ScreenRect;
        var (x, y, w, h) = box.ToWindowScissor(_visible);
        // BeginScissorMode flushes the batch drawn under the previous rectangle.
        Raylib.BeginScissorMode(x, y, w, h);
        Batches.Flush();
    }

    private void DrawQuad(in DrawCommand c, Letterbox box)
    {
        byte a = ToByte(c.Color.A);
        if (a == 0) return;
        var bl = box.ScreenToWindow(c.P0);
        var tl = box.ScreenToWindow(c.P1);
        var tr = box.ScreenToWindow(c.P2);
        var br = box.ScreenToWindow(c.P3);
        Vector2 uv0, uv1, uv2, uv3;
        uint texId;
        if (c.Texture != null)
        {
            var slot = _textures.Get(c.Texture, TextureReduction.TexelsPerPixel(in c));
            texId = slot.TextureId;
            uv0 = slot.Map(c.Uv0); uv1 = slot.Map(c.Uv1); uv2 = slot.Map(c.Uv2); uv3 = slot.Map(c.Uv3);
        }
        else if (_textures.TryWhite(_lastTexture, out var white))
        {
            // A plain colour from the white block of the page drawn last keeps the batch going.
            texId = _lastTexture;
            uv0 = uv1 = uv2 = uv3 = white;
        }
        else
        {
            texId = Rlgl.GetTextureIdDefault();
            uv0 = c.Uv0; uv1 = c.Uv1; uv2 = c.Uv2; uv3 = c.Uv3;
        }
        _lastTexture = texId;
        var color = new Raylib_cs.Color(ToByte(c.Color.R), ToByte(c.Color.G), ToByte(c.Color.B), a);
        double area = VisibleArea(in c);
        // A large picture that is mostly clear is drawn as the boxes of it that show anything.
        if (c.Texture != null && area >= TrimmedArea && IsWhole(in c) && _textures.Boxes(c.Texture, IsUpright(in c)) is { } boxes)
        {
            DrawBoxes(in c, box, boxes, texId, uv1, uv2 - uv1, uv0 - uv1, color, area);
            return;
        }
        Batches.Quad(texId, 1, area);
        Vertices(texId, color, tl, bl, br, tr, uv1, uv0, uv3, uv2);
    }

    // Below this many pixels a quad is not worth cutting.
    private const double TrimmedArea = 4096;

    // Boxes of an upright quad meet along edges exactly level or plumb. Turned, a box's corner on
    // its neighbour's edge is rounded off that edge, and a pixel along it is drawn twice or not at all.
    private static bool IsUpright(in DrawCommand c) =>
        c.P0.X == c.P1.X && c.P2.X == c.P3.X && c.P1.Y == c.P2.Y && c.P0.Y == c.P3.Y;

    private static bool IsWhole(in DrawCommand c) =>
        c.Uv1 == Vector2.Zero && c.Uv2 == Vector2.UnitX && c.Uv3 == Vector2.One && c.Uv0 == Vector2.UnitY;

    // Each box as a quad of its own, placed and mapped by its share of the picture from the top-left corner.
    private void DrawBoxes(in DrawCommand c, Letterbox box, TexelBox[] boxes, uint texId,
        Vector2 uvTopLeft, Vector2 uvAcross, Vector2 uvDown, Raylib_cs.Color color, double area)
    {
        Vector2 origin = c.P1, across = c.P2 - c.P1, down = c.P0 - c.P1;
        float w = c.Texture!.Width, h = c.Texture.Height;
        double shown = 0;
        foreach (var b in boxes)
        {
            float fx0 = b.X0 / w, fx1 = b.X1 / w, fy0 = b.Y0 / h, fy1 = b.Y1 / h;
            Vertices(texId, color,
                box.ScreenToWindow(origin + across * fx0 + down * fy0), box.ScreenToWindow(origin + across * fx0 + down * fy1),
                box.ScreenToWindow(origin + across * fx1 + down * fy1), box.ScreenToWindow(origin + across * fx1 + down * fy0),
                uvTopLeft + uvAcross * fx0 + uvDown * fy0, uvTopLeft + uvAcross * fx0 + uvDown * fy1,
                uvTopLeft + uvAcross * fx1 + uvDown * fy1, uvTopLeft + uvAcross * fx1 + uvDown * fy0);
            shown += area * b.Area / (w * h);
        }
        Batches.Quad(texId, boxes.Length, shown);
    }

    private static void Vertices(uint texId, Raylib_cs.Color color, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // As raylib's text drawing spaces lines.
    private const float LineSpacing = 2;

    private readonly List<(Vector2 At, Vector2 Size, Rectangle Source)> _glyphs = new();

    /// <summary>
    /// A text run as raylib would draw it, glyph by glyph from the font's atlas, but all of it in
    /// one batch: the outline's eight offset copies of the whole run first, then the run itself,
    /// in the order the separate passes drew them, with no change of texture in between. (A shader
    /// reading the eight offsets for one quad a glyph drew the same with a ninth of the quads, but
    /// cost a software renderer more: it reads as many texels over a larger area.)
    /// </summary>
    private unsafe void DrawText(in DrawCommand c, Letterbox box)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0) return;
        var face = _fonts.Get(c.Bold);
        var font = face.Font;
        if (font.Texture.Id == 0 || font.BaseSize <= 0) return;
        var at = box.ScreenToWindow(c.P0);
        // The run is anchored at its baseline; raylib places text by its top edge.
        var origin = new Vector2(0, c.FontSize * face.Metrics.BaselineRatio);
        Layout(font, c.Text, c.FontSize);
        if (_glyphs.Count == 0) return;
        // Engine rotations turn counter-clockwise (y up); raylib's turn clockwise on screen.
        float radians = -c.Rotation * (MathF.PI / 180f);
        var turn = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var inverse = new Vector2(1f / font.Texture.Width, 1f / font.Texture.Height);
        uint texId = font.Texture.Id;
        _lastTexture = texId;
        var fill = ToRaylib(c.Color);
        if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
        {
            var oc = ToRaylib(c.OutlineColor);
            foreach (var d in OutlineDirections)
                Emit(texId, at + d * c.OutlineWidth, origin, turn, inverse, oc);
        }
        Emit(texId, at, origin, turn, inverse, fill);
    }

    // Each glyph's quad before the turn, relative to the run's top-left, and its texels in the atlas.
    private unsafe void Layout(in Font font, string text, float fontSize)
    {
        _glyphs.Clear();
        float scale = fontSize / font.BaseSize, pad = font.GlyphPadding;
        float x = 0, y = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                y += fontSize + LineSpacing;
                x = 0;
                continue;
            }
            int index = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                _glyphs.Add((
                    new Vector2(x + glyph.OffsetX * scale - pad * scale, y + glyph.OffsetY * scale - pad * scale),
                    new Vector2((rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale),
                    new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad)));
            }
            x += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
    }

    private void Emit(uint texId, Vector2 at, Vector2 origin, Vector2 turn, Vector2 inverse, Raylib_cs.Color tint)
    {
        double pixels = 0;
        foreach (var (_, size, _) in _glyphs) pixels += size.X * size.Y;
        Batches.Quad(texId, _glyphs.Count, pixels);
        foreach (var (p, size, src) in _glyphs)
        {
            float u0 = src.X * inverse.X, v0 = src.Y * inverse.Y;
            float u1 = (src.X + src.Width) * inverse.X, v1 = (src.Y + src.Height) * inverse.Y;
            Vertices(texId, tint,
                Place(p, at, origin, turn), Place(p + new Vector2(0, size.Y), at, origin, turn),
                Place(p + size, at, origin, turn), Place(p + new Vector2(size.X, 0), at, origin, turn),
                new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
        }
    }

    // The part of the quad's box inside the clip: what the rasteriser fills of it (exact when upright).
    private double VisibleArea(in DrawCommand c)
    {
        float x0 = MathF.Max(MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X)), _visible.X);
        float x1 = MathF.Min(MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X)), _visible.XMax);
        float y0 = MathF.Max(MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y)), _visible.Y);
        float y1 = MathF.Min(MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y)), _visible.YMax);
        return x1 > x0 && y1 > y0 ? (double)(x1 - x0) * (y1 - y0) : 0;
    }

    // As raylib's text matrix does: to the run's anchor, turned about it.
    private static Vector2 Place(Vector2 local, Vector2 at, Vector2 origin, Vector2 turn)
    {
        var v = local - origin;
        return at + new Vector2(v.X * turn.X - v.Y * turn.Y, v.X * turn.Y + v.Y * turn.X);
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps to 0..1 and rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
    /// </summary>
    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}
