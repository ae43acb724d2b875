using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine;
using Platform.Simulated.PhoneBridge;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>The description of this device that goes with every uploaded event.</summary>
public sealed class StaticInfo
{
    public string gameName = "";
    public string pn = "";
    public string appVersion = "";
    public string deviceid = "";
    public string platform = "android";
    public string idfa = "";
    public string uid = "";
    public string sessionId = "";
    public string idfv = "";
    public string android_id = "";
    public string attrid = "";
    // Never filled: the event filter leaves it out of "game_start".
    public string? band;
    public string model = "";
    public string deviceName = "";
    public string systemVersion = "";
    public string network = "none";

    private static Task<string>? s_networkAhead;

    /// <summary>
    /// Starts on a worker what the description reads from the system and the data folder (the
    /// installation ids, made on a first start, and the network kind), so the SDK's start on the
    /// loading screen does not wait for files and the network stack. The first description made
    /// after this takes the network kind found here.
    /// </summary>
    public static Task PrepareAhead()
    {
        string folder = Application.PersistentDataPath;
        return s_networkAhead = Task.Run(() =>
        {
            foreach (var name in new[] { "device", "gaid", SecureSettings.AndroidId })
                Guarded(() => InstallationIds.Get(name, folder), "get " + name + " id catch exception");
            return NetworkKind();
        });
    }

    /// <summary>An empty description (before start-up).</summary>
    public StaticInfo() { }

    public StaticInfo(string gameName, string attributionDeviceId)
    {
        this.gameName = gameName ?? "";
        pn = OrvexSettings.Current.PackageName;
        appVersion = Guarded(OrvexBridgeBase.getAppVersion, "get appversion catch exception");
        deviceid = Guarded(() => InstallationIds.Get("device"), "get device id catch exception");
        idfa = Guarded(OrvexBridgeBase.getGaid, "get idfa catch exception");
        sessionId = deviceid + "_" + DateTimeOffset.UtcNow.ToUnixTimeSeconds() + "_" + Random.Shared.Next(0, 100);
        android_id = Guarded(() => SecureSettings.getString(SecureSettings.AndroidId), "get android id catch exception");
        attrid = attributionDeviceId ?? "";
        model = "Desktop " + RuntimeInformation.OSArchitecture;
        deviceName = Guarded(() => Environment.MachineName, "get device name catch exception");
        systemVersion = RuntimeInformation.OSDescription;
        network = TakeNetworkAhead() ?? NetworkKind();
    }

    private static string? TakeNetworkAhead()
    {
        if (Interlocked.Exchange(ref s_networkAhead, null) is not { } ahead) return null;
        try { return ahead.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OrvexBase.Log("network kind found ahead failed; asked again", e);
            return null;
        }
    }

    private static string Guarded(Func<string?> read, string failLine)
    {
        try { return read() ?? ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            OrvexBase.Log(failLine, e);
            return "";
        }
    }

    /// <summary>"wifi" for a local-area connection, "4g" for a carrier data connection, else "none".</summary>
    private static string NetworkKind()
    {
        try
        {
            bool carrier = false;
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up) continue;
                switch (n.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Wireless80211:
                    case NetworkInterfaceType.Ethernet:
                    case NetworkInterfaceType.GigabitEthernet:
                    case NetworkInterfaceType.FastEthernetT:
                    case NetworkInterfaceType.FastEthernetFx:
                        return "wifi";
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                    case NetworkInterfaceType.Ppp:
                        carrier = true;
                        break;
                }
            }
            return carrier ? "4g" : "none";
        }
        catch (NetworkInformationException)
        {
            return "none";
        }
    }
}
