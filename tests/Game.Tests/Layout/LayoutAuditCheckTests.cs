/*
 * Builds one small screen per named case and checks that LayoutAudit reports just the fault built
 * into it, or nothing where none is expected. Each run makes a fresh TestWorld and canvas, puts a
 * dark card on it, lets the case add its labels, buttons and boxes, steps the host once and only
 * then runs the audit. The Box, Label and Button helpers start from settings that suit a clean
 * screen, so a case changes just what its fault needs. A second theory checks the contrast formula
 * on its own, without a screen.
 */
using System.Numerics;
using Engine;
using Game.Tests.Presentation;
using MoneyTree.Frame;
using MoneyTree.UiKit;

namespace Game.Tests.Layout;

/// <summary>The audit's own checks on small screens built for each fault, and on one without any.</summary>
public sealed class LayoutAuditCheckTests
{
    private static readonly Color Dark = new(0.1f, 0.15f, 0.2f);

    /// <summary>
    /// The first value picks the switch case below and must match its text exactly; a name with no
    /// case would leave just the bare card. The second is the one kind of finding expected, and
    /// null means no findings at all.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "a fitting label on a dark card", null },
        { "a label too long for its box", LayoutAudit.TextOverflow },
        { "a one-line label that wraps", LayoutAudit.TextWraps },
        { "a label turned upside down", LayoutAudit.UpsideDown },
        { "two labels on one spot", LayoutAudit.TextOverlap },
        { "a label over another button", LayoutAudit.TextOnButton },
        { "a button under another button", LayoutAudit.ButtonCovered },
        { "a button half off the screen", LayoutAudit.OffScreen },
        { "a label cut by its mask", LayoutAudit.OutsideMask },
        { "grey text on a grey card", LayoutAudit.LowContrast },
        { "a button half under a bar", LayoutAudit.HalfCovered },
        { "two labels on one spot, marked as meant", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_audit_reports_the_fault_the_screen_has(string screen, string? kind)
    {
        using var w = new TestWorld();
        var canvas = GameScenes.CreateCanvas();
        var card = Box(canvas, "Card", new Vector2(540, 1170), new Vector2(900, 900), Dark);
        switch (screen)
        {
            case "a fitting label on a dark card":
                Label(card, "Title", "Hello", new Vector2(0, 0), new Vector2(300, 60));
                break;
            case "a label too long for its box":
                // Wrap is turned off so the long text stays on one line and runs past the 200-wide
                // box, which keeps this case apart from the wrapping one.
                Label(card, "Title", "A label far too long", new Vector2(0, 0), new Vector2(200, 60)).Wrap = false;
                break;
            case "a one-line label that wraps":
                Label(card, "Title", "Two words", new Vector2(0, 0), new Vector2(120, 60), size: 30);
                break;
            case "a label turned upside down":
                Label(card, "Title", "Hello", new Vector2(0, 0), new Vector2(300, 60)).Transform.Rotation = 180;
                break;
            case "two labels on one spot":
            case "two labels on one spot, marked as meant":
                Label(card, "First", "Hello", new Vector2(0, 0), new Vector2(300, 60));
                // Both boxes are 300 by 60 and the second is shifted by (20, 10), so they share an
                // area of 280 by 50.
                var second = Label(card, "Second", "World", new Vector2(20, 10), new Vector2(300, 60));
                // The two cases have the same geometry; a null kind tells the marked one apart.
                // Only the Overlap kind is waived, and the reason given here is looked for again
                // in the audit's skipped list.
                if (kind == null) LayoutAuditIgnore.Mark(second.GameObject, LayoutAuditKind.Overlap, "a shadow of the first");
                break;
            case "a label over another button":
                Button(card, "Buy", new Vector2(0, 0), new Vector2(300, 120));
                // The label is a child of the card and not of the button, so it does not count as
                // the button's own caption.
                Label(card, "Price", "Hello", new Vector2(0, 40), new Vector2(300, 60));
                break;
            case "a button under another button":
                Button(card, "Buy", new Vector2(0, 0), new Vector2(300, 120));
                Button(card, "Close", new Vector2(0, 0), new Vector2(100, 100));
                break;
            case "a button half off the screen":
                Button(canvas, "Buy", new Vector2(1060, 300), new Vector2(200, 120), panel: true);
                break;
            case "a label cut by its mask":
                var view = Box(card, "View", new Vector2(0, 0), new Vector2(300, 100), Dark);
                view.AddComponent<RectMask>();
                Label(view, "Title", "Hello", new Vector2(0, 60), new Vector2(300, 60));
                break;
            case "grey text on a grey card":
                var grey = Box(card, "Grey", Vector2.Zero, new Vector2(400, 200), new Color(0.6f, 0.6f, 0.6f));
                // Under the standard luminance formula these greys come to about 0.52 and 0.32, so
                // the contrast is (0.52 + 0.05) / (0.32 + 0.05), roughly 1.55.
                Label(grey, "Title", "Hello", Vector2.Zero, new Vector2(300, 60)).Color = new Color(0.75f, 0.75f, 0.75f);
                break;
            case "a button half under a bar":
                Button(card, "Buy", new Vector2(0, 0), new Vector2(300, 120));
                // The bar is as tall as the button and sits 60 lower, so it covers 60 of the
                // button's 120 units. It is added later, so it lies on top.
                Box(card, "Bar", new Vector2(0, -60), new Vector2(900, 120), Dark);
                break;
        }
        w.Host.Step();

        var audit = LayoutAudit.Run(w.World, screen);

        // One fault may be reported for several objects, so repeats are folded; a finding of any
        // other kind still fails the case.
        var kinds = audit.Findings.Select(f => f.Kind).Distinct().ToList();
        if (kind == null) Assert.Empty(audit.Findings);
        else Assert.Equal([kind], kinds);
        // Guards against an empty result that comes from the audit having looked at nothing.
        Assert.True(audit.Checked > 0);
        if (screen.EndsWith("marked as meant")) Assert.Contains(audit.Skipped, s => s.Contains("a shadow of the first"));
    }

    /// <summary>
    /// White on black gives (1 + 0.05) / (0 + 0.05) = 21, and equal colours give 1. The last row
    /// passes the darker colour first and still expects a value above 1, so the order of the
    /// arguments must not matter. Results are compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21)]
    [InlineData(1, 1, 1, 1, 1, 1, 1)]
    [InlineData(0.4627f, 0.4627f, 0.4627f, 1, 1, 1, 4.54f)]
    public void Contrast_is_the_ratio_of_relative_luminances(float r1, float g1, float b1, float r2, float g2, float b2, float expected) =>
        Assert.Equal(expected, LayoutAudit.Ratio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 1);

    // Every case sits on a panel, as the audit's screen checks are about what panels show.
    private static GameObject Box(GameObject parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var obj = new GameObject(name, parent);
        if (parent.Name == "Canvas") obj.AddComponent<MoneyTree.Presentation.UI.UIPanelBase>();
        // Children of the canvas are placed from its corner, so their positions are screen
        // coordinates; deeper ones are placed from the middle of their parent.
        obj.Transform.Place(parent.Name == "Canvas" ? Vector2.Zero : new Vector2(0.5f, 0.5f), position, size);
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return obj;
    }

    private static Text Label(GameObject parent, string name, string value, Vector2 position, Vector2 box, float size = 40)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), position, box);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = Color.White;
        return text;
    }

    /// <summary>
    /// Unlike Box, this adds no panel by itself: a button put straight on the canvas needs panel
    /// set to true to be on a panel.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, Vector2 position, Vector2 size, bool panel = false)
    {
        var obj = new GameObject(name, parent);
        if (panel) obj.AddComponent<MoneyTree.Presentation.UI.UIPanelBase>();
        obj.Transform.Place(parent.Name == "Canvas" ? Vector2.Zero : new Vector2(0.5f, 0.5f), position, size);
        obj.AddComponent<Image>().Color = new Color(0.1f, 0.3f, 0.1f);
        obj.AddComponent<Button>();
        return obj;
    }
}
