using Engine;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The strip down the left edge the reward column takes: what floats over the tree (tap amounts,
/// the rain) keeps to its right, so the column's buttons and badges stay readable.
/// </summary>
public static class HudClearance
{
    /// <summary>The column's right edge in reference units from the screen's left edge: its entries, their badges and labels, and a small gap.</summary>
    public const float LeftColumnRight = 205f;
    private const float ScreenWidth = 1080f;

    /// <summary>The same edge in world units, measured on the canvas the object is drawn on.</summary>
    public static float LeftColumnWorldX(GameObject any)
    {
        var canvas = any;
        while (canvas.Parent != null) canvas = canvas.Parent;
        var rect = canvas.Transform.WorldRect;
        return rect.X + rect.Width * (LeftColumnRight / ScreenWidth);
    }
}
