using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>Draws a frame's <see cref="DrawList"/> into the letterboxed area of the window.</summary>
internal sealed class DrawListExecutor
{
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
    private bool _onOutline;
    private Rect _visible;

    /// <summary>What the last frames cost in draw calls, for the frame-rate report.</summary>
    public BatchCounter Batches { get; } = new();

    // Released with the window's graphics context.
    private readonly OutlineShader? _outline;

    public DrawListExecutor(TextureCache textures, RaylibFonts fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _outline = OutlineShader.TryLoad();
    }

    public void Execute(DrawList list, Letterbox box)
    {
        // Mirrored or rotated quads change winding; none of them should vanish.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        Batches.BeginFrame();
        _lastTexture = 0;
        _onOutline = false;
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
        UseOutlineShader(false);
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

    // Text stays on the outline shader from one outlined run to the end of the text around it (its
    // fill and the runs after it draw there as plain quads); pictures go back to raylib's shader,
    // whose batch a software renderer fills faster. Each switch draws out the batch.
    private void UseOutlineShader(bool on)
    {
        if (_outline == null || on == _onOutline) return;
        if (on) _outline.Begin();
        else _outline.End();
        _onOutline = on;
        Batches.Flush();
    }

    private void DrawQuad(in DrawCommand c, Letterbox box)
    {
        byte a = ToByte(c.Color.A);
        if (a == 0) return;
        UseOutlineShader(false);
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
        // A large quad of a whole picture that is mostly clear is drawn as the cells that show anything.
        if (c.Texture != null && IsWhole(in c) && VisibleArea(in c) >= TrimmedArea
            && _textures.Cells(c.Texture) is { } cells)
        {
            DrawCells(in c, box, cells, texId, uv0, uv1, uv2, color);
            return;
        }
        Batches.Quad(texId, 1, VisibleArea(in c));
        Vertices(texId, color, tl, bl, br, tr, uv1, uv0, uv3, uv2);
    }

    // Below this many pixels a quad is not worth cutting into cells.
    private const double TrimmedArea = 4096;

    private static bool IsWhole(in DrawCommand c) =>
        c.Uv1 == Vector2.Zero && c.Uv2 == Vector2.UnitX && c.Uv3 == Vector2.One && c.Uv0 == Vector2.UnitY;

    private readonly (int Column, int Count)[] _runs = new (int, int)[CoverageCells.Grid];

    // The quad cut along the picture's cell grid (a picture's row 0 at the quad's top edge), a quad a run of shown cells.
    private void DrawCells(in DrawCommand c, Letterbox box, ushort[] cells, uint texId, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Raylib_cs.Color color)
    {
        // Corners in screen space: top-left, across to top-right, down to bottom-left.
        Vector2 origin = c.P1, across = c.P2 - c.P1, down = c.P0 - c.P1;
        Vector2 uvAcross = uvTr - uvTl, uvDown = uvBl - uvTl;
        const float step = 1f / CoverageCells.Grid;
        double whole = VisibleArea(in c), shown = 0;
        int quads = 0;
        for (int row = 0; row < CoverageCells.Grid; row++)
        {
            int n = CoverageCells.Runs(cells[row], _runs);
            float fy0 = row * step, fy1 = (row + 1) * step;
            for (int i = 0; i < n; i++)
            {
                float fx0 = _runs[i].Column * step, fx1 = (_runs[i].Column + _runs[i].Count) * step;
                var tl = box.ScreenToWindow(origin + across * fx0 + down * fy0);
                var tr = box.ScreenToWindow(origin + across * fx1 + down * fy0);
                var bl = box.ScreenToWindow(origin + across * fx0 + down * fy1);
                var br = box.ScreenToWindow(origin + across * fx1 + down * fy1);
                Vertices(texId, color, tl, bl, br, tr,
                    uvTl + uvAcross * fx0 + uvDown * fy0, uvTl + uvAcross * fx0 + uvDown * fy1,
                    uvTl + uvAcross * fx1 + uvDown * fy1, uvTl + uvAcross * fx1 + uvDown * fy0);
                shown += whole * _runs[i].Count / (CoverageCells.Grid * CoverageCells.Grid);
                quads++;
            }
        }
        Batches.Quad(texId, quads, shown);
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
    /// one batch: the outline of the whole run first, then the run itself. The outline is a quad
    /// a glyph through <see cref="OutlineShader"/>, or where the driver did not compile it, the
    /// eight offset copies of the run, in the order they were once drawn one by one.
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
            if (_outline != null)
            {
                // Each glyph's quad grown by the outline's width, the shader reading the glyph around each pixel.
                UseOutlineShader(true);
                Emit(texId, at, origin, turn, inverse, oc, c.OutlineWidth, c.OutlineWidth * font.BaseSize / c.FontSize, c.OutlineWidth);
            }
            else
            {
                foreach (var d in OutlineDirections)
                    Emit(texId, at + d * c.OutlineWidth, origin, turn, inverse, oc, 0, 0, 0);
            }
        }
        Emit(texId, at, origin, turn, inverse, fill, 0, 0, 0);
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

    /// <summary>
    /// The laid-out glyphs as quads, each grown by <paramref name="grow"/> pixels on every side and
    /// its atlas rectangle by <paramref name="growTexels"/>: an outline of <paramref name="outline"/>
    /// pixels drawn by <see cref="OutlineShader"/>, or plain glyphs for none.
    /// </summary>
    private void Emit(uint texId, Vector2 at, Vector2 origin, Vector2 turn, Vector2 inverse, Raylib_cs.Color tint,
        float grow, float growTexels, float outline)
    {
        var g = new Vector2(grow);
        double pixels = 0;
        foreach (var (_, size0, _) in _glyphs) pixels += (size0.X + 2 * grow) * (size0.Y + 2 * grow);
        Batches.Quad(texId, _glyphs.Count, pixels);
        foreach (var (p0, size0, src) in _glyphs)
        {
            var p = p0 - g;
            var size = size0 + 2 * g;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            float u0 = (src.X - growTexels) * inverse.X, v0 = (src.Y - growTexels) * inverse.Y;
            float u1 = (src.X + src.Width + growTexels) * inverse.X, v1 = (src.Y + src.Height + growTexels) * inverse.Y;
            var tl = Place(p, at, origin, turn);
            var bl = Place(p + new Vector2(0, size.Y), at, origin, turn);
            var br = Place(p + size, at, origin, turn);
            var tr = Place(p + new Vector2(size.X, 0), at, origin, turn);
            if (outline > 0)
            {
                // See OutlineShader: the normal places each pixel against the glyph's drawn rectangle, z carries the width.
                float ax = size.X / size0.X, ay = size.Y / size0.Y;
                Rlgl.Normal3f(-ax, -ay, -1); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, outline);
                Rlgl.Normal3f(-ax, ay, -1); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, outline);
                Rlgl.Normal3f(ax, ay, -1); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, outline);
                Rlgl.Normal3f(ax, -ay, -1); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, outline);
            }
            else
            {
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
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

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}
