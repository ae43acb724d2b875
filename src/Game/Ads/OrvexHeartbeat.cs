/*
 * Keeps a chain going in which SendHeartbeat logs, then schedules itself through
 * OrvexBase.DelayRun on the host, until the host is destroyed.
 */
using System.Globalization;
using Engine;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Logs "heartbeat" with the game clock, ever less often: 10, 20, 40 ... seconds apart, at most 300 (after one wait of 320).</summary>
public sealed class OrvexHeartbeat
{
    private static OrvexHeartbeat? s_instance;

    public static OrvexHeartbeat instance => s_instance ??= new OrvexHeartbeat();

    public int nextInterval = 10;
    public int interval = 10;
    public int maxInterval = 300;
    public Component? hostObject;

    public void StartToSend(Component host)
    {
        hostObject = host;
        // Half the interval, because SendHeartbeat doubles before waiting: 10 / 2 = 5, then 5 * 2
        // = 10 seconds.
        nextInterval = interval / 2;
        SendHeartbeat();
    }

    public void SendHeartbeat()
    {
        if (hostObject == null || hostObject.IsDestroyed) return;
        Orvex.Log(OrvexEvent.HEARTBEAT, new Dictionary<string, string?>
        {
            ["passTime"] = ((long)World.Current.Clock.GameTime).ToString(CultureInfo.InvariantCulture),
        });
        // The limit is tested before doubling, so 160 becomes 320, and the next wait drops to 300.
        nextInterval = nextInterval < maxInterval ? nextInterval * 2 : maxInterval;
        OrvexBase.DelayRun(hostObject, nextInterval, SendHeartbeat);
    }

    internal static void Reset() => s_instance = null;
}
