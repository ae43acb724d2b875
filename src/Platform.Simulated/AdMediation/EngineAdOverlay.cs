using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Platform.Simulated.AdMediation;

/// <summary>
/// What the placeholder advert shows; the application fills it with its own name, colours and
/// pictures. The picture factories run once per run (the sprites are kept), so they may paint.
/// </summary>
public sealed record AdCreative(string Title, string Tagline, Color Accent, Color Backdrop)
{
    public static readonly AdCreative Default = new("Your advert here", "A placeholder from the simulated network", new Color(0.95f, 0.75f, 0.2f), new Color(0.08f, 0.1f, 0.16f));

    /// <summary>Bottom colour of the background gradient (the top is <see cref="Backdrop"/>); null: a darker backdrop.</summary>
    public Color? BackdropBottom { get; init; }

    /// <summary>The big picture in the middle of the full-screen advert; null: a placeholder tile in the accent colour.</summary>
    public Func<Sprite>? Hero { get; init; }

    /// <summary>The small square picture on the banner; null: the hero picture.</summary>
    public Func<Sprite>? Icon { get; init; }

    public string CallToAction { get; init; } = "Install";
    public string BannerAction { get; init; } = "Play";

    /// <summary>Gradient of the call-to-action buttons, top to bottom.</summary>
    public Color ButtonTop { get; init; } = Color.Hex("#FF7A3D");
    public Color ButtonBottom { get; init; } = Color.Hex("#FF5A1F");

    /// <summary>Lines the banner shows under the title, one per refresh in turn; empty: the tagline.</summary>
    public IReadOnlyList<string> BannerLines { get; init; } = [];

    public Color BackdropBottomOrDefault => BackdropBottom ?? Backdrop.Scale(0.45f);

    /// <summary>The banner line of a given load count (1 for the first load).</summary>
    public string BannerLine(int creative) =>
        BannerLines.Count == 0 ? Tagline : BannerLines[(Math.Max(1, creative) - 1) % BannerLines.Count];
}

/// <summary>
/// Draws the SDK's adverts with the engine's UI components on a canvas above everything:
/// a full-screen advert with a countdown and a close button, a banner card at the bottom
/// and the debugger view. While an advert or the debugger is up it takes every tap, so
/// nothing underneath can be pressed through it, and the back key (Escape) is its close button.
/// </summary>
public sealed class EngineAdOverlay : IAdOverlay
{
    public const int SortingOrder = 32000;

    private AdOverlayView? _view;

    public EngineAdOverlay(AdCreative? creative = null) => Creative = creative ?? AdCreative.Default;

    public AdCreative Creative { get; set; }

    private AdOverlayView View
    {
        get
        {
            if (_view != null && !_view.IsDestroyed && _view.GameObject.World == World.Current) return _view;
            var root = new GameObject("AdOverlay");
            GameObject.DontDestroyOnLoad(root);
            _view = root.AddComponent<AdOverlayView>();
            _view.Build(Creative);
            return _view;
        }
    }

    /// <summary>
    /// Registers the overlay's pictures with the world's sprites and queues them for painting off
    /// the frame, so the first advert of each kind opens without painting anything.
    /// </summary>
    public void Prepare()
    {
        var resources = World.Current.Resources;
        var paths = new List<string>();
        foreach (var (name, paint) in AdOverlayArt.ForCreative(Creative))
        {
            string path = AdOverlayArt.ResourcePrefix + name;
            if (!resources.HasSprite(path)) resources.RegisterSprite(path, paint);
            paths.Add(path);
        }
        Resources.WarmUpSprites(paths);
    }

    public void Open(AdSession session) => View.OpenSession(session);
    public void Close(AdSession session) => View.CloseSession(session);
    public void ShowBanner(BannerAd banner) => View.SetBanner(banner);
    public void HideBanner(BannerAd banner) => View.SetBanner(null);
    public void ShowDebugger(AdMediationSdk sdk) => View.OpenDebugger(sdk);
}

/// <summary>
/// The overlay's objects and their per-frame animation and taps. Laid out in units of the
/// 1080 x 2340 reference screen, scaled to the window like the game's own canvases.
/// </summary>
public sealed class AdOverlayView : Behaviour
{
    private static readonly Color DarkText = Color.Hex("#4A3222");
    private static readonly Color Shine = Color.Hex("#FFF1A8");

    // Where the sparkles sit around the picture (in picture sizes) and how they are phased.
    private static readonly (Vector2 At, float Size, float Phase)[] SparkleSpots =
    [
        (new(-0.42f, 0.34f), 90, 0.0f),
        (new(0.44f, 0.22f), 70, 1.7f),
        (new(0.30f, 0.50f), 56, 3.1f),
        (new(-0.36f, -0.18f), 60, 4.4f),
        (new(0.47f, -0.30f), 80, 2.4f),
        (new(-0.08f, 0.58f), 48, 5.3f),
    ];

    private GameObject _full = null!, _banner = null!, _debugger = null!, _close = null!, _debuggerClose = null!;
    private GameObject _heroHolder = null!, _ctaHolder = null!, _cross = null!, _bannerContent = null!;
    private Image _progress = null!, _sunburst = null!, _ring = null!, _bannerImage = null!;
    private Text _countdown = null!, _closeLabel = null!, _bannerTitle = null!, _bannerLine = null!, _debuggerText = null!;
    private readonly List<Image> _sparkles = new();
    private AdSession? _session;
    private BannerAd? _bannerAd;
    private AdMediationSdk? _debugSdk;
    private AdCreative _creative = AdCreative.Default;
    private float _clock;
    private int _shownSeconds = -1, _shownBannerCreative = -1;
    private bool _shownBannerLoaded;

    public AdSession? Session => _session;

    // The creative's pictures come from the same list the SDK paints ahead of the first advert.
    private Sprite Art(string name) => AdOverlayArt.Paint(_creative, name);

    internal void Build(AdCreative creative)
    {
        _creative = creative;
        var root = GameObject;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = EngineAdOverlay.SortingOrder;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();

        // The banner goes first so a full-screen advert covers it.
        BuildBanner(root);
        BuildFullScreen(root);
        BuildDebugger(root);
        root.World.Ui.TakeBackFirst(OnBack);
    }

    protected override void OnDestroy() => GameObject.World.Ui.ReleaseBack(OnBack);

    /// <summary>
    /// The back key presses the close button of what covers the game: the debugger's, or the
    /// advert's once it shows its close. Until then the key does nothing: the game under the advert
    /// keeps its panels.
    /// </summary>
    internal bool OnBack()
    {
        if (_debugger.ActiveSelf)
        {
            CloseDebugger();
            return true;
        }
        if (_session is not { } s) return false;
        if (s.CanClose) s.Close();
        return true;
    }

    private void CloseDebugger()
    {
        _debugger.SetActive(false);
        _debugSdk = null;
    }

    private void BuildFullScreen(GameObject root)
    {
        var c = _creative;
        _full = Child(root, "AdFullScreen");
        _full.Transform.Stretch();
        var backdrop = _full.AddComponent<Image>();
        backdrop.Sprite = Art(AdOverlayArt.Names.Backdrop);
        // While the advert fills the screen, the game behind it is not drawn at all.
        root.GetComponent<Canvas>()!.ScreenCover = backdrop;
        EventTrigger.AddClick(_full, () => _session?.Click());

        var badge = Child(_full, "AdBadge");
        badge.Transform.Place(new Vector2(0, 1), new Vector2(96, -130), new Vector2(88, 52));
        Sliced(badge, Art(AdOverlayArt.Names.Badge), Color.White);
        Label(badge, "AdBadgeLabel", "Ad", 30, bold: true, DarkText).Transform.Stretch();

        var title = Label(_full, "AdTitle", c.Title, 128, bold: true, Color.White);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(980, 190));
        Outline(title, 7);
        title.BestFit = true;
        title.Wrap = false;

        // The picture: slow rays behind it, a gentle bob and pulse, sparkles that twinkle around it.
        var stage = Child(_full, "AdArtStage");
        stage.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(860, 860));
        _sunburst = Decoration(stage, "AdSunburst", Art(AdOverlayArt.Names.Sunburst), c.Accent.Scale(1.6f) with { A = 0.9f });
        _sunburst.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1250, 1250));
        _heroHolder = Child(stage, "AdArtHolder");
        _heroHolder.Transform.Stretch();
        var hero = Decoration(_heroHolder, "AdArt", Art(AdOverlayArt.Names.Hero), Color.White);
        hero.Transform.Stretch();
        hero.PreserveAspect = true;
        foreach (var (at, size, _) in SparkleSpots)
        {
            var s = Decoration(stage, "AdSparkle", Art(AdOverlayArt.Names.Sparkle), Color.White);
            s.Transform.Place(new Vector2(0.5f, 0.5f), at * 860, new Vector2(size, size));
            _sparkles.Add(s);
        }

        var tagline = Label(_full, "AdTagline", c.Tagline, 58, bold: true, Color.White);
        tagline.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 780), new Vector2(900, 170));
        Outline(tagline, 5);
        tagline.BestFit = true;

        _ctaHolder = Child(_full, "AdCallToActionHolder");
        _ctaHolder.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 540), new Vector2(660, 180));
        var cta = Child(_ctaHolder, "AdCallToAction");
        cta.Transform.Stretch();
        Sliced(cta, Art(AdOverlayArt.Names.Button), Color.White);
        var ctaLabel = Label(cta, "AdCallToActionLabel", c.CallToAction, 72, bold: true, Color.White);
        ctaLabel.Transform.Stretch(30, 16, 30, 0);
        Outline(ctaLabel, 3);
        ctaLabel.BestFit = true;
        ctaLabel.Wrap = false;
        // A tap on the button is an advert click, nothing more.
        cta.AddComponent<Button>().OnClick.AddListener(() => _session?.Click());

        _countdown = Label(_full, "AdCountdown", "", 48, bold: true, Color.White);
        _countdown.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(940, 80));
        Outline(_countdown, 4);

        var bar = Child(_full, "AdProgressBack");
        bar.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(840, 40));
        Sliced(bar, Art(AdOverlayArt.Names.Pill), Color.White);
        var fill = Child(bar, "AdProgress");
        fill.Transform.Stretch(6, 6, 6, 6);
        _progress = fill.AddComponent<Image>();
        _progress.Sprite = Art(AdOverlayArt.Names.Progress);
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;

        _close = Child(_full, "AdClose");
        _close.Transform.Place(new Vector2(1, 1), new Vector2(-100, -130), new Vector2(104, 104));
        _close.AddComponent<Image>().Sprite = Art(AdOverlayArt.Names.CloseDisc);
        _ring = Decoration(_close, "AdCloseRing", Art(AdOverlayArt.Names.CountdownRing), Color.White);
        _ring.Transform.Stretch();
        _ring.Type = ImageType.Filled;
        _ring.FillMethod = FillMethod.Radial360;
        _ring.FillOrigin = 2;
        _cross = Child(_close, "AdCloseCross");
        _cross.Transform.Stretch(26, 26, 26, 26);
        _cross.AddComponent<Image>().Sprite = Art(AdOverlayArt.Names.Cross);
        _cross.GetComponent<Image>()!.RaycastTarget = false;
        _closeLabel = Label(_close, "AdCloseLabel", "", 46, bold: true, Color.White);
        Outline(_closeLabel, 3);
        // The label is part of the button: a tap on "Skip" skips.
        _closeLabel.RaycastTarget = true;
        var close = _close.AddComponent<Button>();
        close.FocusRoundness = 1;
        close.OnClick.AddListener(() => _session?.Close());
        _full.SetActive(false);
    }

    private void BuildBanner(GameObject root)
    {
        var c = _creative;
        _banner = Child(root, "AdBanner");
        _banner.Transform.AnchorMin = new Vector2(0, 0);
        _banner.Transform.AnchorMax = new Vector2(1, 0);
        _banner.Transform.Pivot = new Vector2(0.5f, 0);
        _banner.Transform.SizeDelta = new Vector2(0, 170);
        _bannerImage = Sliced(_banner, Art(AdOverlayArt.Names.Card), Color.White);
        EventTrigger.AddClick(_banner, ClickBanner);

        _bannerContent = Child(_banner, "AdBannerContent");
        _bannerContent.Transform.Stretch(16, 16, 16, 16);
        var icon = Decoration(_bannerContent, "AdBannerIcon", Art(AdOverlayArt.Names.Icon), Color.White);
        icon.Transform.Place(new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(116, 116));
        icon.PreserveAspect = true;
        var badge = Child(_bannerContent, "AdBannerBadge");
        badge.Transform.Place(new Vector2(0, 1), new Vector2(30, -16), new Vector2(52, 30));
        Sliced(badge, Art(AdOverlayArt.Names.Badge), Color.White);
        Label(badge, "AdBannerBadgeLabel", "Ad", 20, bold: true, DarkText).Transform.Stretch();

        var play = Child(_bannerContent, "AdBannerPlay");
        play.Transform.Place(new Vector2(1, 0.5f), new Vector2(-130, 4), new Vector2(220, 100));
        Sliced(play, Art(AdOverlayArt.Names.Button), Color.White);
        var playLabel = Label(play, "AdBannerPlayLabel", c.BannerAction, 42, bold: true, Color.White);
        playLabel.Transform.Stretch(16, 10, 16, 0);
        Outline(playLabel, 2);
        playLabel.BestFit = true;
        play.AddComponent<Button>().OnClick.AddListener(ClickBanner);
        _bannerContent.SetActive(false);

        _bannerTitle = Label(_banner, "AdBannerText", "", 44, bold: true, DarkText);
        _bannerTitle.Transform.Stretch(212, 78, 276, 22);
        _bannerTitle.Alignment = TextAnchor.MiddleLeft;
        _bannerTitle.Wrap = false;
        _bannerTitle.BestFit = true;
        _bannerLine = Label(_banner, "AdBannerLine", "", 30, bold: false, DarkText);
        _bannerLine.Transform.Stretch(212, 30, 276, 96);
        _bannerLine.Alignment = TextAnchor.MiddleLeft;
        _bannerLine.Wrap = false;
        _bannerLine.BestFit = true;
        _banner.SetActive(false);
    }

    private void BuildDebugger(GameObject root)
    {
        _debugger = Child(root, "AdDebugger");
        _debugger.Transform.Stretch(40, 200, 40, 200);
        Sliced(_debugger, Art(AdOverlayArt.Names.Card), new Color(0.07f, 0.07f, 0.09f, 0.94f));
        _debuggerText = Label(_debugger, "AdDebuggerText", "", 36, bold: false, Color.White);
        _debuggerText.Transform.Stretch(50, 200, 50, 50);
        _debuggerText.Alignment = TextAnchor.UpperLeft;
        _debuggerClose = Child(_debugger, "AdDebuggerClose");
        _debuggerClose.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(360, 110));
        Sliced(_debuggerClose, Art(AdOverlayArt.Names.DebugButton), Color.White);
        Label(_debuggerClose, "AdDebuggerCloseLabel", "Close", 44, bold: true, Color.White).Transform.Stretch(0, 10, 0, 0);
        _debuggerClose.AddComponent<Button>().OnClick.AddListener(CloseDebugger);
        _debugger.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name) => new(name, parent);

    private static Image Sliced(GameObject obj, Sprite sprite, Color tint)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = tint;
        return image;
    }

    /// <summary>A picture that lets taps through to the advert behind it.</summary>
    private static Image Decoration(GameObject parent, string name, Sprite sprite, Color tint)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(GameObject parent, string name, string value, float size, bool bold, Color color)
    {
        var text = Child(parent, name).AddComponent<Text>();
        text.Transform.Stretch();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        return text;
    }

    private static void Outline(Text text, float width)
    {
        text.OutlineColor = AdOverlayArt.Outline;
        text.OutlineWidth = width;
    }

    private void ClickBanner()
    {
        if (_bannerAd != null) AdMediationSdk.Current.ClickBanner(_bannerAd.UnitId);
    }

    internal void OpenSession(AdSession session)
    {
        _session = session;
        _clock = 0;
        _shownSeconds = -1;
        var label = _closeLabel.Transform;
        if (session.Format == AdFormat.Rewarded)
        {
            // "Skip" sits to the left of the round button.
            label.Place(new Vector2(0, 0.5f), new Vector2(-16, 0), new Vector2(150, 90), new Vector2(1, 0.5f));
            _closeLabel.Alignment = TextAnchor.MiddleRight;
        }
        else
        {
            // The seconds to wait count down inside the button.
            label.Stretch();
            _closeLabel.Alignment = TextAnchor.MiddleCenter;
        }
        _full.SetActive(true);
        Refresh();
    }

    internal void CloseSession(AdSession session)
    {
        if (_session != session) return;
        _session = null;
        _full.SetActive(false);
    }

    internal void SetBanner(BannerAd? banner)
    {
        _bannerAd = banner;
        _shownBannerCreative = -1;
        _banner.SetActive(banner != null);
        Refresh();
    }

    internal void OpenDebugger(AdMediationSdk sdk)
    {
        _debugSdk = sdk;
        _debugger.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (_session is { } s)
        {
            Animate();
            _progress.FillAmount = s.Duration <= 0 ? 1 : Math.Clamp(s.Elapsed / s.Duration, 0, 1);
            if (s.Format == AdFormat.Rewarded)
            {
                int left = (int)MathF.Ceiling(s.Remaining);
                int key = s.RewardGranted ? -2 : left;
                if (key != _shownSeconds)
                {
                    _shownSeconds = key;
                    _countdown.Value = s.RewardGranted ? "Reward earned - close the advert" : $"Reward in {left} s";
                    _closeLabel.Value = s.RewardGranted ? "" : "Skip";
                }
                _ring.Enabled = false;
                _cross.SetActive(true);
            }
            else
            {
                float waitLeft = MathF.Max(0, s.CloseAfter - s.Elapsed);
                int wait = (int)MathF.Ceiling(waitLeft);
                if (wait != _shownSeconds)
                {
                    _shownSeconds = wait;
                    _countdown.Value = wait > 0 ? $"You can close this in {wait} s" : "";
                    _closeLabel.Value = wait > 0 ? wait.ToString(CultureInfo.InvariantCulture) : "";
                }
                _ring.Enabled = wait > 0;
                _ring.FillAmount = s.CloseAfter <= 0 ? 0 : waitLeft / s.CloseAfter;
                _cross.SetActive(wait == 0);
            }
        }
        if (_bannerAd is { } b && (b.Creative != _shownBannerCreative || b.Loaded != _shownBannerLoaded))
        {
            _shownBannerCreative = b.Creative;
            _shownBannerLoaded = b.Loaded;
            var bg = b.Background;
            _bannerImage.Color = bg with { A = 1 };
            // Dark words on a light card, light words on a dark one.
            bool light = 0.299f * bg.R + 0.587f * bg.G + 0.114f * bg.B > 0.55f;
            _bannerTitle.Color = light ? DarkText : Color.White;
            _bannerLine.Color = light ? DarkText.WithAlpha(0.75f) : Color.White.WithAlpha(0.8f);
            _bannerContent.SetActive(b.Loaded);
            _bannerTitle.Value = b.Loaded ? _creative.Title : "Loading advertisement...";
            _bannerLine.Value = b.Loaded ? _creative.BannerLine(b.Creative) : "";
        }
        if (_debugSdk != null && _debugger.ActiveSelf)
        {
            var sb = new StringBuilder("Mediation debugger\n\n");
            sb.Append(_debugSdk.IsInitialized ? "SDK initialised\n" : "SDK not initialised\n");
            foreach (var u in _debugSdk.GetUnitStatuses())
                sb.Append($"{u.UnitId}  {u.Format}  {u.State}  loads {u.Loads}  fills {u.Fills}  shows {u.Shows}  error {(u.LastErrorCode?.ToString() ?? "-")}\n");
            _debuggerText.Value = sb.ToString();
        }
    }

    private void Animate()
    {
        float t = _clock;
        _sunburst.Transform.Rotation = -t * 10f;
        _heroHolder.Transform.AnchoredPosition = new Vector2(0, MathF.Sin(t * 2.1f) * 18f);
        float pulse = 1f + 0.025f * MathF.Sin(t * 4.2f);
        _heroHolder.Transform.LocalScale = new Vector2(pulse, pulse);
        float cta = 1f + 0.035f * MathF.Max(0, MathF.Sin(t * 3.4f));
        _ctaHolder.Transform.LocalScale = new Vector2(cta, cta);
        for (int i = 0; i < _sparkles.Count; i++)
        {
            var (_, _, phase) = SparkleSpots[i];
            float w = MathF.Max(0, MathF.Sin(t * 2.6f + phase));
            var st = _sparkles[i].Transform;
            st.LocalScale = new Vector2(0.25f + 0.75f * w, 0.25f + 0.75f * w);
            st.Rotation = t * 40f + phase * 30f;
            _sparkles[i].Color = Color.Lerp(Shine, Color.White, w) with { A = w };
        }
    }
}
