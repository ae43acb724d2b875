namespace Engine;

public abstract partial class Graphic
{
    /// <summary>
    /// A colour multiplied into the drawn colour, kept apart from <see cref="Graphic.Color"/> so
    /// state feedback (pressed, disabled) never fights a colour tween. White means none.
    /// </summary>
    public Color Tint { get; set; } = Color.White;
}
