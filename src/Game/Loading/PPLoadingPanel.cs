using System.Globalization;
using Engine;
using Tharnel;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Loading;

/// <summary>
/// The loading screen: plays the music and fills its bar by the loading steps done (the services'
/// addresses known, the next screens' pictures painted, the wait for the hub's report) while the PP
/// hub starts the advertising and cash services, and enters the game when the hub reports that the
/// redeem service started or failed to start. The bar alone never leaves the screen, but the wait is
/// bounded: after <see cref="MaxWaitSeconds"/> without a report the game is entered with the
/// cash-out layer closed for this start (the redeem fetch goes on and caches its answer for the next).
/// </summary>
public sealed class PPLoadingPanel : BaseBehaviour
{
    public const string HadHelpKey = "hadHelp";

    /// <summary>
    /// Longest wait for the hub's report, counted from the screen's first frame. The window and the services
    /// take about a second before it on a busy machine, so a player reaches the tree within five seconds of
    /// launching whatever the network does.
    /// </summary>
    public const float MaxWaitSeconds = 3f;

    /// <summary>
    /// The same goal counted from the start of the program (the window host's real clock): on a machine so busy
    /// that the screen itself comes late, the wait is cut short, down to <see cref="MinShowSeconds"/>.
    /// </summary>
    public const float StartBudgetSeconds = 4.2f;

    /// <summary>Shortest time the screen stays up when the start budget cuts the wait short.</summary>
    public const float MinShowSeconds = 1f;

    /// <summary>This screen's limits (tests may lengthen them).</summary>
    public float maxWaitSeconds = MaxWaitSeconds;
    public float startBudgetSeconds = StartBudgetSeconds;

    private double _shownAt = -1;

    public Image? sliderImage;
    public float curProgress;

    /// <summary>Shows the fill as a percentage; optional.</summary>
    public Text? percentText;

    // The bar's shares of the loading steps; the wait's share fills by the time left to the wait limit.
    public const float ServicesShare = 0.2f, PicturesShare = 0.3f, WaitShare = 0.5f;

    private int _picturesQueued;
    private Tween _fill;
    private bool _leaving;
    private PPSDKHub? _hub;

    protected override void Awake()
    {
        if (sliderImage != null) sliderImage.FillAmount = 0;
        // The screen draws while the services start; the hub starts once their addresses are known.
        if (SdkAddressGate.TryOpenCurrent()) ConnectHub();
    }

    /// <summary>True once the hub has started and this screen listens for its report.</summary>
    public bool HubStarted => _hub != null;

    private void ConnectHub()
    {
        if (_hub != null) return;
        _hub = PPSDKHub.Instance;
        _hub.InitPPComplated += OnInitPPComplated;
        _hub.InitFailed += OnInitFailed;
    }

    protected override void Start()
    {
        GI.AudioMgr?.PlayBGM(AudioConfig.BGM01, true);
        // The wait for the services is long enough to paint the next screens' pictures off the frame.
        Resources.WarmUpSprites();
        _picturesQueued = GameObject.World.Resources.PendingWarmups;
    }

    protected override void Update()
    {
        // Counted on the host's real clock: neither the game clock's scale nor the window host's cap on a long
        // frame's time may stretch the player's wait on a busy machine.
        double now = Time.RealtimeSinceStartup;
        if (_shownAt < 0) _shownAt = now;
        if (_hub == null && !_leaving && SdkAddressGate.TryOpenCurrent()) ConnectHub();
        double deadline = Math.Min(_shownAt + maxWaitSeconds, Math.Max(startBudgetSeconds, _shownAt + MinShowSeconds));
        if (now >= deadline) OnWaitLimit();
        if (!_leaving) Advance(now, deadline);
    }

    /// <summary>Moves the bar to the share of the loading steps done; it never goes back.</summary>
    private void Advance(double now, double deadline)
    {
        int pending = GameObject.World.Resources.PendingWarmups;
        float pictures = _picturesQueued <= 0 ? 1 : 1 - Math.Clamp(pending / (float)_picturesQueued, 0, 1);
        float wait = deadline > _shownAt ? (float)Math.Clamp((now - _shownAt) / (deadline - _shownAt), 0, 1) : 1;
        float done = (HubStarted ? ServicesShare : 0) + PicturesShare * pictures + WaitShare * wait;
        if (done > curProgress) DealyCallProgress(done - curProgress);
        // The fill follows quickly but smoothly, so a step done at once does not jump.
        if (sliderImage != null)
            sliderImage.FillAmount += (curProgress - sliderImage.FillAmount) * Math.Min(1, Time.UnscaledDeltaTime * 10);
    }

    /// <summary>No report in time (server down or slow, attribution late): go on without the cash-out layer.</summary>
    public void OnWaitLimit()
    {
        if (_leaving || IsDestroyed) return;
        if (_hub == null)
        {
            // The services never answered: the SDKs start without them, and the cash-out layer stays closed.
            SdkAddressGate.OpenCurrent(wait: false);
            ConnectHub();
        }
        RdmSdk.CloseForThisStart($"no answer within {(Time.RealtimeSinceStartup - _shownAt).ToString("0.0", CultureInfo.InvariantCulture)} s of loading");
        Tharnel.Log.Warning("++++OnInitFailed+++ (no report in time)");
        Finish();
    }

    protected override void LateUpdate()
    {
        if (percentText != null && sliderImage != null)
            percentText.Value = ((int)MathF.Round(sliderImage.FillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Adds the share of a loading step done to the bar's progress, never past full.</summary>
    public void DealyCallProgress(object? obj)
    {
        if (obj is float step && step > 0) curProgress = Math.Min(1, curProgress + step);
    }

    public void OnInitPPComplated() => Finish();

    public void OnInitFailed()
    {
        Tharnel.Log.Warning("++++OnInitFailed+++");
        Finish();
    }

    private void Finish()
    {
        // The hub may report twice (or both outcomes); the game is entered once.
        if (_leaving || IsDestroyed) return;
        _leaving = true;
        FillTo(1, 0.1f, LoadSuccess);
    }

    private void FillTo(float amount, float seconds, Action? done = null)
    {
        _fill.Kill();
        if (sliderImage == null)
        {
            done?.Invoke();
            return;
        }
        _fill = sliderImage.FillTo(amount, seconds);
        if (done != null) _fill.OnComplete(done);
        SetTweenAutoDestory(_fill);
    }

    public void LoadSuccess()
    {
        if (PlayerPrefs.HasKey(HadHelpKey))
        {
            GI.SceneCtrl.LoadScene(typeof(GameScene));
            return;
        }
        PlayerPrefs.SetInt(HadHelpKey, 1);
        GI.SceneCtrl.LoadScene(typeof(FirstScene));
    }

    protected override void OnDestroy()
    {
        if (_hub != null)
        {
            _hub.InitPPComplated -= OnInitPPComplated;
            _hub.InitFailed -= OnInitFailed;
        }
        base.OnDestroy();
    }
}
