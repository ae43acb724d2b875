/*
 * Checks what a player sees and hears when tapping a control that refuses the press. The
 * constructor builds one button in a masked list and attaches the hint with a callback that reads
 * _reason; tests then change the button's state or the reason, tap, and inspect the note through
 * Note and NoteShown. The note is a child of the canvas, not of the button, so its place is
 * compared with the button's in world rectangles. ReducedMotion is static state shared with other
 * tests, so Dispose puts it back.
 */
using System.Numerics;
using Engine;
using Game.Tests.Presentation;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.UiKit;

namespace Game.Tests.UiKit;

/// <summary>A button on a canvas, inside a clipping list, with a refusal hint saying why it cannot be pressed.</summary>
public sealed class RefusalHintTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly GameObject _canvas;
    private readonly Button _button;
    private int _clicks;
    /// <summary>
    /// Read through the callback given to RefusalHint.On, so a test can change it after
    /// construction and the next tap uses the new value.
    /// </summary>
    private string? _reason = "Not enough money";

    public RefusalHintTests()
    {
        // The sprites are registered before the button that uses them is built.
        UiSprites.Register(_w.World.Resources);
        _canvas = UIManager.CreateSceneCanvas().GameObject;
        var list = UiBuild.Stretched("List", _canvas);
        list.AddComponent<RectMask>();
        _button = UiBuild.Button(list, "BuyBtn", UiSprites.ButtonPrimary, "Buy", UiBuild.Center, new Vector2(0, 200), new Vector2(300, 120), out _);
        _button.OnClick.AddListener(() => _clicks++);
        RefusalHint.On(_button.GameObject, () => _reason);
        _w.Host.Step();
    }

    public void Dispose()
    {
        // The switch is static and would outlive this test; left on, it would stop the shake that
        // other tests expect.
        ReducedMotion.IsOn = false;
        _w.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, since the note may not exist before a refused tap. NoteShown
    /// is therefore false both for a missing note and for a hidden one.
    /// </summary>
    private RefusalNote? Note => _canvas.FindChild(RefusalHint.NoteName)?.GetComponent<RefusalNote>();

    private bool NoteShown => Note is { GameObject.ActiveInHierarchy: true };

    [Fact]
    public void A_purchase_that_greys_its_own_button_is_no_refusal_but_the_next_tap_is()
    {
        // The last affordable level: the click buys it and the button greys at once.
        _button.OnClick.AddListener(() => _button.Interactable = false);
        // The button can be pressed when this tap begins and is grey when it ends. The refusal
        // must go by the state at the press, or a successful purchase would be answered with a
        // complaint.
        _w.Host.Tap(_button.GameObject);
        Assert.Equal(1, _clicks);
        Assert.False(NoteShown);

        _w.Host.Tap(_button.GameObject);
        Assert.Equal(1, _clicks);
        Assert.True(NoteShown);
    }

    [Fact]
    public void A_tap_on_the_greyed_button_shows_the_reason_by_it_on_the_canvas_and_the_note_then_goes()
    {
        _button.Interactable = false;
        // Taken before the tap, because the refused tap shakes the button and would shift the
        // rectangle.
        var button = _button.Transform.WorldRect;
        _w.Host.Tap(_button.GameObject);
        Assert.Equal(0, _clicks);
        Assert.True(NoteShown);
        Assert.Equal("Not enough money", Note!.Message);
        // Out of the list's clip, just above the button and wide enough for its text.
        Assert.Same(_canvas, Note.GameObject.Parent);
        var note = Note.Transform.WorldRect;
        // Y grows upwards, so this is the gap from the button's top edge to the note's bottom
        // edge; a negative value would mean they overlap.
        Assert.InRange(note.Y - button.YMax, 0, 40);
        Assert.InRange(note.Center.X, button.Center.X - 1, button.Center.X + 1);
        Assert.True(note.Width >= Note.text!.PreferredWidth, $"note {note} too narrow for its text");

        _w.Host.StepSeconds(RefusalHint.NoteSeconds + 0.2f);
        Assert.False(NoteShown);
    }

    /// <summary>
    /// A pressable button clicks and stays silent even with a reason set; null and empty both count
    /// as no reason; only the last row has both conditions for a note.
    /// </summary>
    [Theory]
    [InlineData(true, "Not enough money", false)]
    [InlineData(false, null, false)]
    [InlineData(false, "", false)]
    [InlineData(false, "Locked", true)]
    public void Only_a_control_that_cannot_be_pressed_and_has_a_reason_speaks(bool interactable, string? reason, bool speaks)
    {
        _button.Interactable = interactable;
        _reason = reason;
        _w.Host.Tap(_button.GameObject);
        Assert.Equal(speaks, NoteShown);
        Assert.Equal(interactable ? 1 : 0, _clicks);
    }

    [Fact]
    public void Fast_taps_shake_the_button_but_it_settles_where_it_stood_and_one_note_is_reused()
    {
        _button.Interactable = false;
        var rest = _button.Transform.AnchoredPosition;
        for (int i = 0; i < 6; i++)
        {
            // The taps follow each other faster than a shake ends. A shake that took the current,
            // displaced position as its resting place would leave the button off its spot at the
            // end; the check on the first tap proves that it moves at all.
            _w.Host.Tap(_button.GameObject);
            if (i == 0) Assert.NotEqual(rest, _button.Transform.AnchoredPosition);
        }
        Assert.Single(_canvas.Children, c => c.Name == RefusalHint.NoteName);
        _w.Host.StepSeconds(RefusalHint.ShakeSeconds + 0.1f);
        Assert.Equal(rest, _button.Transform.AnchoredPosition);
    }

    [Fact]
    public void With_reduce_motion_the_note_still_says_why_but_nothing_shakes()
    {
        ReducedMotion.IsOn = true;
        _button.Interactable = false;
        var rest = _button.Transform.AnchoredPosition;
        _w.Host.Tap(_button.GameObject);
        Assert.True(NoteShown);
        Assert.Equal(rest, _button.Transform.AnchoredPosition);
        // Checked right after the tap, so the note must appear at full size at once instead of
        // growing into place.
        Assert.Equal(Vector2.One, Note!.Transform.LocalScale);
    }

    [Fact]
    public void A_note_by_a_control_at_the_screen_edge_stays_on_the_screen()
    {
        _button.Interactable = false;
        _reason = "Locked until all 4 decorations are built (0/4)";
        // Anchored to the top right corner, the 300 by 120 button itself sticks out 50 to the
        // right and 20 at the top, so a note centred above it would leave the screen both ways.
        _button.Transform.AnchorMin = _button.Transform.AnchorMax = new Vector2(1, 1);
        _button.Transform.AnchoredPosition = new Vector2(-100, -40);
        _w.Host.Step();
        _w.Host.Tap(_button.GameObject);
        var note = Note!.Transform.WorldRect;
        var screen = _w.World.ScreenSize;
        Assert.True(note.X >= 0 && note.XMax <= screen.X && note.Y >= 0 && note.YMax <= screen.Y, $"note {note} leaves the screen {screen}");
        // No room above: it goes below the button.
        Assert.True(note.YMax <= _button.Transform.WorldRect.Y + 1);
    }

    /// <summary>
    /// Half a unit of overlap is allowed on either axis, so touching edges and rounding don't
    /// count: rectangles sharing only 0.3 in height do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    [Theory]
    [InlineData("title", 0)]
    [InlineData("close button", 0)]
    [InlineData("title", 60)]
    [InlineData("close button", -80)]
    public void The_note_keeps_off_a_title_or_a_button_next_to_the_refused_control(string what, float aside)
    {
        _button.Interactable = false;
        // Just above the refused button, where the note would go first.
        var where = new Vector2(aside, 200 + 60 + 50);
        // The obstacle's centre is at 310: the button's centre at 200, half its height, and 50
        // more. The title, 90 high, spans 265 to 355 and leaves only 5 above the button's top at
        // 260, so the note has to look elsewhere.
        GameObject obstacle = what == "title"
            ? UiBuild.Label(_canvas, "Title", "DECORATIONS", 60, Color.White, bold: true).GameObject
            : UiBuild.Button(_canvas, "CloseBtn", UiSprites.ButtonPrimary, "X", UiBuild.Center, where, new Vector2(112, 112), out _).GameObject;
        if (what == "title") obstacle.Transform.Place(UiBuild.Center, where, new Vector2(600, 90));
        _w.Host.Step();
        _w.Host.Tap(_button.GameObject);
        var note = Note!.Transform.WorldRect;
        var button = _button.Transform.WorldRect;
        Assert.False(Overlap(note, obstacle.Transform.WorldRect), $"note {note} covers the {what} {obstacle.Transform.WorldRect}");
        Assert.False(Overlap(note, button), $"note {note} covers the refused button {button}");
        // Still by the button: within a few of its own heights.
        float away = MathF.Max(note.Y - button.YMax, button.Y - note.YMax);
        // Of the two differences the larger is the gap on the side where the note ended up: the
        // first if it is above the button, the second if below.
        Assert.InRange(away, 0, RefusalNote.SearchHeights * note.Height + RefusalNote.Gap);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_panel_opened_after_the_note_sends_it_away_but_a_small_floating_label_does_not(bool small, bool goes)
    {
        _button.Interactable = false;
        // Built hidden before the tap and shown only after the note is up, so its activation alone
        // is what can send the note away.
        var later = small ? new GameObject("FloatingAmount", _canvas) : UiBuild.Stretched("RulesPanel", _canvas);
        if (small) later.Transform.Place(UiBuild.Center, new Vector2(0, -400), new Vector2(120, 60));
        later.SetActive(false);
        _w.Host.Step();
        _w.Host.Tap(_button.GameObject);
        Assert.True(NoteShown);
        later.SetActive(true);
        _w.Host.Step();
        Assert.Equal(goes, !NoteShown);
    }

    [Fact]
    public void The_denied_sound_is_short_soft_and_the_same_every_time()
    {
        // Samples divided by the sample rate give seconds. The second call must return equal
        // samples, so the sound can hold no random part.
        var a = RefusalHint.DeniedSamples();
        Assert.InRange(a.Length / (float)SoundKit.SampleRate, 0.2f, 0.4f);
        Assert.InRange(a.Max(MathF.Abs), 0.4f, 0.46f);
        Assert.Equal(a, RefusalHint.DeniedSamples());
    }
}
