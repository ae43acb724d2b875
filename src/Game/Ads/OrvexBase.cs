using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using Engine;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Shared helpers of the ads and analytics service: debug lines, delays, HTTP.</summary>
public static class OrvexBase
{
    /// <summary>Debug lines are written only while this is on; copied from the configuration at start-up.</summary>
    public static bool debug;

    public const string prefix = "fx:";

    /// <summary>Tells whether uploads may start; tests and odd desktops may replace it.</summary>
    public static Func<bool> NetworkProbe { get; set; } = DefaultNetworkProbe;

    public static void Log(string s)
    {
        if (debug) EngineLog.Info(prefix + s);
    }

    public static void Log(string s, Exception e)
    {
        if (debug) EngineLog.Info(prefix + s + " " + e);
    }

    /// <summary>A line written whatever the debug flag says.</summary>
    internal static void Always(string s) => EngineLog.Info(prefix + s);

    internal static void AlwaysError(string s) => EngineLog.Error(prefix + s);

    /// <summary>Current Unix time in whole seconds (UTC).</summary>
    public static int GetTimestamp() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public delegate void DelayRunDelegate();

    /// <summary>Calls <paramref name="run"/> after <paramref name="seconds"/> of game time, as a routine of <paramref name="host"/>.</summary>
    public static void DelayRun(Component host, int seconds, DelayRunDelegate run)
    {
        if (host == null || host.IsDestroyed) { Log("delay run without a live host dropped"); return; }
        host.StartRoutine(Delay(seconds, run));
    }

    private static IEnumerator Delay(int seconds, DelayRunDelegate run)
    {
        yield return new WaitForSeconds(seconds);
        run();
    }

    public static void HttpSend(Component host, HttpBean httpBean, SuccessDelegate success, FailDelegate fail)
    {
        if (host == null || host.IsDestroyed) { Log("http send without a live host dropped"); return; }
        host.StartRoutine(MoneyTree.Ads.HttpSend.Run(httpBean, success, fail));
    }

    public static void HttpSendWithRetry(Component host, HttpBean httpBean, int retryTimes, int retryInterval,
        HttpRetryManager.RetrySuccessDelegate success, HttpRetryManager.RetryFailDelegate fail, HttpRetryManager.LastRun last)
    {
        new HttpRetryManager(host, httpBean, retryTimes, retryInterval, success, fail, last).Send();
    }

    /// <summary>True when the machine has a network connection (or the log store is on this machine).</summary>
    public static bool IsNetworkOk()
    {
        try { return NetworkProbe(); }
        catch (Exception e) when (e is NetworkInformationException or InvalidOperationException)
        {
            Log("network check failed", e);
            return false;
        }
    }

    private static bool DefaultNetworkProbe()
    {
        // A store on this machine needs no outside connection.
        if (Uri.TryCreate(OrvexAnalytics.instance.postUrl, UriKind.Absolute, out var u) &&
            (u.IsLoopback || (IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip))))
            return true;
        return NetworkInterface.GetIsNetworkAvailable();
    }

    /// <summary>Reads a file shipped in the streaming assets and hands its text ("" when unreadable) to <paramref name="fileContent"/>.</summary>
    public static IEnumerator ReadStreamAssetsFile(string fileName, Action<string> fileContent)
    {
        string path = Path.Combine(Application.StreamingAssetsPath, fileName);
        if (path.Contains("://") || path.Contains(":///"))
        {
            var request = Engine.WebRequest.Get(path).Send();
            yield return request;
            fileContent(request.Succeeded ? request.Text : "");
            yield break;
        }
        string text = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) Log("no file at " + path);
            else if (info.Length > MaxShippedFileBytes) Always($"{fileName} is larger than {MaxShippedFileBytes} bytes; not read");
            else text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Always($"cannot read {fileName}: {e.Message}");
        }
        fileContent(text);
    }

    private const long MaxShippedFileBytes = 1024 * 1024;
}
