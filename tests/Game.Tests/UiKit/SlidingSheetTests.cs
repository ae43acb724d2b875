/*
 * Checks how a SlidingSheet raises and lowers a sheet, and what happens when requests arrive in
 * mid-slide. UiBuild.Sheet puts the component on the panel, while the part that moves is the sheet
 * inside it. Tests call SlideUp and SlideDown, advance the host by times around SlideSeconds, and
 * read the height, the panel's active flag and the recorded callbacks.
 */
using Engine;
using Game.Tests.Presentation;
using MoneyTree.UiKit;

namespace Game.Tests.UiKit;

public sealed class SlidingSheetTests : IDisposable
{
    /// <summary>
    /// Anchored heights of the sheet when open and when away: a full slide covers 1200 units.
    /// </summary>
    private const float Height = 700, Away = -500;

    private readonly TestWorld _w = new();
    private readonly GameObject _panel;
    private readonly RectTransform _sheet;
    private readonly SlidingSheet _slide;
    /// <summary>
    /// Holds the panel's active flag as it was at each callback: false means the panel was already
    /// hidden, and the number of entries is the number of calls.
    /// </summary>
    private readonly List<bool> _hiddenCalls = new();

    public SlidingSheetTests()
    {
        PanelArt.Register(_w.World.Resources);
        _panel = UiBuild.Stretched("Panel");
        _sheet = UiBuild.Sheet(_panel, Height, Away).Transform;
        _slide = _panel.GetComponent<SlidingSheet>()!;
    }

    public void Dispose() => _w.Dispose();

    private float Y => _sheet.AnchoredPosition.Y;

    private void Close() => _slide.SlideDown(() => _hiddenCalls.Add(_panel.ActiveSelf));

    private void Open()
    {
        _slide.SlideUp();
        _w.Host.StepSeconds(SlidingSheet.SlideSeconds + 0.05f);
    }

    [Fact]
    public void The_sheet_starts_away_and_rises_to_its_height_in_the_slide_time()
    {
        Assert.Equal(Away, Y);
        _slide.SlideUp();
        _w.Host.StepSeconds(SlidingSheet.SlideSeconds - 0.05f);
        Assert.True(_slide.IsSliding);
        Assert.InRange(Y, Away, Height - 1);

        // The two steps end 0.05 s before and 0.05 s after the slide time, so the slide must
        // finish between them.
        _w.Host.StepSeconds(0.1f);
        Assert.False(_slide.IsSliding);
        Assert.Equal(Height, Y, 1);
        Assert.True(_panel.ActiveSelf);
    }

    [Fact]
    public void Closing_lowers_the_sheet_then_hides_the_panel_before_calling_back_once()
    {
        Open();
        Close();
        _w.Host.StepSeconds(SlidingSheet.SlideSeconds - 0.05f);
        Assert.True(_slide.IsSliding);
        Assert.Empty(_hiddenCalls);

        _w.Host.StepSeconds(0.1f);
        Assert.False(_slide.IsSliding);
        Assert.Equal(Away, Y, 1);
        Assert.Equal([false], _hiddenCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_close_asked_for_while_the_sheet_slides_changes_nothing(bool whileOpening)
    {
        if (whileOpening) _slide.SlideUp();
        else
        {
            Open();
            Close();
        }
        _w.Host.StepSeconds(0.1f);
        // This callback would add true, unlike the one in Close, so the list shows which request
        // was carried out.
        _slide.SlideDown(() => _hiddenCalls.Add(true));
        _w.Host.StepSeconds(SlidingSheet.SlideSeconds);

        Assert.Equal(whileOpening ? Height : Away, Y, 1);
        Assert.Equal(whileOpening, _panel.ActiveSelf);
        Assert.Equal(whileOpening ? [] : [false], _hiddenCalls);
    }

    [Fact]
    public void Opening_while_the_sheet_goes_away_brings_it_back_and_keeps_the_panel()
    {
        Open();
        Close();
        _w.Host.StepSeconds(0.1f);
        // Rising again must also drop the pending callback; otherwise the panel would be hidden,
        // or reported hidden, while open.
        _slide.SlideUp();
        _w.Host.StepSeconds(SlidingSheet.SlideSeconds + 0.05f);

        Assert.Equal(Height, Y, 1);
        Assert.True(_panel.ActiveSelf);
        Assert.Empty(_hiddenCalls);
    }
}
