/*
 * Shows the ad SDK's simulated adverts, banner and debugger as ordinary engine UI on one
 * high-sorted canvas. EngineAdOverlay receives the calls and passes them to an AdOverlayView,
 * which it creates on first use and builds before anything else touches it. The view makes its
 * whole object tree once, hidden, and afterwards only switches its three panels on and off. Each
 * frame it polls the current session, banner and SDK for what to display, while taps go back to
 * the session or the SDK.
 */
using System.Numerics;
using System.Text;

namespace Engine.Sdk;

/// <summary>What the placeholder advert shows; the application fills it with its own name and colours.</summary>
public sealed record AdCreative(string Title, string Tagline, Color Accent, Color Backdrop)
{
    public static readonly AdCreative Default = new("Your advert here", "A placeholder from the simulated network", new Color(0.95f, 0.75f, 0.2f), new Color(0.08f, 0.1f, 0.16f));
}

/// <summary>
/// Draws the SDK's adverts with the engine's UI components on a canvas above everything:
/// a full-screen advert with a countdown and a close button, a banner strip at the bottom
/// and the debugger view. While an advert or the debugger is up it takes every tap, so
/// nothing underneath can be pressed through it.
/// </summary>
public sealed class EngineAdOverlay : IAdOverlay
{
    public const int SortingOrder = 32000;

    private AdOverlayView? _view;

    public EngineAdOverlay(AdCreative? creative = null) => Creative = creative ?? AdCreative.Default;

    /// <summary>
    /// Read only when a view is built, so a new value reaches the screen with the next view and
    /// leaves the present one as it is.
    /// </summary>
    public AdCreative Creative { get; set; }

    private AdOverlayView View
    {
        get
        {
            // The cached view is reused only while it is alive and belongs to the current world;
            // otherwise a new one is built, with no session, banner or debugger set. The root
            // survives scene loads, so an advert can stay up across a scene change.
            if (_view != null && !_view.IsDestroyed && _view.GameObject.World == World.Current) return _view;
            var root = new GameObject("AdOverlay");
            GameObject.DontDestroyOnLoad(root);
            _view = root.AddComponent<AdOverlayView>();
            _view.Build(Creative);
            return _view;
        }
    }

    public void Open(AdSession session) => View.OpenSession(session);
    public void Close(AdSession session) => View.CloseSession(session);
    public void ShowBanner(BannerAd banner) => View.SetBanner(banner);
    public void HideBanner(BannerAd banner) => View.SetBanner(null);
    public void ShowDebugger(AdMediationSdk sdk) => View.OpenDebugger(sdk);
}

/// <summary>The overlay's objects and their per-frame animation and taps.</summary>
public sealed class AdOverlayView : Behaviour
{
    private GameObject _full = null!, _banner = null!, _debugger = null!, _close = null!, _debuggerClose = null!;
    private Image _art = null!, _orbit = null!, _progress = null!;
    private Text _countdown = null!, _closeLabel = null!, _bannerText = null!, _debuggerText = null!;
    private Image _bannerImage = null!;
    private AdSession? _session;
    private BannerAd? _bannerAd;
    private AdMediationSdk? _debugSdk;
    private AdCreative _creative = AdCreative.Default;
    /// <summary>
    /// Unscaled seconds since the last session opened. It drives only the decorative motion; the
    /// countdowns come from the session's own times.
    /// </summary>
    private float _clock;

    public AdSession? Session => _session;

    /// <summary>
    /// Must run once, straight after the component is added, because the other methods use the
    /// objects it creates without null checks.
    /// </summary>
    internal void Build(AdCreative creative)
    {
        _creative = creative;
        var root = GameObject;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = EngineAdOverlay.SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        // Read once: sizes computed from it are fixed at build time, while anchors are fractions
        // of the parent. A 1080 wide screen gives an art square of 486.
        var screen = World.Current.ScreenSize;
        root.Transform.Place(new Vector2(0.5f, 0.5f), screen / 2, screen);

        _full = Child(root, "AdFullScreen");
        _full.Transform.Stretch();
        Paint(_full, creative.Backdrop);
        // The lambda looks up the session at the moment of the tap, so this one listener serves
        // every later session and does nothing when there is none.
        EventTrigger.AddClick(_full, () => _session?.Click());

        var artHolder = Child(_full, "AdArtHolder");
        // Equal anchors pin the holder to a point, which makes SizeDelta its full size. Using the
        // screen width for both sides keeps it square.
        artHolder.Transform.AnchorMin = new Vector2(0.5f, 0.58f);
        artHolder.Transform.AnchorMax = new Vector2(0.5f, 0.58f);
        artHolder.Transform.SizeDelta = new Vector2(screen.X * 0.45f, screen.X * 0.45f);
        _art = Paint(Child(artHolder, "AdArt"), creative.Accent);
        _art.Transform.Stretch();
        // A sibling of the art, not its child, so the art's wobble and pulse do not carry the dot
        // along.
        _orbit = Paint(Child(artHolder, "AdOrbit"), creative.Accent.Scale(1.3f));
        _orbit.Transform.SizeDelta = new Vector2(screen.X * 0.08f, screen.X * 0.08f);

        Label(_full, "AdTitle", creative.Title, 0.80f, 0.90f, screen.Y * 0.035f, bold: true);
        Label(_full, "AdTagline", creative.Tagline, 0.74f, 0.80f, screen.Y * 0.02f, bold: false);
        _countdown = Label(_full, "AdCountdown", "", 0.12f, 0.18f, screen.Y * 0.022f, bold: true);

        var bar = Child(_full, "AdProgressBack");
        bar.Transform.AnchorMin = new Vector2(0.1f, 0.08f);
        bar.Transform.AnchorMax = new Vector2(0.9f, 0.095f);
        bar.Transform.SizeDelta = Vector2.Zero;
        Paint(bar, new Color(1, 1, 1, 0.2f));
        _progress = Paint(Child(bar, "AdProgress"), creative.Accent);
        _progress.Transform.Stretch();
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;

        _close = Child(_full, "AdClose");
        _close.Transform.AnchorMin = _close.Transform.AnchorMax = new Vector2(0.92f, 0.95f);
        _close.Transform.SizeDelta = new Vector2(screen.X * 0.12f, screen.X * 0.07f);
        Paint(_close, new Color(0, 0, 0, 0.6f));
        _closeLabel = Label(_close, "AdCloseLabel", "X", 0f, 1f, screen.X * 0.03f, bold: true);
        // Only asks the session to close. The panel stays up until CloseSession is called for that
        // session.
        _close.AddComponent<Button>().OnClick.AddListener(() => _session?.Close());
        _full.SetActive(false);

        _banner = Child(root, "AdBanner");
        _banner.Transform.AnchorMin = new Vector2(0, 0);
        _banner.Transform.AnchorMax = new Vector2(1, 0);
        _banner.Transform.Pivot = new Vector2(0.5f, 0);
        // The anchors already span the full width, so X adds nothing to it. The height is 6% of
        // the screen in whole units: 1920 gives 115.2, rounded to 115.
        _banner.Transform.SizeDelta = new Vector2(0, MathF.Round(screen.Y * 0.06f));
        _bannerImage = Paint(_banner, Color.White);
        _bannerText = Label(_banner, "AdBannerText", "", 0f, 1f, screen.Y * 0.02f, bold: false);
        _bannerText.Color = new Color(0.2f, 0.2f, 0.2f);
        EventTrigger.AddClick(_banner, () => { if (_bannerAd != null) AdMediationSdk.Current.ClickBanner(_bannerAd.UnitId); });
        _banner.SetActive(false);

        _debugger = Child(root, "AdDebugger");
        _debugger.Transform.Stretch(40, 200, 40, 200);
        Paint(_debugger, new Color(0.05f, 0.05f, 0.05f, 0.92f));
        _debuggerText = Label(_debugger, "AdDebuggerText", "", 0.1f, 0.92f, screen.Y * 0.016f, bold: false);
        _debuggerText.Alignment = TextAnchor.UpperLeft;
        _debuggerClose = Child(_debugger, "AdDebuggerClose");
        _debuggerClose.Transform.AnchorMin = _debuggerClose.Transform.AnchorMax = new Vector2(0.5f, 0.05f);
        _debuggerClose.Transform.SizeDelta = new Vector2(screen.X * 0.3f, screen.Y * 0.04f);
        Paint(_debuggerClose, new Color(0.3f, 0.3f, 0.35f));
        Label(_debuggerClose, "AdDebuggerCloseLabel", "Close", 0f, 1f, screen.Y * 0.018f, bold: true);
        // Dropping the SDK reference along with the panel ends the per-frame rebuilding of the
        // report.
        _debuggerClose.AddComponent<Button>().OnClick.AddListener(() => { _debugger.SetActive(false); _debugSdk = null; });
        _debugger.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name) => new(name, parent);

    private static Image Paint(GameObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Places a white text between yMin and yMax, given as fractions of the parent's height, with a
    /// 5% margin left and right. SizeDelta is zero so the anchors alone set the box.
    /// </summary>
    private static Text Label(GameObject parent, string name, string value, float yMin, float yMax, float size, bool bold)
    {
        var obj = Child(parent, name);
        obj.Transform.AnchorMin = new Vector2(0.05f, yMin);
        obj.Transform.AnchorMax = new Vector2(0.95f, yMax);
        obj.Transform.SizeDelta = Vector2.Zero;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = Color.White;
        return text;
    }

    internal void OpenSession(AdSession session)
    {
        _session = session;
        _clock = 0;
        _full.SetActive(true);
        // Fills in the new session's texts and progress at once, so the previous advert's values
        // are not left showing until the next Update.
        Refresh();
    }

    internal void CloseSession(AdSession session)
    {
        // A close for a session that has been replaced is ignored: after opening A and then B,
        // closing A leaves B on screen.
        if (_session != session) return;
        _session = null;
        _full.SetActive(false);
    }

    /// <summary>
    /// Null hides the strip. A banner may be set before it has loaded, since Refresh swaps the
    /// loading text for the advert once Loaded turns true.
    /// </summary>
    internal void SetBanner(BannerAd? banner)
    {
        _bannerAd = banner;
        _banner.SetActive(banner != null);
        Refresh();
    }

    internal void OpenDebugger(AdMediationSdk sdk)
    {
        _debugSdk = sdk;
        _debugger.SetActive(true);
        Refresh();
    }

    protected internal override void Update()
    {
        // Unscaled time keeps the advert moving when the game's time scale is zero.
        _clock += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (_session is { } s)
        {
            // A slow wobble and an orbiting dot keep the placeholder alive.
            _art.Transform.Rotation = MathF.Sin(_clock * 1.7f) * 8f;
            float pulse = 1f + 0.06f * MathF.Sin(_clock * 4f);
            _art.Transform.LocalScale = new Vector2(pulse, pulse);
            // The radius is 0.62 of the art's width against a half-width of 0.5, so the dot's
            // circle reaches beyond the sides: about 301 against 243 for a 486 square.
            float r = _art.Transform.Size.X * 0.62f;
            _orbit.Transform.AnchoredPosition = new Vector2(MathF.Cos(_clock * 2.2f), MathF.Sin(_clock * 2.2f)) * r;
            // A duration of zero or less shows a full bar instead of dividing by it, and the clamp
            // holds the bar at full if Elapsed passes Duration.
            _progress.FillAmount = s.Duration <= 0 ? 1 : Math.Clamp(s.Elapsed / s.Duration, 0, 1);
            // Rounded up, so 0.2 s left still reads as 1 rather than 0.
            int left = (int)MathF.Ceiling(s.Remaining);
            if (s.Format == AdFormat.Rewarded)
            {
                // The text follows the RewardGranted flag, not the remaining time, so it never
                // announces a reward the session has not granted.
                _countdown.Value = s.RewardGranted ? "Reward earned - close the advert" : $"Reward in {left} s";
                _closeLabel.Value = s.RewardGranted ? "X" : "Skip";
            }
            else
            {
                // With CloseAfter 5 and Elapsed 3.4, 1.6 s remain and both texts show 2. Once the
                // wait reaches zero the message empties and the button label becomes X.
                int wait = (int)MathF.Ceiling(MathF.Max(0, s.CloseAfter - s.Elapsed));
                _countdown.Value = wait > 0 ? $"You can close this in {wait} s" : "";
                _closeLabel.Value = wait > 0 ? wait.ToString(System.Globalization.CultureInfo.InvariantCulture) : "X";
            }
        }
        if (_bannerAd != null)
        {
            _bannerImage.Color = _bannerAd.Background;
            _bannerText.Value = _bannerAd.Loaded ? $"Advertisement - {_creative.Title} #{_bannerAd.Creative}" : "Loading advertisement...";
        }
        // The report is rebuilt on every refresh while the panel is open, so the load, fill and
        // show counts stay current. A unit with no error code shows a dash.
        if (_debugSdk != null && _debugger.ActiveSelf)
        {
            var sb = new StringBuilder("Mediation debugger\n\n");
            sb.Append(_debugSdk.IsInitialized ? "SDK initialised\n" : "SDK not initialised\n");
            foreach (var u in _debugSdk.GetUnitStatuses())
                sb.Append($"{u.UnitId}  {u.Format}  {u.State}  loads {u.Loads}  fills {u.Fills}  shows {u.Shows}  error {(u.LastErrorCode?.ToString() ?? "-")}\n");
            _debuggerText.Value = sb.ToString();
        }
    }
}
