using System.Numerics;

namespace Engine;

// The shape of the UI toolkit's components: what layout, drawing and input agree on.

/// <summary>Something with a colour that tweens can change.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity that tweens can fade.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a fill amount (0..1) that tweens can change.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a drawn UI tree. Canvases draw in ascending sorting order.</summary>
public sealed partial class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>
    /// An opaque picture of this canvas that fills the screen when shown (a full-screen advert's
    /// backdrop). While it is shown over the whole screen and nothing fades it, the layers below
    /// this canvas are hidden behind it and are not drawn.
    /// </summary>
    public Image? ScreenCover { get; set; }
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public float PlaneDistance { get; set; } = 100;
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Fits a canvas designed for a reference resolution to the screen.</summary>
public sealed partial class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 2340);

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;
}

/// <summary>Makes a canvas receive pointer events.</summary>
public sealed partial class GraphicRaycaster : Component
{
}

/// <summary>Fades and gates input for a subtree.</summary>
public sealed partial class CanvasGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Draws its subtree after everything else on its canvas layer (in the order such subtrees
/// are met), keeping its place in the hierarchy: a floating label made under one branch is
/// not covered by the branches, cards and effects that come later. Opacity and clipping of
/// what encloses it still apply; pointer hits are unchanged.
/// </summary>
public sealed class DrawOnTop : Component
{
}

/// <summary>Clips its subtree, for drawing and for pointer hits, to its rectangle.</summary>
public sealed partial class RectMask : Component
{
}

/// <summary>A drawn element with a colour; a raycast target receives pointer hits.</summary>
public abstract partial class Graphic : Component, IColorTarget, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }


public sealed partial class Image : Graphic, IFillTarget
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Transform.SetSize(Sprite.NativeSize.X, Sprite.NativeSize.Y);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed partial class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Break lines at the rectangle's width; otherwise lines overflow.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Interpret &lt;color=#rrggbb&gt;, &lt;b&gt; and &lt;size=n&gt; tags.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Shrink the font (down to half) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    public Text() => RaycastTarget = false;
}
