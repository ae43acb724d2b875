using System.Numerics;

namespace Engine;

public enum DrawKind { Quad, Text, PushClip, PopClip }

/// <summary>
/// One drawing instruction in screen pixels (y up, origin bottom-left). Quads carry their four
/// corners (bottom-left, top-left, top-right, bottom-right) and texture coordinates (0..1, v
/// down from the texture's top row); a null texture means a plain colour. Text runs carry
/// the baseline-left point of the run, its size in pixels and its rotation in degrees.
/// Clips are axis-aligned scissor rectangles that nest.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public float Rotation;
    public Color OutlineColor;
    public float OutlineWidth;
    public Rect Clip;
}

/// <summary>The frame's drawing, collected headlessly from the canvases and executed by the window host.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        ref var c = ref Add(DrawKind.Quad);
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Uv0 = uv0; c.Uv1 = uv1; c.Uv2 = uv2; c.Uv3 = uv3;
        c.Color = color;
    }

    public void AddText(string text, Vector2 baselineLeft, float fontSize, bool bold, Color color, float rotation = 0,
        Color outlineColor = default, float outlineWidth = 0)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text;
        c.P0 = baselineLeft;
        c.FontSize = fontSize;
        c.Bold = bold;
        c.Color = color;
        c.Rotation = rotation;
        c.OutlineColor = outlineColor;
        c.OutlineWidth = outlineWidth;
    }

    public void PushClip(Rect screenRect)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Clip = screenRect;
    }

    public void PopClip() => Add(DrawKind.PopClip);
}
