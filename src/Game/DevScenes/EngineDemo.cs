/*
 * Builds a one-panel scene in code and paints its own art. Build creates each parent before its
 * children, then adds EngineDemoController and gives it the bar image and the button; the
 * controller's Start begins the bar tween and subscribes to taps. DemoArt paints each sprite with
 * the border its use needs, so sizes in Build and in the painting code belong together. The
 * controller's public properties let other code read how far a tap has got.
 */
using System.Numerics;
using Engine;

namespace MoneyTree.DevScenes;

/// <summary>
/// A small scene that exercises the engine end to end: a painted gradient background, a
/// rounded panel, a fill bar driven by a tween, rich text, and a button that plays a
/// synthesised click and bounces. Open it with --scene EngineDemo.
/// </summary>
public static class EngineDemo
{
    public const string SceneName = "EngineDemo";
    public const float BarSeconds = 2f;
    public const float BounceSeconds = 0.25f;

    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();

        var sky = new GameObject("Background", canvas);
        sky.Transform.Stretch();
        sky.AddComponent<Image>().Sprite = DemoArt.Sky();

        var panel = new GameObject("Panel", canvas);
        panel.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 1100));
        var card = panel.AddComponent<Image>();
        card.Sprite = DemoArt.Card();
        card.Type = ImageType.Sliced;

        var title = Label(panel, "Title", new Vector2(0, 420), "Engine demo", 64, bold: true);
        title.Color = Color.Hex("#4A3222");

        var info = Label(panel, "Info", new Vector2(0, 250), "Money grows <color=#2BB673>on trees</color>, <b>sometimes</b>.", 44, bold: false);
        info.Color = Color.Hex("#4A3222");

        var track = new GameObject("BarTrack", panel);
        track.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(720, 64));
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = DemoArt.Pill(96, 48, Color.Hex("#E8E1D8"), Color.Hex("#D6CCBF"));
        trackImage.Type = ImageType.Sliced;

        var fill = new GameObject("BarFill", track);
        // Insets of 6 on each side turn the 720 by 64 track into 708 by 52, the size painted for
        // the fill below; if the track or the insets change, that size must follow.
        fill.Transform.Stretch(6, 6, 6, 6);
        var fillImage = fill.AddComponent<Image>();
        // Painted at the bar's own size: a filled image is cut, not sliced, so it must not stretch.
        fillImage.Sprite = DemoArt.Pill(708, 52, Color.Hex("#FFC928"), Color.Hex("#E59A00"));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;

        var button = new GameObject("DemoButton", panel);
        button.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(560, 150));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = DemoArt.Button();
        buttonImage.Type = ImageType.Sliced;
        var btn = button.AddComponent<Button>();
        Label(button, "Label", new Vector2(0, 6), "Tap me", 52, bold: true).Color = Color.White;

        var demo = panel.AddComponent<EngineDemoController>();
        // Both references must be in place before the controller's Start, which skips a missing
        // bar or button without a message.
        demo.Bar = fillImage;
        demo.Button = btn;
    }

    private static Text Label(GameObject parent, string name, Vector2 position, string value, float size, bool bold)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(820, size * 2.2f));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        return text;
    }
}

/// <summary>Drives the demo: fills the bar, and on a tap plays the click and bounces the button.</summary>
public sealed class EngineDemoController : Behaviour
{
    private AudioSource? _audio;
    private AudioClip? _click;

    public Image? Bar { get; set; }
    public Button? Button { get; set; }
    public int Clicks { get; private set; }
    public bool BounceFinished { get; private set; }
    /// <summary>
    /// Stays -1 until a first bounce completes, then keeps that frame number while a newer bounce
    /// runs, so read it together with BounceFinished.
    /// </summary>
    public int BounceFinishedFrame { get; private set; } = -1;

    protected override void Start()
    {
        _audio = AddComponent<AudioSource>();
        _click = SoundRecipes.ButtonClick("demo-click");
        // Each leg lasts 2 seconds and Yoyo plays the next one backwards, so empty to full and
        // back takes 4.
        Bar?.FillTo(1f, EngineDemo.BarSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
        Button?.OnClick.AddListener(OnTap);
    }

    /// <summary>
    /// Subscribed only in Start, after the clip is made and only when Button is set; the
    /// null-forgiving marks below rest on that.
    /// </summary>
    private void OnTap()
    {
        Clicks++;
        BounceFinished = false;
        _audio?.PlayOneShot(_click!, 1f);
        var t = Button!.Transform;
        // Ends a bounce still running from an earlier tap, which would otherwise compete for the
        // scale and mark this bounce finished too early. The tween is found through SetTarget(t)
        // below, so both must name the same object.
        Tweens.Kill(t);
        t.LocalScale = new Vector2(1.15f, 1.15f);
        t.ScaleTo(1f, EngineDemo.BounceSeconds).SetEase(Ease.OutBack).SetTarget(t).OnComplete(() =>
        {
            BounceFinished = true;
            BounceFinishedFrame = Time.FrameCount;
        });
    }
}

/// <summary>The demo's sprites, painted once.</summary>
internal static class DemoArt
{
    public static Sprite Sky()
    {
        var p = new Painter(32, 256, "demo-sky");
        var all = new Rect(0, 0, 32, 256);
        p.FillRect(all, Fill.Vertical(all, Color.Hex("#7FD3FF"), Color.Hex("#CFF2FF")));
        return p.ToSprite();
    }

    public static Sprite Card()
    {
        const int size = 192, pad = 24;
        var p = new Painter(size, size, "demo-card");
        // The body is 192 - 48 = 144 wide and high and starts at y = 16, which leaves 32 units on
        // the far side for the shadow shifted by 16. Across, the rounded corner ends at 24 + 48 =
        // 72, inside the border of 76, so slicing does not stretch it.
        var body = new Rect(pad, pad - 8, size - 2 * pad, size - 2 * pad);
        p.DropShadow(Shape.RoundedRect(body, 48), new Vector2(0, 16), 12, new Color(0, 0, 0, 0.12f));
        p.FillRoundedRect(body, 48, Fill.Solid(Color.White));
        return p.ToSprite(border: Border.All(pad + 52));
    }

    /// <summary>
    /// Corner radius and end borders are both half the height: 96 by 48 gets round ends of 24 and a
    /// middle of 48 that can stretch.
    /// </summary>
    public static Sprite Pill(int width, int height, Color top, Color bottom)
    {
        var p = new Painter(width, height, "demo-pill");
        var r = new Rect(0, 0, width, height);
        p.FillRoundedRect(r, height / 2f, Fill.Vertical(r, top, bottom));
        return p.ToSprite(border: new Border(height / 2f, 0, height / 2f, 0));
    }

    public static Sprite Button()
    {
        var p = new Painter(160, 96, "demo-button");
        // Painted back to front: the face ends at 88 and the edge at 96, so 8 units of the darker
        // colour stay visible. The corner radius of 36 fits inside the border of 40.
        var edge = new Rect(0, 6, 160, 90);
        var face = new Rect(0, 0, 160, 88);
        p.FillRoundedRect(edge, 36, Fill.Solid(Color.Hex("#C9461A")));
        p.FillRoundedRect(face, 36, Fill.Vertical(face, Color.Hex("#FF7A3D"), Color.Hex("#FF5A1F")));
        p.FillRoundedRect(new Rect(14, 8, 132, 26), 13, Fill.Solid(Color.White.WithAlpha(0.25f)));
        return p.ToSprite(border: new Border(40, 40, 40, 40));
    }
}
