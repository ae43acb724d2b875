namespace Engine;

public sealed partial class World
{
    /// <summary>Where audio goes: the window host plays it, the headless host records it.</summary>
    public IAudioOutput? AudioOutput { get; set; }

    /// <summary>Measures text for layout; the window host uses its font, headless uses fixed metrics.</summary>
    public ITextMeasurer? TextMeasurer { get; set; }
}
