/*
 * Records where an install came from and passes that record to a single listener, at most once per
 * helper. InnerInit attaches an AppsflyerMono to a child object of the host and starts the SDK
 * with it as receiver; the SDK's conversion data then goes through that component to Callback,
 * which fills info and runs CallOnce. Listener and data can arrive in either order, because
 * SetAttributionInfoListener and the data side both lead to CallOnce, which does nothing until
 * both are present. EditorCallBack fills info without the SDK.
 */
using Engine;
using Platform.Simulated.Attribution;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Learns once per run where the install came from and tells one listener.</summary>
public abstract class AttributionHelper
{
    public AttributionInfo? info;
    public Action<AttributionInfo>? attributionInfoDelegate;
    /// <summary>
    /// Set at the first delivery and not cleared afterwards, so later data can replace info but
    /// does not reach the listener again.
    /// </summary>
    public bool hasCall;

    private static AttributionHelper? s_instance;

    /// <summary>The single attribution component of the process.</summary>
    public static AttributionHelper instance => s_instance ??= new AppsflyerHelper();

    public virtual string getAttrName() => "";
    public virtual string getAttrVersion() => "";
    public virtual void update() { }
    public abstract void InnerInit(Component host, OrvexConfig config);
    public virtual string GetAttributionDeviceId() => "";

    public void Init(Component host, OrvexConfig config) => InnerInit(host, config);

    public void SetAttributionInfoListener(Action<AttributionInfo>? callback)
    {
        // One slot only: a second callback replaces the first, and one set after delivery is
        // stored but not called.
        attributionInfoDelegate = callback;
        if (info != null) CallOnce();
    }

    public AttributionInfo? GetAttributionInfo() => info;

    public void CallOnce()
    {
        if (attributionInfoDelegate == null || hasCall || info == null) return;
        // Set before the call, so a listener that registers again from inside its own callback is
        // not called twice, and one that throws is not retried.
        hasCall = true;
        try { attributionInfoDelegate(info); }
        catch (Exception e) { EngineLog.Error($"attribution listener failed: {e}"); }
        // Sent even when the listener threw, since the exception is caught above; without a
        // listener nothing is logged, because the guard returns first.
        Orvex.Log(OrvexEvent.ATTR_ON, new Dictionary<string, string?>
        {
            ["attr_name"] = getAttrName(),
            ["attr_version"] = getAttrVersion(),
            ["attr_id"] = GetAttributionDeviceId(),
            ["network"] = info.network,
            ["campaign"] = info.campaign,
            ["adgroup"] = info.adgroup,
            ["createive"] = info.createive,
        });
    }

    /// <summary>Stands in for attribution where no attribution SDK answers (editor runs).</summary>
    public void EditorCallBack()
    {
        // The channel's name becomes the network; Editor is used when there is no Orvex instance.
        var channel = Orvex.instance?.editorChannel ?? EditorChannel.Editor;
        info = new AttributionInfo { network = channel.ToString(), campaign = "editor", adgroup = "editor", createive = "editor" };
        CallOnce();
    }

    /// <summary>Forgets everything learned (a new process, for tests).</summary>
    internal static void Reset() => s_instance = null;
}

public static class AttributionFactory
{
    public static AttributionHelper Build() => AttributionHelper.instance;
}

/// <summary>Attribution through the install-attribution SDK.</summary>
public sealed class AppsflyerHelper : AttributionHelper
{
    public const string InternalObjectName = "InternalObject";

    public static AttributionHelper GetInstance() => instance;

    public override string getAttrName() => "appsflyer";
    public override string getAttrVersion() => "v0.1.0-appsflyer";
    public override string GetAttributionDeviceId() => AttributionSdk.Current.GetDeviceId();

    public override void InnerInit(Component host, OrvexConfig config)
    {
        if (string.IsNullOrEmpty(config.appsflyerKey)) OrvexBase.AlwaysError("find error! no appsflyer key has set");
        // Reuses a child object and receiver already present, so repeated set-up does not stack a
        // second receiver.
        var holder = host.GameObject.FindChild(InternalObjectName);
        if (holder != null) OrvexBase.Always("find InternalObject auto");
        else
        {
            holder = new GameObject(InternalObjectName, host.GameObject);
            OrvexBase.Always("add InternalObject auto");
        }
        var receiver = holder.GetComponent<AppsflyerMono>() ?? holder.AddComponent<AppsflyerMono>();
        // Linked before the SDK starts, so conversion data that arrives at once finds its helper.
        receiver.helper = this;

        var sdk = AttributionSdk.Current;
        sdk.SetDebugLog(config.debug);
        sdk.SetCollectAndroidId(true);
        sdk.RequestResponse += (status, _) => sdk.Log("AppsFlyerOnRequestResponse", " status code " + status);
        sdk.Init(config.appsflyerKey ?? "", config.appleid, receiver);
        sdk.Start();
    }

    /// <summary>Turns the SDK's conversion data into the attribution record.</summary>
    public void Callback(Dictionary<string, object?> map)
    {
        // Without this entry info keeps its value and the listener is not told.
        if (!map.TryGetValue("af_status", out var status))
        {
            OrvexBase.AlwaysError("conversion data has no \"af_status\"; attribution unknown for this run");
            return;
        }
        AttributionInfo result;
        // An exact, case-sensitive match; a null status or other text counts as organic.
        if (status?.ToString() == "Non-organic")
        {
            result = new AttributionInfo
            {
                network = Entry(map, "media_source"),
                campaign = Entry(map, "campaign"),
                adgroup = Entry(map, "af_siteId"),
                createive = Entry(map, ""),
            };
        }
        else
        {
            result = new AttributionInfo { network = "Organic", campaign = "", adgroup = "", createive = "" };
        }
        info = result;
        CallOnce();
    }

    /// <summary>
    /// A missing key or null value gives null. Booleans become lowercase text and numbers use the
    /// invariant culture, so 1.5 reads "1.5" under a comma locale too.
    /// </summary>
    private static string? Entry(Dictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var v) ? v switch { null => null, bool b => b ? "true" : "false", _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) } : null;
}

/// <summary>Receives the attribution SDK's callbacks.</summary>
public sealed class AppsflyerMono : Behaviour, IConversionDataListener
{
    internal AppsflyerHelper? helper;

    public void onConversionDataSuccess(string conversionData)
    {
        OrvexBase.Always("callback " + conversionData);
        var map = AttributionSdk.Current.ConversionDataToMap(conversionData);
        (helper ?? (AppsflyerHelper)AttributionHelper.instance).Callback(map);
    }

    /// <summary>
    /// Only logged: info stays as it was and CallOnce is not run.
    /// </summary>
    public void onConversionDataFail(string error) => OrvexBase.Always("callback onConversionDataFail" + error);

    public void onAppOpenAttribution(string attributionData) => OrvexBase.Always("callback onAppOpenAttribution" + attributionData);

    public void onAppOpenAttributionFailure(string error) => OrvexBase.Always("callback error onAppOpenAttributionFailure" + error);
}
