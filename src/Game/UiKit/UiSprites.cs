/*
 * Registers drawing recipes for the basic interface sprites under string paths, by which UiBuild's
 * helpers later load them. Register only stores lambdas, so no pixel is drawn until a sprite is
 * asked for. Each recipe opens a PixelArt canvas, layers shapes from back to front and ends in
 * ToSprite. A shape is a function giving a pixel's distance from its edge, negative inside, so
 * MathF.Min joins two shapes and MathF.Max intersects them. Y grows downwards. Sprites with a
 * Border are sliced by UiBuild.AddImage, the others stretch whole.
 */
using System.Numerics;
using Engine;
using static MoneyTree.UiKit.PixelArt;

namespace MoneyTree.UiKit;

/// <summary>The interface sprites of panels, buttons and toasts, drawn by code on first use.</summary>
internal static class UiSprites
{
    public const string Card = "UI/Card";
    public const string CardShadow = "UI/CardShadow";
    /// <summary>
    /// Has to stay a compile-time constant, because UiBuild.Header uses it as a default parameter
    /// value.
    /// </summary>
    public const string Header = "UI/Header";
    public const string ButtonPrimary = "UI/ButtonPrimary";
    public const string ButtonSecondary = "UI/ButtonSecondary";
    public const string ButtonDisabled = "UI/ButtonDisabled";
    public const string Toast = "UI/Toast";
    public const string White = "UI/White";
    public const string ToggleOn = "UI/ToggleOn";
    public const string ToggleOff = "UI/ToggleOff";
    public const string Close = "UI/Close";
    public const string Row = "UI/Row";
    public const string IconMusic = "UI/IconMusic";
    public const string IconSound = "UI/IconSound";
    public const string IconVibrate = "UI/IconVibrate";
    public const string Sky = "UI/Sky";

    public static void Register(ResourceStore r)
    {
        // The border of 56 exceeds the corner radius of 48, so the curves stay in the unstretched
        // corners at larger card sizes. Keep that order when changing either number.
        r.RegisterSprite(Card, () => new PixelArt(160, 160)
            .Fill(p => RoundedRect(p, new(0, 0), new(160, 160), 48), Palette.PanelCard)
            .ToSprite("card", Border.All(56)));

        // The rectangle is inset by 40 to leave the blur room on the canvas; its corners end at 40
        // + 48 = 88, inside the border of 100. It is drawn at full alpha because UiBuild.Card
        // tints it down to 0.16.
        r.RegisterSprite(CardShadow, () => new PixelArt(240, 240)
            .Shadow(p => RoundedRect(p, new(40, 40), new(200, 200), 48), new Color(0, 0, 0, 1f), 56)
            .ToSprite("card-shadow", Border.All(100)));

        // Only the top corners are round: the ribbon sits flush on the card's top edge.
        r.RegisterSprite(Header, () => new PixelArt(160, 128)
            .Fill(p => RoundedRect(p, new(0, 0), new(160, 200), 48), VerticalGradient(Color.Hex("#FFC65A"), Color.Hex("#FFA32E"), 0, 128))
            .Fill(p => RoundedRect(p, new(20, 10), new(140, 44), 17), new Color(1, 1, 1, 0.22f))
            .Fill(p => MathF.Abs(p.Y - 125f) - 3f, Color.Hex("#E58F1E"))
            .ToSprite("header", new Border(56, 8, 56, 56)));

        r.RegisterSprite(ButtonPrimary, () => Button(Palette.PrimaryTop, Palette.PrimaryBottom, "button-primary"));
        r.RegisterSprite(ButtonSecondary, () => Button(Palette.SecondaryTop, Palette.SecondaryBottom, "button-secondary"));
        // Flat: no highlight band, so it reads as not pressable, not merely pale.
        r.RegisterSprite(ButtonDisabled, () => Button(Color.Hex("#C9CFD4"), Color.Hex("#B3BAC0"), "button-disabled", highlight: false));

        r.RegisterSprite(Toast, () => new PixelArt(112, 112)
            .Fill(p => RoundedRect(p, new(0, 0), new(112, 112), 44), new Color(0.13f, 0.09f, 0.06f, 0.82f))
            .ToSprite("toast", Border.All(48)));

        // Taking the absolute distance and subtracting 1 turns the second rectangle into an
        // outline 2 pixels thick, centred on its edge.
        r.RegisterSprite(Row, () => new PixelArt(128, 128)
            .Fill(p => RoundedRect(p, new(0, 0), new(128, 128), 36), Color.Hex("#FFF4E0"))
            .Fill(p => MathF.Abs(RoundedRect(p, new(1, 1), new(127, 127), 35)) - 1f, Color.Hex("#F3DDB8"))
            .ToSprite("row", Border.All(40)));

        // A constant -10 puts every pixel inside the shape, which fills the whole canvas. Eight
        // columns are enough, as the colour changes only with Y.
        r.RegisterSprite(Sky, () => new PixelArt(8, 256)
            .Fill(_ => -10, VerticalGradient(Palette.SkyTop, Palette.SkyBottom, 0, 256))
            .ToSprite("sky"));

        r.RegisterSprite(White, () => new PixelArt(8, 8).Fill(_ => -10, Color.White).ToSprite("white"));
        r.RegisterSprite(ToggleOn, () => Toggle(true));
        r.RegisterSprite(ToggleOff, () => Toggle(false));

        // The white disc of radius 46 shows as a 6 pixel rim round the coloured one of 40, whose
        // gradient runs over exactly its height, 52 - 40 = 12 to 52 + 40 = 92.
        r.RegisterSprite(Close, () => new PixelArt(104, 104)
            .Shadow(p => Circle(p, new(52, 56), 44), new Color(0, 0, 0, 0.25f), 10)
            .Fill(p => Circle(p, new(52, 52), 46), Color.White)
            .Fill(p => Circle(p, new(52, 52), 40), VerticalGradient(Palette.PrimaryTop, Palette.PrimaryBottom, 12, 92))
            .Fill(p => MathF.Min(Segment(p, new(36, 36), new(68, 68), 6), Segment(p, new(68, 36), new(36, 68), 6)), Color.White)
            .ToSprite("close"));

        // Each stem stands 11 pixels right of its note head's centre, within the head's radius of
        // 14, so the two join without a gap.
        r.RegisterSprite(IconMusic, () => new PixelArt(96, 96)
            .Fill(p => MathF.Min(Circle(p, new(30, 70), 14), Circle(p, new(70, 62), 14)), Palette.TextDark)
            .Fill(p => MathF.Min(Segment(p, new(41, 70), new(41, 20), 4), Segment(p, new(81, 62), new(81, 12), 4)), Palette.TextDark)
            .Fill(p => Segment(p, new(41, 22), new(81, 14), 7), Palette.TextDark)
            .ToSprite("icon-music"));

        // Both waves share the centre (40, 48): the bands cover radii 21 to 31 and 35 to 45,
        // leaving 4 pixels clear between them.
        r.RegisterSprite(IconSound, () => new PixelArt(96, 96)
            .Fill(p => RoundedRect(p, new(14, 36), new(34, 60), 4), Palette.TextDark)
            .Fill(p => Speaker(p), Palette.TextDark)
            .Fill(p => Arc(p, new(40, 48), 26, 5), Palette.TextDark)
            .Fill(p => Arc(p, new(40, 48), 40, 5), Palette.TextDark)
            .ToSprite("icon-sound"));

        r.RegisterSprite(IconVibrate, () => new PixelArt(96, 96)
            .Fill(p => MathF.Abs(RoundedRect(p, new(30, 14), new(66, 82), 9)) - 3.5f, Palette.TextDark)
            .Fill(p => Circle(p, new(48, 72), 4), Palette.TextDark)
            .Fill(p => MathF.Min(Segment(p, new(18, 30), new(18, 66), 3.5f), Segment(p, new(78, 30), new(78, 66), 3.5f)), Palette.TextDark)
            .Fill(p => MathF.Min(Segment(p, new(8, 38), new(8, 58), 3.5f), Segment(p, new(88, 38), new(88, 58), 3.5f)), Palette.TextDark)
            .ToSprite("icon-vibrate"));
    }

    /// <summary>
    /// Intersects a horizontal span with a height that depends on X. At (43, 48), t is 0.5, half is
    /// 23, dx is -13 and dy is -23, so the result is -13, inside.
    /// </summary>
    private static float Speaker(Vector2 p)
    {
        // A trapezoid opening to the right, from the box to the cone's mouth.
        float t = Math.Clamp((p.X - 30) / 26f, 0, 1);
        // Half the height grows from 14 at X = 30 to 32 at X = 56; the clamp on t holds it there
        // beyond the ends.
        float half = 14 + t * 18;
        float dx = MathF.Max(30 - p.X, p.X - 56);
        float dy = MathF.Abs(p.Y - 48) - half;
        return MathF.Max(dx, dy);
    }

    /// <summary>
    /// A ring cut down to a wedge facing right, since Atan2 gives 0 along positive X. The band is
    /// twice halfWidth thick.
    /// </summary>
    private static float Arc(Vector2 p, Vector2 c, float radius, float halfWidth)
    {
        var d = p - c;
        float ring = MathF.Abs(d.Length() - radius) - halfWidth;
        float angle = MathF.Atan2(d.Y, d.X);
        // Beyond 0.8 radians (about 46 degrees) either way, the distance is raised to at least 4,
        // so those pixels count as outside even when they lie on the ring.
        return MathF.Abs(angle) < 0.8f ? ring : MathF.Max(ring, 4f);
    }

    /// <summary>
    /// The darker shape behind is 6 pixels taller than the face, which leaves a lip along the
    /// bottom. UiBuild.Button sets a FocusRoundness to suit the 0.4 radius, so change them
    /// together.
    /// </summary>
    private static Sprite Button(Color topC, Color bottomC, string name, bool highlight = true)
    {
        const int w = 208, h = 128;
        const float radius = h * 0.4f;
        var art = new PixelArt(w, h)
            .Fill(p => RoundedRect(p, new(0, 0), new(w, h), radius), bottomC.Scale(0.78f))
            .Fill(p => RoundedRect(p, new(0, 0), new(w, h - 6), radius), VerticalGradient(topC, bottomC, 0, h - 6));
        if (highlight) art = art.Fill(p => RoundedRect(p, new(18, 7), new(w - 18, 44), 18), new Color(1, 1, 1, 0.28f));
        // The radius is 51.2, so the corners fit in borders of 64 and 60, and 128 - 2 * 60 = 8
        // rows are left to stretch. The highlight ends at 44, within the fixed top part.
        return art.ToSprite(name, new Border(64, 60, 64, 60));
    }

    private static Sprite Toggle(bool on)
    {
        const int w = 176, h = 96;
        var track = on ? Palette.CashGreen : Palette.Disabled;
        // The two knob positions mirror each other: 176 - 48 = 128 when on, 48 when off.
        float knobX = on ? w - 48 : 48;
        return new PixelArt(w, h)
            .Fill(p => RoundedRect(p, new(4, 8), new(w - 4, h - 8), 40), VerticalGradient(track.Scale(0.88f), track, 8, h - 8))
            .Shadow(p => Circle(p, new(knobX, 51), 34), new Color(0, 0, 0, 0.25f), 10)
            .Fill(p => Circle(p, new(knobX, 48), 34), Color.White)
            .ToSprite(on ? "toggle-on" : "toggle-off");
    }
}
