using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP GET or POST on a shared HttpClient. The request runs off the main thread; its
/// result is handed back on the main thread (next frame), where <see cref="Completed"/> is
/// raised. A routine can yield the request to wait for it. The answer's body is bounded
/// (<see cref="MaxResponseBytes"/>): a longer one is refused as it arrives, never held whole.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? _body;
    private string _contentType = "application/json";
    private bool _sent;

    private WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Seconds before the request is abandoned; 0 means no limit.</summary>
    public float TimeoutSeconds { get; set; } = 30;

    /// <summary>Largest body a request accepts unless it says otherwise.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    /// <summary>Largest answer body accepted; a longer one fails the request with "Response too large".</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool IsDone { get; private set; }
    public long ResponseCode { get; private set; }

    /// <summary>Null on success (a 2xx answer); otherwise why it failed.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error == null;
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Bytes);
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;
    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread once the request is done, successful or not.</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/json")
    {
        var r = new WebRequest("POST", url) { _body = body, _contentType = contentType };
        return r;
    }

    public WebRequest SetHeader(string name, string value)
    {
        _headers.Add(new(name, value));
        return this;
    }

    public WebRequest WithTimeout(float seconds)
    {
        TimeoutSeconds = seconds;
        return this;
    }

    public WebRequest WithMaxBytes(long bytes)
    {
        MaxResponseBytes = Math.Max(0, bytes);
        return this;
    }

    /// <summary>Starts the request (once) and returns it, so it can be yielded.</summary>
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        var world = World.Current;
        world.CountWebRequest();
        var dispatcher = world.Dispatcher;
        _ = RunAsync(dispatcher);
        return this;
    }

    private async Task RunAsync(MainThreadDispatcher dispatcher)
    {
        long code = 0;
        string? error = null;
        byte[] bytes = Array.Empty<byte>();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using var cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"not an http address: {Url}");
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_body != null)
            {
                message.Content = new ByteArrayContent(_body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
            }
            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(",", h.Value);
            (bytes, error) = await ReadBounded(response.Content, MaxResponseBytes, cts.Token).ConfigureAwait(false);
            if (error == null && !response.IsSuccessStatusCode) error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or ArgumentException or IOException or UriFormatException or InvalidOperationException)
        {
            error = e is HttpRequestException h && h.InnerException != null ? $"Cannot connect to destination host ({h.InnerException.Message})" : e.Message;
        }
        dispatcher.Post(() => Finish(code, error, bytes, headers));
    }

    /// <summary>The body, or an error as soon as it is known to pass <paramref name="limit"/> bytes.</summary>
    private static async Task<(byte[] Bytes, string? Error)> ReadBounded(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > limit)
            return (Array.Empty<byte>(), $"Response too large ({declared} bytes, limit {limit})");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > limit)
                return (Array.Empty<byte>(), $"Response too large (more than {limit} bytes)");
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }

    private void Finish(long code, string? error, byte[] bytes, Dictionary<string, string> headers)
    {
        ResponseCode = code;
        Error = error;
        Bytes = bytes;
        foreach (var (k, v) in headers) _responseHeaders[k] = v;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"web request callback failed for {Url}: {e}"); }
    }
}
