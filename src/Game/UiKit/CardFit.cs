using System.Numerics;
using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// Shrinks a popup card, with its shadow, to fit a window narrower (or shorter) than the one it
/// was laid out for, so its close button and title ribbon stay on the screen. Never grows it.
/// </summary>
public sealed class CardFit : Behaviour
{
    /// <summary>Room kept free between the card's outermost part and the screen's edge.</summary>
    public const float Margin = 24;

    public RectTransform? Shadow;
    private (Vector2 Screen, Vector2 Size) _fitted;

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var screen = canvas.Transform.Size;
        var key = (screen, Transform.Size);
        if (key == _fitted || screen.X <= 0 || screen.Y <= 0) return;
        _fitted = key;
        float s = Factor(Footprint(), Transform.AnchoredPosition, screen);
        var scale = new Vector2(s, s);
        Transform.LocalScale = scale;
        if (Shadow != null) Shadow.LocalScale = scale;
    }

    /// <summary>
    /// The largest scale up to 1 at which a footprint (in the card's own units, around its pivot)
    /// placed at <paramref name="position"/> from the screen's centre lies inside the screen, less the margin.
    /// </summary>
    public static float Factor(Rect footprint, Vector2 position, Vector2 screen)
    {
        float s = 1f;
        float halfW = screen.X / 2 - Margin, halfH = screen.Y / 2 - Margin;
        float wide = Math.Max(-footprint.X, footprint.XMax);
        if (wide > 0) s = Math.Min(s, (halfW - Math.Abs(position.X)) / wide);
        if (footprint.YMax > 0) s = Math.Min(s, (halfH - position.Y) / footprint.YMax);
        if (footprint.Y < 0) s = Math.Min(s, (halfH + position.Y) / -footprint.Y);
        return Math.Clamp(s, 0.3f, 1f);
    }

    // The card and what sticks out of it that the player must reach: its buttons (the close button
    // sits over a corner). Pictures that spill past the edge are only decoration.
    private Rect Footprint()
    {
        var own = Transform;
        var box = own.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<Selectable>() == null) continue;
            child.Transform.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var p = own.InverseTransformPoint(c);
                box = Rect.FromMinMax(Vector2.Min(box.Min, p), Vector2.Max(box.Max, p));
            }
        }
        return box;
    }
}
