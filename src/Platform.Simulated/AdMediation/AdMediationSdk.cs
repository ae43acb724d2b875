/*
 * Simulates an ad-mediation service in process: callers ask AdMediationSdk for adverts by unit id,
 * and timers and random draws decide whether they fill and display. The expected order is
 * SetSdkKey, InitializeSdk, a load and then a show; loads and banner creation before
 * initialisation are ignored with a warning. Calls change state at once but only queue their
 * events, and Tick moves the clock, fires due timers, plays the open advert and delivers the
 * queue. Drawing is left to an IAdOverlay, and the viewer's taps and closing come back through
 * AdSession or ClickBanner. Nothing here takes a lock, so calls and Tick belong on one thread.
 */
using Engine;

namespace Platform.Simulated.AdMediation;

public enum AdFormat { Rewarded, Interstitial, Banner }

/// <summary>
/// A load moves a unit to Loading and then to Ready or Failed; a show moves Ready to Showing, and
/// closing returns it to Idle. A failed display also ends in Idle, so each show needs a load of its
/// own. Banners stay in Ready while visible, because Show handles only the full-screen formats.
/// </summary>
public enum AdUnitState { Idle, Loading, Ready, Showing, Failed }

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What the SDK knows about the advert of an ad unit.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, string Placement, string CreativeId, double Revenue);

/// <summary>A snapshot of one ad unit, for the debugger view.</summary>
public sealed record AdUnitStatus(string UnitId, AdFormat Format, AdUnitState State, int Loads, int Fills, int Shows, int? LastErrorCode);

/// <summary>Draws what the SDK shows: full-screen adverts, the banner strip and the debugger view.</summary>
public interface IAdOverlay
{
    /// <summary>
    /// Called inside the show call itself, before the displayed event is delivered.
    /// </summary>
    void Open(AdSession session);
    void Close(AdSession session);
    /// <summary>
    /// May come before the banner's first load has finished, so Loaded can still be false here.
    /// </summary>
    void ShowBanner(BannerAd banner);
    void HideBanner(BannerAd banner);
    void ShowDebugger(AdMediationSdk sdk);

    /// <summary>Called when the SDK starts: paint what the adverts will show ahead of their first use.</summary>
    void Prepare() { }
}

/// <summary>An overlay that draws nothing (headless runs drive sessions directly).</summary>
public sealed class NullAdOverlay : IAdOverlay
{
    public void Open(AdSession session) { }
    public void Close(AdSession session) { }
    public void ShowBanner(BannerAd banner) { }
    public void HideBanner(BannerAd banner) { }
    public void ShowDebugger(AdMediationSdk sdk) { }
}

/// <summary>A full-screen advert on screen: it plays for a while and is closed by the viewer.</summary>
public sealed class AdSession
{
    private readonly AdMediationSdk _sdk;

    internal AdSession(AdMediationSdk sdk, string unitId, AdFormat format, float duration, float closeAfter)
    {
        _sdk = sdk;
        UnitId = unitId;
        Format = format;
        Duration = duration;
        CloseAfter = closeAfter;
    }

    public string UnitId { get; }
    public AdFormat Format { get; }

    /// <summary>Seconds the advert plays (the rewarded one pays out only after all of them).</summary>
    public float Duration { get; }

    /// <summary>Seconds before the close button works.</summary>
    public float CloseAfter { get; }

    /// <summary>
    /// Advanced by Tick while the session is open. It is not capped at Duration, which is why
    /// Remaining clamps at zero.
    /// </summary>
    public float Elapsed { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    public bool RewardGranted { get; internal set; }

    /// <summary>Taps on the advert while it was open (the body or its call-to-action button).</summary>
    public int Clicks { get; internal set; }
    public float Remaining => MathF.Max(0, Duration - Elapsed);
    public bool Finished => Elapsed >= Duration;
    /// <summary>
    /// With the default options an interstitial can be closed from 5 seconds on, halfway through
    /// its 10. A rewarded advert has a CloseAfter of 0 and can be closed at once, at the price of
    /// the reward.
    /// </summary>
    public bool CanClose => IsOpen && Elapsed >= CloseAfter;

    /// <summary>Closes the advert; false while it cannot be closed yet.</summary>
    public bool Close() => _sdk.CloseSession(this);

    /// <summary>The viewer tapped the advert.</summary>
    public void Click() => _sdk.ClickSession(this);
}

/// <summary>The banner of one ad unit.</summary>
public sealed class BannerAd
{
    internal BannerAd(string unitId, BannerPosition position)
    {
        UnitId = unitId;
        Position = position;
    }

    public string UnitId { get; }
    public BannerPosition Position { get; }
    public Color Background { get; internal set; } = Color.Black;
    /// <summary>
    /// Set by ShowBanner and HideBanner, independently of Loaded; a tap counts only when both are
    /// true.
    /// </summary>
    public bool Visible { get; internal set; }
    /// <summary>
    /// Set by the first fill and not cleared afterwards: during a refresh, or after one that
    /// failed, the banner keeps its last creative and still takes taps.
    /// </summary>
    public bool Loaded { get; internal set; }

    /// <summary>Counts loads, so the drawing can change with every refresh.</summary>
    public int Creative { get; internal set; }

    /// <summary>Taps on the loaded banner.</summary>
    public int Clicks { get; internal set; }
}

/// <summary>
/// A desktop ad-mediation SDK: ad units load after a delay and fill at a set rate, full-screen
/// adverts play in an overlay drawn by the engine, and a banner strip sits at the screen's edge.
/// Every callback is raised on the main thread at the start of a later frame, never inside the
/// call that caused it, as a real SDK answers asynchronously.
/// </summary>
public sealed class AdMediationSdk : IWorldSystem
{
    /// <summary>
    /// The SDK's own record of one unit id. The format is fixed by the first load or show that
    /// names the id; later loads and shows in another format are refused.
    /// </summary>
    private sealed class Unit(string id, AdFormat format)
    {
        public readonly string Id = id;
        public readonly AdFormat Format = format;
        public AdUnitState State;
        public int Loads, Fills, Shows;
        public int? LastError;
        /// <summary>
        /// Number of the latest load, compared by the load's timer so that only the load that set
        /// it can settle the unit.
        /// </summary>
        public int LoadTicket;
    }

    private readonly Dictionary<string, Unit> _units = new();
    private readonly Dictionary<string, BannerAd> _banners = new();
    /// <summary>
    /// Kept in the order they were added, not by due time, so Tick scans the whole list.
    /// </summary>
    private readonly List<(double Due, Action Run)> _timers = new();
    /// <summary>
    /// Callbacks waiting for Flush, in the order they were raised.
    /// </summary>
    private readonly List<Action> _pending = new();
    private readonly Random _random;
    /// <summary>
    /// Seconds summed from Tick's dt. Timers and the banner refresh are measured on it, so they
    /// stand still when Tick is not called.
    /// </summary>
    private double _now;
    private bool _initStarted;
    /// <summary>
    /// One deadline shared by the banners; double.MaxValue means that no refresh is due.
    /// </summary>
    private double _nextBannerRefresh = double.MaxValue;

    public AdMediationSdk() : this(new AdMediationOptions()) { }

    public AdMediationSdk(AdMediationOptions options, IAdOverlay? overlay = null)
    {
        Options = options;
        Overlay = overlay ?? new EngineAdOverlay();
        // The same seed repeats the same fills and display failures only if loads and shows come
        // in the same order, since both draw from this one sequence.
        _random = options.Seed is int seed ? new Random(seed) : new Random();
        // Copied once: changing Options.FailFirstLoads later has no effect, while delays and rates
        // are read from Options when they are used.
        FailuresLeft = options.FailFirstLoads;
    }

    /// <summary>The SDK of the current world, created with default options on first use.</summary>
    public static AdMediationSdk Current => World.Current.GetSystem<AdMediationSdk>();

    public AdMediationOptions Options { get; }
    public IAdOverlay Overlay { get; set; }
    public string SdkKey { get; private set; } = "";
    public bool VerboseLogging { get; private set; }
    public bool IsInitialized { get; private set; }
    public AdSession? ActiveSession { get; private set; }

    /// <summary>Loads that will still fail before the fill rate applies; tests may change it.</summary>
    public int FailuresLeft { get; set; }

    // ----- callbacks -----

    public event Action? Initialized;

    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, string, int>? RewardedReceivedReward;

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialHidden;

    public event Action<string>? BannerLoaded;
    public event Action<string, int>? BannerLoadFailed;
    public event Action<string>? BannerClicked;

    // ----- start-up -----

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void SetVerboseLogging(bool on) => VerboseLogging = on;

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows after the set delay. Without a key it never does.</summary>
    public void InitializeSdk()
    {
        if (_initStarted) return;
        // Returns before _initStarted is set, so a later call made with a key can still start the
        // SDK.
        if (SdkKey.Length == 0)
        {
            EngineLog.Warning("ad mediation: no SDK key set; not initialising");
            return;
        }
        _initStarted = true;
        Verbose("initialising");
        // Pictures that cannot be prepared are only logged and initialisation goes on; running out
        // of memory is passed on to the caller.
        try { Overlay.Prepare(); }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Warning($"ad overlay could not prepare its pictures: {e.Message}"); }
        After(Options.InitDelaySeconds, () =>
        {
            IsInitialized = true;
            Verbose("initialised");
            Raise(() => Initialized?.Invoke());
        });
    }

    public void ShowMediationDebugger()
    {
        Verbose("mediation debugger opened");
        Overlay.ShowDebugger(this);
    }

    // ----- rewarded and interstitial -----

    public void LoadRewardedAd(string unitId) => Load(unitId, AdFormat.Rewarded);
    public bool IsRewardedAdReady(string unitId) => IsReady(unitId, AdFormat.Rewarded);
    public void ShowRewardedAd(string unitId) => Show(unitId, AdFormat.Rewarded);

    public void LoadInterstitial(string unitId) => Load(unitId, AdFormat.Interstitial);
    public bool IsInterstitialReady(string unitId) => IsReady(unitId, AdFormat.Interstitial);
    public void ShowInterstitial(string unitId) => Show(unitId, AdFormat.Interstitial);

    // ----- banner -----

    public void CreateBanner(string unitId, BannerPosition position)
    {
        // An ignored request is not remembered: the caller has to create the banner again after
        // Initialized.
        if (!IsInitialized) { EngineLog.Warning($"ad mediation: banner {unitId} created before initialisation; ignored"); return; }
        if (_banners.ContainsKey(unitId)) return;
        // Stored before the load starts, because the load's timer looks the banner up by id to set
        // Loaded and Creative. It stays hidden until ShowBanner.
        _banners[unitId] = new BannerAd(unitId, position);
        Load(unitId, AdFormat.Banner);
    }

    public void SetBannerBackgroundColor(string unitId, Color color)
    {
        if (_banners.TryGetValue(unitId, out var b)) b.Background = color;
    }

    public void ShowBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var b)) { Verbose($"show of unknown banner {unitId} ignored"); return; }
        if (b.Visible) return;
        b.Visible = true;
        // Showing a banner restarts the shared deadline: shown at second 12 with a refresh of 30,
        // the next one is due at 42, and another banner shown at 40 moves it to 70.
        if (Options.BannerRefreshSeconds > 0) _nextBannerRefresh = _now + Options.BannerRefreshSeconds;
        Overlay.ShowBanner(b);
    }

    public void HideBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var b) || !b.Visible) return;
        b.Visible = false;
        Overlay.HideBanner(b);
    }

    public BannerAd? GetBanner(string unitId) => _banners.GetValueOrDefault(unitId);

    /// <summary>The viewer tapped the banner.</summary>
    public void ClickBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var b) || !b.Visible || !b.Loaded) return;
        b.Clicks++;
        Raise(() => BannerClicked?.Invoke(unitId));
    }

    // ----- information -----

    public AdInfo? GetAdInfo(string unitId)
    {
        // A unit is known from its first load or show, so this also answers for one that has not
        // filled. The creative id carries the fill count: a rewarded unit gives
        // creative-rewarded-0 before its first fill and creative-rewarded-3 after its third.
        if (!_units.TryGetValue(unitId, out var u)) return null;
        return new AdInfo(u.Id, Options.NetworkName, "", $"creative-{u.Format.ToString().ToLowerInvariant()}-{u.Fills}", Options.Revenue);
    }

    public IReadOnlyList<AdUnitStatus> GetUnitStatuses() =>
        _units.Values.Select(u => new AdUnitStatus(u.Id, u.Format, u.State, u.Loads, u.Fills, u.Shows, u.LastError)).ToList();

    /// <summary>
    /// An id never used gives Idle, the same as a unit whose advert was closed.
    /// </summary>
    public AdUnitState GetUnitState(string unitId) => _units.TryGetValue(unitId, out var u) ? u.State : AdUnitState.Idle;

    // ----- the frame -----

    void IWorldSystem.EarlyUpdate() => Tick(World.Current.Clock.UnscaledDeltaTime);

    /// <summary>Advances the SDK's own clock and raises the callbacks that are due.</summary>
    internal void Tick(float dt)
    {
        // Callbacks queued by calls of the last frame come first, in the order they were caused.
        Flush();
        // Moved after the first flush, so a load requested by a callback there is timed from the
        // previous tick and this dt already counts towards its delay.
        _now += dt;
        for (int i = 0; i < _timers.Count; i++)
        {
            // The small tolerance lets a timer run now when rounding in the summed clock leaves it
            // a hair short, instead of a tick late.
            if (_timers[i].Due > _now + 1e-9) continue;
            var run = _timers[i].Run;
            // Removed before it runs, so that it cannot fire twice; stepping i back keeps the
            // timer that slides into this place from being skipped.
            _timers.RemoveAt(i--);
            run();
        }
        if (ActiveSession is { IsOpen: true } s)
        {
            s.Elapsed += dt;
            // RewardGranted limits the payout to one per session. With 15 seconds to play, the
            // first tick that brings Elapsed to 15 queues the reward; an advert closed at 10 gets
            // only the hidden event.
            if (s.Format == AdFormat.Rewarded && s.Finished && !s.RewardGranted)
            {
                s.RewardGranted = true;
                Verbose($"reward earned on {s.UnitId}");
                string unit = s.UnitId;
                Raise(() => RewardedReceivedReward?.Invoke(unit, Options.RewardLabel, Options.RewardAmount));
            }
        }
        if (_now >= _nextBannerRefresh)
        {
            // Counted from now rather than from the missed deadline, so a long frame causes one
            // refresh and not a burst of them.
            _nextBannerRefresh = Options.BannerRefreshSeconds > 0 ? _now + Options.BannerRefreshSeconds : double.MaxValue;
            // Load only sets a timer and queues nothing here, so no handler can add a banner while
            // the dictionary is being walked.
            foreach (var b in _banners.Values)
                if (b.Visible) Load(b.UnitId, AdFormat.Banner, refresh: true);
        }
        // Delivers what the timers and the reward have just queued, within the same tick.
        Flush();
    }

    private void Flush()
    {
        // Works on a copy because callbacks may queue more. Those run in the next batch of the
        // same flush, and the loop ends only when a batch adds nothing.
        while (_pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var a in batch)
            {
                // A throwing handler is logged and the following callbacks still run, though later
                // subscribers of that same event are skipped.
                try { a(); }
                catch (Exception e) { EngineLog.Error($"ad mediation callback failed: {e}"); }
            }
        }
    }

    // ----- inner working -----

    private Unit UnitFor(string unitId, AdFormat format)
    {
        if (!_units.TryGetValue(unitId, out var u))
        {
            u = new Unit(unitId, format);
            _units[unitId] = u;
        }
        return u;
    }

    private void Load(string unitId, AdFormat format, bool refresh = false)
    {
        if (string.IsNullOrEmpty(unitId)) return;
        if (!IsInitialized) { EngineLog.Warning($"ad mediation: load of {unitId} before initialisation; ignored"); return; }
        var u = UnitFor(unitId, format);
        if (u.Format != format) { EngineLog.Warning($"ad mediation: unit {unitId} is a {u.Format} unit, not {format}"); return; }
        // A load already under way is left to finish, and an advert on screen keeps its unit until
        // it is closed.
        if (u.State is AdUnitState.Loading or AdUnitState.Showing) return;
        // A ready advert is kept, so repeated load calls do nothing; only a banner refresh
        // replaces it.
        if (u.State == AdUnitState.Ready && !refresh) return;
        u.State = AdUnitState.Loading;
        u.Loads++;
        int ticket = ++u.LoadTicket;
        Verbose($"loading {format} {unitId}");
        After(Options.LoadDelaySeconds, () =>
        {
            // Drops the result if a newer load has started or the unit has left Loading in the
            // meantime.
            if (u.LoadTicket != ticket || u.State != AdUnitState.Loading) return;
            bool fill;
            // Forced failures use no random draw, so the fill sequence of a seed starts with the
            // first load after them. NextDouble stays below 1, so a fill rate of 1 always fills
            // and 0 never does.
            if (FailuresLeft > 0) { FailuresLeft--; fill = false; }
            else fill = _random.NextDouble() < Options.FillRate;
            if (fill)
            {
                u.State = AdUnitState.Ready;
                u.Fills++;
                u.LastError = null;
                Verbose($"{format} {unitId} loaded");
                if (_banners.TryGetValue(unitId, out var b)) { b.Loaded = true; b.Creative++; }
                RaiseLoaded(u);
            }
            else
            {
                // Nothing retries a full-screen unit; the caller must load again. A visible banner
                // gets another try at its next refresh.
                u.State = AdUnitState.Failed;
                u.LastError = Options.LoadFailureCode;
                Verbose($"{format} {unitId} failed to load ({Options.LoadFailureCode})");
                RaiseLoadFailed(u, Options.LoadFailureCode);
            }
        });
    }

    private bool IsReady(string unitId, AdFormat format) =>
        _units.TryGetValue(unitId, out var u) && u.Format == format && u.State == AdUnitState.Ready;

    private void Show(string unitId, AdFormat format)
    {
        var u = UnitFor(unitId, format);
        // One full-screen advert at a time. A refusal leaves the unit's state alone: one still
        // loading goes on, and one that is ready can be shown later.
        if (ActiveSession is { IsOpen: true } || u.Format != format || u.State != AdUnitState.Ready)
        {
            u.LastError = Options.NotReadyCode;
            Verbose($"show of {unitId} refused: not ready");
            RaiseDisplayFailed(u, Options.NotReadyCode);
            return;
        }
        // The rate is checked first so that, at the default of 0, shows take no draw and do not
        // shift the fill sequence of a seed.
        if (Options.DisplayFailRate > 0 && _random.NextDouble() < Options.DisplayFailRate)
        {
            u.State = AdUnitState.Idle;
            u.LastError = Options.DisplayFailureCode;
            Verbose($"{unitId} failed to display ({Options.DisplayFailureCode})");
            RaiseDisplayFailed(u, Options.DisplayFailureCode);
            return;
        }
        u.State = AdUnitState.Showing;
        u.Shows++;
        var session = format == AdFormat.Rewarded
            ? new AdSession(this, unitId, format, Options.RewardedSeconds, 0)
            : new AdSession(this, unitId, format, Options.InterstitialSeconds, Options.InterstitialSkipSeconds);
        // Set before the overlay opens, so an overlay that asks the SDK already finds this session
        // active and its unit Showing.
        ActiveSession = session;
        Overlay.Open(session);
        Verbose($"showing {format} {unitId}");
        if (format == AdFormat.Rewarded) Raise(() => RewardedDisplayed?.Invoke(unitId));
        else Raise(() => InterstitialDisplayed?.Invoke(unitId));
    }

    internal bool CloseSession(AdSession s)
    {
        // Also refuses a second close, since CanClose needs an open session; the hidden event is
        // thus raised once per advert.
        if (!s.CanClose) return false;
        s.IsOpen = false;
        if (ActiveSession == s) ActiveSession = null;
        if (_units.TryGetValue(s.UnitId, out var u)) u.State = AdUnitState.Idle;
        Overlay.Close(s);
        Verbose($"{s.Format} {s.UnitId} closed{(s.Format == AdFormat.Rewarded ? s.RewardGranted ? " after the reward" : " without reward" : "")}");
        string unit = s.UnitId;
        if (s.Format == AdFormat.Rewarded) Raise(() => RewardedHidden?.Invoke(unit));
        else Raise(() => InterstitialHidden?.Invoke(unit));
        return true;
    }

    internal void ClickSession(AdSession s)
    {
        if (!s.IsOpen) return;
        s.Clicks++;
        string unit = s.UnitId;
        if (s.Format == AdFormat.Rewarded) Raise(() => RewardedClicked?.Invoke(unit));
        else Raise(() => InterstitialClicked?.Invoke(unit));
    }

    private void RaiseLoaded(Unit u)
    {
        string id = u.Id;
        switch (u.Format)
        {
            case AdFormat.Rewarded: Raise(() => RewardedLoaded?.Invoke(id)); break;
            case AdFormat.Interstitial: Raise(() => InterstitialLoaded?.Invoke(id)); break;
            default: Raise(() => BannerLoaded?.Invoke(id)); break;
        }
    }

    private void RaiseLoadFailed(Unit u, int code)
    {
        string id = u.Id;
        switch (u.Format)
        {
            case AdFormat.Rewarded: Raise(() => RewardedLoadFailed?.Invoke(id, code)); break;
            case AdFormat.Interstitial: Raise(() => InterstitialLoadFailed?.Invoke(id, code)); break;
            default: Raise(() => BannerLoadFailed?.Invoke(id, code)); break;
        }
    }

    /// <summary>
    /// The event follows the unit's recorded format. Banners have none, so nothing is raised for
    /// them and only LastError and the verbose log tell of it.
    /// </summary>
    private void RaiseDisplayFailed(Unit u, int code)
    {
        string id = u.Id;
        if (u.Format == AdFormat.Rewarded) Raise(() => RewardedDisplayFailed?.Invoke(id, code));
        else if (u.Format == AdFormat.Interstitial) Raise(() => InterstitialDisplayFailed?.Invoke(id, code));
    }

    /// <summary>
    /// The event is read when the callback runs, not when it is queued, so handlers added or
    /// removed before the flush count.
    /// </summary>
    private void Raise(Action callback) => _pending.Add(callback);

    private void After(float seconds, Action run) => _timers.Add((_now + seconds, run));

    private void Verbose(string line)
    {
        if (VerboseLogging) EngineLog.Info("[mediation] " + line);
    }
}
