/*
 * Arranges the children of UI objects and sizes objects to their content. Groups and fitters
 * register with their world's UI system when enabled and unregister when disabled. On a layout
 * pass a group measures the children that count, turns the leftover space into a starting offset,
 * and writes each child's anchors, size and position through one shared helper. A fitter works the
 * other way, taking the preferred size of the group or text on its own object and resizing that
 * object's rectangle. Nothing measured is kept between passes, so every pass works from the
 * current transforms.
 */
using System.Numerics;

namespace Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public record struct LayoutPadding(float Left, float Right, float Top, float Bottom)
{
    public static LayoutPadding All(float v) => new(v, v, v, v);
}

/// <summary>Something the UI system lays out each frame (groups and fitters).</summary>
public interface ILayoutController
{
    /// <summary>Called deepest first, so children are sized before their parents read them.</summary>
    void ApplyLayout();
}

/// <summary>
/// Places the active children of its object. Children keep their own sizes unless the group
/// controls that axis (then they take the full inner width or height across the flow).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    public LayoutPadding Padding { get; set; }
    /// <summary>
    /// Gap along the flow of a linear group; the grid reads its own CellSpacing instead.
    /// </summary>
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>
    /// Takes effect only across the flow of a linear group: width in a vertical one, height in a
    /// horizontal one. The grid ignores both flags and gives every child the cell size.
    /// </summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }

    /// <summary>Size the children need with padding and spacing.</summary>
    public abstract Vector2 PreferredSize { get; }

    public abstract void ApplyLayout();

    protected internal override void OnEnable() => GameObject.World.Ui.RegisterLayout(this);
    protected internal override void OnDisable() => GameObject.World.Ui.UnregisterLayout(this);

    protected int ActiveChildCount()
    {
        int n = 0;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++) if (Counts(children[i])) n++;
        return n;
    }

    /// <summary>
    /// Measuring and placing both use this test, so they agree on the number of children.
    /// ActiveSelf is the child's own flag.
    /// </summary>
    protected static bool Counts(GameObject child) => child.ActiveSelf && !child.IsDestroyed && !child.Transform.IgnoreLayout();

    /// <summary>
    /// Share of the free space that goes before the content: 0 left, 0.5 centred, 1 right. AlignY
    /// does the same from the top down.
    /// </summary>
    protected float AlignX => ChildAlignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? 0
        : ChildAlignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? 0.5f : 1f;

    protected float AlignY => ChildAlignment is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? 0
        : ChildAlignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight ? 0.5f : 1f;

    /// <summary>Puts a child's top-left corner at (x, y) below this rectangle's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        // With both anchors on the parent's top-left corner, the size delta is the full size and
        // the position is an offset from that corner. Each value is compared before it is written,
        // so a settled layout sets nothing.
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        var size = new Vector2(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        // The position is that of the pivot, and y grows upwards while the layout counts
        // downwards, hence the minus sign. A 100 by 40 child with a centred pivot placed at (10,
        // 20) gets (10 + 50, -(20 + 20)) = (60, -40).
        var pos = new Vector2(x + pivot.X * width, -(y + (1 - pivot.Y) * height));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }
}

/// <summary>Stacks children top to bottom (vertical) or left to right (horizontal).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    protected abstract bool IsVertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            float along = 0, across = 0;
            int n = 0;
            var children = GameObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!Counts(c)) continue;
                var s = c.Transform.Size;
                along += IsVertical ? s.Y : s.X;
                across = MathF.Max(across, IsVertical ? s.X : s.Y);
                n++;
            }
            // Gaps lie only between children, and the check keeps an empty group from subtracting
            // one. Three children 30 high with spacing 5 and padding 10 above and below need 90 +
            // 10 + 20 = 120.
            if (n > 1) along += Spacing * (n - 1);
            return IsVertical
                ? new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom)
                : new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom);
        }
    }

    public override void ApplyLayout()
    {
        var size = Transform.Size;
        var inner = new Vector2(size.X - Padding.Left - Padding.Right, size.Y - Padding.Top - Padding.Bottom);
        var preferred = PreferredSize;
        float used = IsVertical ? preferred.Y - Padding.Top - Padding.Bottom : preferred.X - Padding.Left - Padding.Right;
        float free = (IsVertical ? inner.Y : inner.X) - used;
        // Free space is clamped at zero, so children that need too much room start at the padding
        // and run over the far edge. With 200 inside, 120 used and centre alignment, the first
        // child starts 40 past the padding.
        float cursor = (IsVertical ? Padding.Top : Padding.Left) + MathF.Max(0, free) * (IsVertical ? AlignY : AlignX);
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Counts(c)) continue;
            var t = c.Transform;
            var s = t.Size;
            float w = ControlChildWidth ? (IsVertical ? inner.X : s.X) : s.X;
            float h = ControlChildHeight ? (IsVertical ? s.Y : inner.Y) : s.Y;
            if (IsVertical)
            {
                // Slack across the flow is not clamped: a centred child 140 wide in an inner width
                // of 100 starts 20 before the padding and sticks out equally on both sides.
                float x = Padding.Left + (inner.X - w) * AlignX;
                Place(t, x, cursor, w, h);
                cursor += h + Spacing;
            }
            else
            {
                float y = Padding.Top + (inner.Y - h) * AlignY;
                Place(t, cursor, y, w, h);
                cursor += w + Spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Fixed-size cells filled row by row, as many columns as fit (or a fixed count).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Horizontal and vertical gaps between cells.</summary>
    public Vector2 CellSpacing { get; set; }

    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    private int Columns(float innerWidth, int count)
    {
        if (ColumnCount > 0) return ColumnCount;
        // The last column has no gap after it, so one gap is added to the width before dividing;
        // the 0.001 absorbs float rounding. An inner width of 320 with cells of 100 and gaps of 10
        // gives 330 / 110 = 3 columns.
        int fit = (int)MathF.Floor((innerWidth + CellSpacing.X + 0.001f) / (CellSize.X + CellSpacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, count));
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = ActiveChildCount();
            float innerWidth = Transform.Size.X - Padding.Left - Padding.Right;
            // At least one column is kept so the division below is valid with no children; an
            // empty grid then prefers one cell of width but only its padding in height.
            int cols = Math.Max(1, Math.Min(Columns(innerWidth, n), Math.Max(n, 1)));
            // Division rounded up, so a partly filled last row counts: 7 children in 3 columns
            // give 9 / 3 = 3 rows.
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            float w = cols * CellSize.X + (cols - 1) * CellSpacing.X;
            float h = rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * CellSpacing.Y;
            return new Vector2(w + Padding.Left + Padding.Right, h + Padding.Top + Padding.Bottom);
        }
    }

    public override void ApplyLayout()
    {
        int n = ActiveChildCount();
        // Must come before the row count, since zero children would make cols zero and the
        // division throw.
        if (n == 0) return;
        var size = Transform.Size;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        int cols = Math.Min(Columns(innerW, n), n);
        int rows = (n + cols - 1) / cols;
        float gridW = cols * CellSize.X + (cols - 1) * CellSpacing.X;
        float gridH = rows * CellSize.Y + (rows - 1) * CellSpacing.Y;
        // The grid is aligned as one block, so a short last row still starts at the first column.
        float x0 = Padding.Left + MathF.Max(0, innerW - gridW) * AlignX;
        float y0 = Padding.Top + MathF.Max(0, innerH - gridH) * AlignY;
        int k = 0;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Counts(c)) continue;
            // k counts placed children only, so skipped ones leave no hole. With 3 columns, k = 4
            // lands in column 1 of row 1.
            int col = k % cols, row = k / cols;
            Place(c.Transform, x0 + col * (CellSize.X + CellSpacing.X), y0 + row * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
            k++;
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what it holds: the layout group's preferred size or the text's.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => GameObject.World.Ui.RegisterLayout(this);
    protected internal override void OnDisable() => GameObject.World.Ui.UnregisterLayout(this);

    public void ApplyLayout()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var group = GetComponent<LayoutGroup>();
        var text = GetComponent<Text>();
        Vector2 preferred;
        // An enabled group wins over a text on the same object; with neither, the rectangle is
        // left alone.
        if (group != null && group.Enabled) preferred = group.PreferredSize;
        else if (text != null && text.Enabled)
        {
            // Width is settled first because the text's height is measured against it; an
            // unconstrained width stays as it is.
            float w = HorizontalFit == FitMode.PreferredSize ? text.PreferredWidth : Transform.Size.X;
            preferred = new Vector2(w, 0);
            // Height at the width the text will have.
            if (HorizontalFit == FitMode.PreferredSize && Transform.Size.X != w) Transform.SetSize(width: w);
            preferred.Y = text.PreferredHeight;
        }
        else return;
        // Read again here because the text branch may already have changed the width.
        var size = Transform.Size;
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(size.X - preferred.X) > 0.001f) Transform.SetSize(width: preferred.X);
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(size.Y - preferred.Y) > 0.001f) Transform.SetSize(height: preferred.Y);
    }
}

/// <summary>Keeps an object out of its parent's layout group.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// True by default, so adding the component is enough; disabling it or clearing this puts the
    /// child back in the layout.
    /// </summary>
    public bool IgnoreLayout { get; set; } = true;
}

internal static class LayoutExtensions
{
    public static bool IgnoreLayout(this RectTransform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement e && e.Enabled && e.IgnoreLayout) return true;
        return false;
    }
}
