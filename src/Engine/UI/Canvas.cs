using System.Numerics;

namespace Engine;

public sealed partial class Canvas
{
    internal int RegistrationOrder;

    /// <summary>
    /// On a canvas nested inside another: draw and hit-test it as its own layer at
    /// <see cref="Canvas.SortingOrder"/> instead of as part of the parent canvas.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The scale the canvas was laid out with this frame (1 without a scaler).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True for a canvas drawn as its own layer: not inside another canvas, or overriding its sorting.</summary>
    public bool IsLayer
    {
        get
        {
            if (OverrideSorting) return true;
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var comps = p.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed) return false;
            }
            return true;
        }
    }

    /// <summary>Sorting order the layer is drawn at (a nested canvas that does not override uses its parent's).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (OverrideSorting) return SortingOrder;
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var comps = p.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed) return c.EffectiveSortingOrder;
            }
            return SortingOrder;
        }
    }

    protected internal override void OnEnable() => GameObject.World.Ui.Register(this);
    protected internal override void OnDisable() => GameObject.World.Ui.Unregister(this);
    protected internal override void OnDestroy() => GameObject.World.Ui.Unregister(this);
}

public sealed partial class CanvasScaler
{
    /// <summary>The scale used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>
    /// The factor that fits the reference resolution to the screen: width and height ratios
    /// blended in log space by <see cref="CanvasScaler.MatchWidthOrHeight"/>, so a half-way match
    /// of a screen twice as wide and half as high gives 1.
    /// </summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}
