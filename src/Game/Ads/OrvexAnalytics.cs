using System.Collections.Concurrent;
using Engine;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Queues analytics events and uploads them to the log store in batches.</summary>
public sealed class OrvexAnalytics
{
    public const int maxBatchSize = 100;
    public const int maxQueueSize = 1000;
    public const float COOL_DOWN = 5.0f;

    private static OrvexAnalytics? s_instance;
    private static readonly object InstanceGate = new();
    private readonly object _addGate = new();

    public static OrvexAnalytics instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            lock (InstanceGate) return s_instance ??= new OrvexAnalytics();
        }
    }

    public readonly ConcurrentQueue<OrvexLogItem> queues = new();
    public float sendCoolDown = 3.0f;
    public string postUrl;
    public string chnPostUrl;

    private OrvexAnalytics()
    {
        postUrl = OrvexSettings.Current.PostUrl;
        chnPostUrl = OrvexSettings.Current.ChnPostUrl;
    }

    /// <summary>Queues the event; false (and the event dropped) while 1000 are waiting.</summary>
    public bool AddLog(OrvexLogItem item)
    {
        // Count and enqueue together so several threads cannot overfill the queue.
        lock (_addGate)
        {
            if (queues.Count >= maxQueueSize) return false;
            queues.Enqueue(item);
            return true;
        }
    }

    public void SetChn() => postUrl = chnPostUrl;

    public bool CanSend() => !queues.IsEmpty && OrvexBase.IsNetworkOk();

    /// <summary>Called every frame once the service has started.</summary>
    public void UpdateSend(Component host)
    {
        if (sendCoolDown < 0)
        {
            if (CanSend()) SendOneBatch(host);
            sendCoolDown = COOL_DOWN;
        }
        else
        {
            sendCoolDown -= Time.DeltaTime;
        }
    }

    public void SendOneBatch(Component host)
    {
        var batch = new List<OrvexLogItem>(maxBatchSize);
        while (batch.Count < maxBatchSize && queues.TryDequeue(out var item)) batch.Add(item);
        if (batch.Count > 0) SendHttp(batch, host);
    }

    public void SendHttp(List<OrvexLogItem> batch, Component host)
    {
        var logs = batch.Select(i => i.ToMap()).ToList();
        string body = OrvexJson.Serialize(new Dictionary<string, object> { ["__logs__"] = logs });
        // The batch carries the device description (ids): only its size is logged.
        OrvexBase.Log(postUrl + " " + body.Length + " chars");
        var headers = new Dictionary<string, string>
        {
            ["x-log-apiversion"] = "0.6.0",
            ["x-log-bodyrawsize"] = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var bean = new HttpBean(HttpMethod.POSTJSON, postUrl, body, headers);
        OrvexBase.HttpSendWithRetry(host, bean, 3, 5, SendSuccess, SendFail, LastRun);
    }

    public bool SendSuccess(string text)
    {
        OrvexBase.Log("send log success");
        return true;
    }

    public void SendFail(long code, string message) => OrvexBase.Log("send log fail");

    public void LastRun(bool isSuccess) => sendCoolDown = -1;

    /// <summary>A fresh uploader (a new process, for tests).</summary>
    internal static void Reset()
    {
        lock (InstanceGate) s_instance = null;
    }
}
