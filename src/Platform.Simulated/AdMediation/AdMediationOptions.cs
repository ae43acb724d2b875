using Engine;

namespace Platform.Simulated.AdMediation;

/// <summary>How the simulated ad-mediation SDK behaves: delays, fill, failures and advert lengths.</summary>
public sealed class AdMediationOptions
{
    public const string Prefix = "ads";

    /// <summary>Seconds from Initialize to the "initialised" callback.</summary>
    public float InitDelaySeconds { get; set; } = 0.5f;

    /// <summary>Seconds a load takes before it reports loaded or failed.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>This many loads fail before the fill rate applies (for back-off tests).</summary>
    public int FailFirstLoads { get; set; }

    /// <summary>Error code of a load without fill.</summary>
    public int LoadFailureCode { get; set; } = 204;

    /// <summary>Share of shows of a ready advert that fail to display, 0 to 1.</summary>
    public float DisplayFailRate { get; set; }

    /// <summary>Error code of a failed display.</summary>
    public int DisplayFailureCode { get; set; } = -23;

    /// <summary>Error code of a show asked for an advert that is not ready.</summary>
    public int NotReadyCode { get; set; } = -24;

    /// <summary>Length of a rewarded advert; the reward comes only when it has played this long.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSkipSeconds { get; set; } = 5f;

    /// <summary>Length of an interstitial's animation.</summary>
    public float InterstitialSeconds { get; set; } = 10f;

    /// <summary>Seconds between banner refreshes while it is shown; 0 switches refreshing off.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    public string RewardLabel { get; set; } = "reward";
    public int RewardAmount { get; set; } = 1;
    public string NetworkName { get; set; } = "SimulatedNetwork";
    public double Revenue { get; set; } = 0.001;

    /// <summary>Seed of the fill decisions; null gives a different run each time.</summary>
    public int? Seed { get; set; }

    /// <summary>Options from a settings file (flat JSON, names as below), then the command line ("--ads-fill-rate 0.5").</summary>
    public static AdMediationOptions Read(IReadOnlyList<string> args, string? settingsFile = null)
    {
        var o = new AdMediationOptions();
        if (settingsFile != null) o.Apply(SdkSettingsReader.FromFile(settingsFile).Where(p => p.Key.StartsWith(Prefix + "-", StringComparison.OrdinalIgnoreCase))
            .Select(p => new KeyValuePair<string, string>(p.Key[(Prefix.Length + 1)..], p.Value)));
        o.Apply(SdkSettingsReader.FromCommandLine(args, Prefix));
        return o;
    }

    /// <summary>Applies named values: init-delay, load-delay, fill-rate, fail-first-loads, load-failure-code,
    /// display-fail-rate, display-failure-code, rewarded-seconds, interstitial-skip-seconds,
    /// interstitial-seconds, banner-refresh-seconds, seed.</summary>
    public void Apply(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach (var (rawName, text) in pairs)
        {
            string name = rawName.ToLowerInvariant();
            bool ok = name switch
            {
                "init-delay" => SetSeconds(text, v => InitDelaySeconds = v),
                "load-delay" => SetSeconds(text, v => LoadDelaySeconds = v),
                "fill-rate" => SetShare(text, v => FillRate = v),
                "fail-first-loads" => SdkSettingsReader.TryInt(text, out int n) && n >= 0 && Set(() => FailFirstLoads = n),
                "load-failure-code" => SdkSettingsReader.TryInt(text, out int c1) && Set(() => LoadFailureCode = c1),
                "display-fail-rate" => SetShare(text, v => DisplayFailRate = v),
                "display-failure-code" => SdkSettingsReader.TryInt(text, out int c2) && Set(() => DisplayFailureCode = c2),
                "rewarded-seconds" => SetSeconds(text, v => RewardedSeconds = v),
                "interstitial-skip-seconds" => SetSeconds(text, v => InterstitialSkipSeconds = v),
                "interstitial-seconds" => SetSeconds(text, v => InterstitialSeconds = v),
                "banner-refresh-seconds" => SetSeconds(text, v => BannerRefreshSeconds = v),
                "seed" => SdkSettingsReader.TryInt(text, out int s) && Set(() => Seed = s),
                _ => true, // not ours
            };
            if (!ok) SdkSettingsReader.Reject("ad mediation", rawName, text);
        }
    }

    private static bool Set(Action a) { a(); return true; }

    private static bool SetSeconds(string text, Action<float> set)
    {
        if (!SdkSettingsReader.TryFloat(text, out float v) || v < 0 || v > 3600) return false;
        set(v);
        return true;
    }

    private static bool SetShare(string text, Action<float> set)
    {
        if (!SdkSettingsReader.TryFloat(text, out float v) || v < 0 || v > 1) return false;
        set(v);
        return true;
    }
}
