using System.Numerics;
using Engine;
using MoneyTree.Presentation.Audio;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.PixelArt;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Presentation.Settings;

/// <summary>The settings panel template: music, effects, vibration and reduced-motion switches and the player's id.</summary>
internal static class SettingsPanel
{
    public const string Path = "Prefabs/SetPanel";

    public const string IconMotion = "UI/IconMotion";

    public static void Register(ResourceStore r)
    {
        r.RegisterTemplate(Path, Build);
        // A ball with speed lines behind it.
        r.RegisterSprite(IconMotion, () => new PixelArt(96, 96)
            .Fill(p => MathF.Abs(Circle(p, new(62, 48), 20)) - 3.5f, Palette.TextDark)
            .Fill(p => MathF.Min(Segment(p, new(10, 36), new(32, 36), 3.5f), MathF.Min(Segment(p, new(4, 48), new(32, 48), 3.5f), Segment(p, new(10, 60), new(32, 60), 3.5f))), Palette.TextDark)
            .ToSprite("icon-motion"));
    }

    private static GameObject Build()
    {
        var root = Stretched("SetPanel");
        var ctrl = root.AddComponent<SetPanelCtrl>();
        var content = Stretched("Content", root);
        content.AddComponent<PanelEntrance>();
        var card = Card(content, new Vector2(900, 900 + MotionRowHeight), new Vector2(0, 40));
        Header(card, "Settings");

        var close = Image(card, "CloseBtn", UiSprites.Close, new Vector2(1, 1), new Vector2(-18, -18), new Vector2(104, 104), raycast: true);
        ctrl.CloseBtn = close.GameObject.AddComponent<Button>();
        close.GameObject.AddComponent<ClickBtnMusic>();

        ctrl.MusicBtn = Row(card, 0, "Music", UiSprites.IconMusic, "MusicBtn");
        ctrl.EffBtn = Row(card, 1, "Sound", UiSprites.IconSound, "EffBtn");
        ctrl.ShakeBtn = Row(card, 2, "Vibration", UiSprites.IconVibrate, "ShakeBtn");
        ctrl.MotionBtn = Row(card, 3, "Reduce motion", IconMotion, "MotionBtn");

        var uid = Label(card, "UidText", "USER ID: ", 32, Palette.TextDark.WithAlpha(0.6f));
        uid.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(780, 60));
        ctrl.UidText = uid;
        return root;
    }

    // The reduced-motion row is the fourth: the card grows by one row for it.
    private const float MotionRowHeight = 190;

    private static Button Row(GameObject card, int index, string title, string icon, string buttonName)
    {
        var row = Image(card, title + "Row", UiSprites.Row, new Vector2(0.5f, 1), new Vector2(0, -260 - index * 190), new Vector2(780, 160)).GameObject;
        Image(row, "Icon", icon, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(88, 88));
        var label = Label(row, "Label", title, 44, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        label.Transform.Stretch(left: 150, right: 220);

        var toggle = new GameObject(buttonName, row);
        toggle.Transform.Place(new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(176, 96));
        var hit = toggle.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var button = toggle.AddComponent<Button>();
        toggle.AddComponent<ClickBtnMusic>();
        // Off picture first, on picture second: the panel shows exactly one.
        Image(toggle, "Off", UiSprites.ToggleOff, Center, Vector2.Zero, new Vector2(176, 96));
        Image(toggle, "On", UiSprites.ToggleOn, Center, Vector2.Zero, new Vector2(176, 96));
        return button;
    }
}
