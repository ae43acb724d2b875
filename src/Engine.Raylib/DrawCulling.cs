namespace Engine.Window;

/// <summary>
/// Which draw commands cannot touch the visible rectangle (the innermost clip): skipping them
/// spares the renderer a draw call each, and most of a tall tree's branches are off screen.
/// </summary>
public static class DrawCulling
{
    /// <summary>
    /// True when the command lies wholly outside <paramref name="visible"/>. A quad is judged by
    /// the box around its corners. A text run is judged by a generous reach around its baseline
    /// start (a font size per character and one more), which holds for any rotation.
    /// </summary>
    public static bool IsOutside(in DrawCommand c, Rect visible)
    {
        float minX, maxX, minY, maxY;
        if (c.Kind == DrawKind.Quad)
        {
            minX = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
            maxX = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
            minY = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
            maxY = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
        }
        else if (c.Kind == DrawKind.Text)
        {
            float reach = MathF.Abs(c.FontSize) * ((c.Text?.Length ?? 0) + 1) + MathF.Abs(c.OutlineWidth);
            minX = c.P0.X - reach;
            maxX = c.P0.X + reach;
            minY = c.P0.Y - reach;
            maxY = c.P0.Y + reach;
        }
        else
        {
            return false;
        }
        // A corner that is not a number cannot be placed; the draw itself decides what to do with it.
        if (float.IsNaN(minX + maxX + minY + maxY)) return false;
        return maxX < visible.X || minX > visible.XMax || maxY < visible.Y || minY > visible.YMax;
    }
}
