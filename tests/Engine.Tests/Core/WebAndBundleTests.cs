/*
 * Checks web requests against a small local HTTP server, and asset bundles against files in the
 * host's data folder. A request is started with Send and makes progress in the background, so the
 * tests step the host in real time until it is done and then read its result or its error.
 * Failures are expected as values on the request, or as null plus a log line for bundles, and not
 * as exceptions. The server is opened by the tests that need answers and closed with them.
 */
using System.Collections;
using System.Net;
using System.Text;
using Engine;

namespace Engine.Tests.Core;

public sealed class WebAndBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A tiny loopback server: echoes the method, a header and the body; "/slow" never answers in time.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly HttpListener _listener;
        private readonly CancellationTokenSource _stop = new();

        public EchoServer()
        {
            // The port is picked at random and may be taken, in which case Start throws and
            // another one is tried. The filter lets attempts 0 to 19 retry, so a failure on the
            // 21st try reaches the test.
            for (int attempt = 0; ; attempt++)
            {
                // A listener that failed to start is disposed, so every attempt needs a new one.
                var listener = new HttpListener();
                Port = Random.Shared.Next(20000, 32000); // below the usual ephemeral range
                try
                {
                    listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
                    listener.Start();
                    _listener = listener;
                    break;
                }
                catch (HttpListenerException) when (attempt < 20) { }
            }
            // Started after the loop, when _listener is set; Serve reads that field at once.
            _ = Task.Run(Serve);
        }

        public int Port { get; }
        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, and that is how the loop ends
                // on Dispose.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Every request gets its own task, so one that sits in the slow path does not hold
                // up accepting others.
                _ = Task.Run(async () =>
                {
                    // Five seconds is far beyond the 0.3 s limit that the timeout test sets.
                    if (ctx.Request.Url!.AbsolutePath == "/slow") await Task.Delay(5000);
                    string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
                    // A request without the x-test header leaves the middle part empty.
                    var answer = Encoding.UTF8.GetBytes($"{ctx.Request.HttpMethod}|{ctx.Request.Headers["x-test"]}|{body}");
                    ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/missing" ? 404 : 200;
                    // A client that has timed out may be gone by now, so a failed write is ignored
                    // here.
                    try { await ctx.Response.OutputStream.WriteAsync(answer); ctx.Response.Close(); }
                    catch (Exception) { }
                });
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
        }
    }

    private sealed class Host : Behaviour { }

    [Fact]
    public void Post_with_headers_completes_on_the_main_thread_and_can_be_awaited_by_a_routine()
    {
        using var server = new EchoServer();
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        string? seen = null;
        var host = new GameObject("h").AddComponent<Host>();
        host.StartRoutine(Fetch());
        // The request needs real time to finish, so frames are stepped until the routine has set
        // seen.
        Assert.True(_host.StepUntilReal(() => seen != null, TimeSpan.FromSeconds(10)));
        Assert.Equal("POST|yes|hello", seen);
        Assert.Equal(mainThread, completedOn);

        IEnumerator Fetch()
        {
            var request = WebRequest.Post(server.Url("/echo"), "hello", "text/plain").SetHeader("x-test", "yes");
            // Subscribed before Send, so completion cannot come before the handler is in place.
            request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
            yield return request.Send();
            Assert.Null(request.Error);
            Assert.Equal(200, request.ResponseCode);
            // Set last, so the wait outside ends successfully only after the checks above have
            // passed.
            seen = request.Text;
        }
    }

    [Fact]
    public void A_request_counts_as_sent_when_started_once_even_if_it_fails_or_is_sent_twice()
    {
        // Taken as a baseline, so the checks measure the change and not the total.
        int before = _host.World.WebRequestsSent;
        // Creating a request does not count, and neither does a second Send. The bad address shows
        // that the count goes up on starting and does not depend on success.
        var request = WebRequest.Get("not an address");
        Assert.Equal(before, _host.World.WebRequestsSent);
        request.Send();
        request.Send();
        Assert.Equal(before + 1, _host.World.WebRequestsSent);
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Error);
        Assert.Equal(before + 1, _host.World.WebRequestsSent);
    }

    [Theory]
    [InlineData("/missing", 0f, "404")]
    [InlineData("/slow", 0.3f, "timeout")]
    public void Failures_are_reported_not_thrown(string path, float timeout, string expected)
    {
        using var server = new EchoServer();
        var request = WebRequest.Get(server.Url(path));
        // A timeout of 0 in the test data means that the request keeps its default limit.
        if (timeout > 0) request.TimeoutSeconds = timeout;
        request.Send();
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Contains(expected, request.Error!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Unreachable_host_fails_cleanly()
    {
        // Normally nothing listens on port 1 of the local machine, so the connection itself fails
        // and there is no response code to look at.
        var request = WebRequest.Get("http://127.0.0.1:1/nothing").Send();
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Error);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void Bundle_is_opened_once_and_its_assets_read_by_name()
    {
        string path = Path.Combine(_host.World.DataPath, "config.bundle");
        // The text starts with a byte order mark, which must not show up in Text; otherwise the
        // first column would be named with an invisible character in front of "a".
        AssetBundle.Write(path, new Dictionary<string, byte[]> { ["tree.csv"] = Encoding.UTF8.GetBytes("\uFEFFa,b\n1,2") });
        var first = AssetBundle.LoadFromFile(path)!;
        // The same path gives the same object, so the file is not opened a second time.
        Assert.Same(first, AssetBundle.LoadFromFile(path));
        Assert.Equal("a,b\n1,2", first.LoadAsset<TextAsset>("tree.csv")!.Text);
        Assert.Null(first.LoadAsset<TextAsset>("nothing.csv"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_or_damaged_bundle_gives_nothing_and_a_log_line(bool exists)
    {
        string path = Path.Combine(_host.World.DataPath, "broken.bundle");
        // The file exists but is no archive, so this case fails on reading and the other on
        // finding the file; both must end the same way.
        if (exists) File.WriteAllText(path, "this is not a zip");
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The line has to name the file, so that the log tells which bundle could not be loaded.
        Assert.Single(log.Lines, l => l.Contains("broken.bundle"));
    }
}
