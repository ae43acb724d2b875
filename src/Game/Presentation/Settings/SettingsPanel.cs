/*
 * Builds the settings panel in code and registers it, with two icons drawn from shapes, in the
 * resource store. Build creates the card, adds one Row per setting and stores the resulting
 * buttons in the SetPanelCtrl on the root, which gives them their behaviour when it wakes.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.PixelArt;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Presentation.Settings;

/// <summary>The settings panel template: music, effects, vibration, power saving and reduced-motion switches and the player's id.</summary>
internal static class SettingsPanel
{
    public const string Path = "Prefabs/SetPanel";
    public const string IconPowerSaving = "UI/IconPowerSaving";
    public const string IconMotion = "UI/IconMotion";

    /// <summary>
    /// Hands over delegates, so drawing and building wait until the store calls them. The icons
    /// combine distance functions that are negative inside a shape: Max with a negated circle cuts
    /// the bite out of the moon, Min joins the three speed lines, and Abs(d) - 3.5 turns the ball
    /// of radius 20 into a ring from 16.5 to 23.5.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        r.RegisterTemplate(Path, Build);
        // A crescent moon: the game rests while out of view.
        r.RegisterSprite(IconPowerSaving, () => new PixelArt(96, 96)
            .Fill(p => MathF.Max(PixelArt.Circle(p, new(46, 50), 34), -PixelArt.Circle(p, new(64, 36), 28)), Palette.TextDark)
            .Fill(p => PixelArt.Circle(p, new(76, 70), 5), Palette.TextDark)
            .ToSprite("icon-power-saving"));
        // A ball with speed lines behind it.
        r.RegisterSprite(IconMotion, () => new PixelArt(96, 96)
            .Fill(p => MathF.Abs(PixelArt.Circle(p, new(62, 48), 20)) - 3.5f, Palette.TextDark)
            .Fill(p => MathF.Min(PixelArt.Segment(p, new(10, 36), new(32, 36), 3.5f), MathF.Min(PixelArt.Segment(p, new(4, 48), new(32, 48), 3.5f), PixelArt.Segment(p, new(10, 60), new(32, 60), 3.5f))), Palette.TextDark)
            .ToSprite("icon-motion"));
    }

    private static GameObject Build()
    {
        var root = Stretched("SetPanel");
        // Added before the children exist, so its button fields are still null here and are
        // assigned as the rows are made.
        var ctrl = root.AddComponent<SetPanelCtrl>();
        var card = PopupCard(root, new Vector2(900, 1280));
        Header(card, "Settings");
        ctrl.CloseBtn = CloseButton(card);

        ctrl.MusicBtn = Row(card, 0, "Music", UiSprites.IconMusic, "MusicBtn");
        ctrl.EffBtn = Row(card, 1, "Sound", UiSprites.IconSound, "EffBtn");
        ctrl.ShakeBtn = Row(card, 2, "Vibration", UiSprites.IconVibrate, "ShakeBtn");
        ctrl.PowerSavingBtn = Row(card, 3, "Power saving", IconPowerSaving, "PowerSavingBtn");
        ctrl.MotionBtn = Row(card, 4, "Reduce motion", IconMotion, "MotionBtn");

        // Shows only the prefix until SetPanelCtrl.Awake writes the full text with the id.
        var uid = Label(card, "UidText", "USER ID: ", 32, Palette.TextDark.WithAlpha(0.6f));
        uid.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(780, 60));
        ctrl.UidText = uid;
        return root;
    }

    /// <summary>
    /// Builds one line of the card and returns its toggle button. Rows step down by 190 and are 160
    /// high, leaving a gap of 30: index 0 sits at -260 and index 4 at -1020. A further setting
    /// needs the next index and enough card height.
    /// </summary>
    private static Button Row(GameObject card, int index, string title, string icon, string buttonName)
    {
        var row = Image(card, title + "Row", UiSprites.Row, new Vector2(0.5f, 1), new Vector2(0, -260 - index * 190), new Vector2(780, 160)).GameObject;
        Image(row, "Icon", icon, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(88, 88));
        var label = Label(row, "Label", title, 44, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        // The side margins keep the text clear of the icon on the left and the toggle on the
        // right.
        label.Transform.Stretch(left: 150, right: 220);

        // SetPanelCtrl.Show finds the pictures by index, so they must stay the toggle's first two
        // children; another child placed before them would be switched instead. Both start active
        // until the panel's Awake hides one.
        var toggle = HitArea(row, buttonName, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(176, 96));
        var button = Pressable(toggle);
        // Off picture first, on picture second: the panel shows exactly one.
        Image(toggle, "Off", UiSprites.ToggleOff, Center, Vector2.Zero, new Vector2(176, 96));
        Image(toggle, "On", UiSprites.ToggleOn, Center, Vector2.Zero, new Vector2(176, 96));
        return button;
    }
}
