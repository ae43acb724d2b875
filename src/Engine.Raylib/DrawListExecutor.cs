using System.Numerics;
using System.Text;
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
    private Rect _visible;
    private byte[] _utf8 = new byte[256];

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
        Rlgl.CheckRenderBatchLimit(4);
        Batches.Quad(texId);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(c.Color.R), ToByte(c.Color.G), ToByte(c.Color.B), a);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe void DrawText(in DrawCommand c, Letterbox box)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0) return;
        var face = _fonts.Get(c.Bold);
        var at = box.ScreenToWindow(c.P0);
        // The run is anchored at its baseline; raylib places text by its top edge.
        var origin = new Vector2(0, c.FontSize * face.Metrics.BaselineRatio);
        // Engine rotations turn counter-clockwise (y up); raylib's turn clockwise on screen.
        float rotation = -c.Rotation;
        // One conversion to UTF-8 serves the outline's eight passes and the text itself.
        int length = Encoding.UTF8.GetMaxByteCount(c.Text.Length) + 1;
        if (_utf8.Length < length) _utf8 = new byte[Math.Max(length, _utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(c.Text, _utf8);
        _utf8[written] = 0;
        fixed (byte* p = _utf8)
        {
            var text = (sbyte*)p;
            if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
            {
                var oc = ToRaylib(c.OutlineColor);
                foreach (var d in OutlineDirections)
                    Raylib.DrawTextPro(face.Font, text, at + d * c.OutlineWidth, origin, rotation, c.FontSize, 0, oc);
                Batches.Quad(face.Font.Texture.Id, c.Text.Length * OutlineDirections.Length);
            }
            Batches.Quad(face.Font.Texture.Id, c.Text.Length);
            _lastTexture = face.Font.Texture.Id;
            Raylib.DrawTextPro(face.Font, text, at, origin, rotation, c.FontSize, 0, ToRaylib(c.Color));
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}
