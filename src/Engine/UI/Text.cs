namespace Engine;

public sealed partial class Text
{
    private TextLayout? _layout;

    /// <summary>The text laid out in its current rectangle (recomputed only when something changed).</summary>
    public TextLayout Layout => EnsureLayout();

    /// <summary>Width the text needs on one line at its font size, in canvas units.</summary>
    public float PreferredWidth => EnsureLayout().PreferredWidth;

    /// <summary>Height the text needs at its font size, wrapped at the current width when wrapping.</summary>
    public float PreferredHeight => EnsureLayout().PreferredHeight;

    internal TextLayout EnsureLayout()
    {
        _layout ??= new TextLayout();
        var world = GameObject.World;
        var settings = new TextSettings(Value ?? "", FontSize, Bold, RichText, Wrap, BestFit, LineSpacing, Alignment);
        _layout.Update(settings, Transform.Size, world.TextMeasurer);
        return _layout;
    }
}
