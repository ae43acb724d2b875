using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

// Connection flood against a running server: many idle TCP connections from a few addresses
// (each opened and then left silent, opened again when the server closes it), while another
// address times GET /timestamp, each on a fresh connection. Loopback addresses 127.0.0.x stand
// in for separate clients. Prints how many connections the server holds and the probe latencies,
// first without the flood, then under it.
//
//   dotnet run -c Release --project bench/ConnectionFlood -- --url http://127.0.0.1:5080
//       [--connections 10000] [--flood-from 127.0.0.2] [--probe-from 127.0.0.9] [--seconds 60] [--probes-per-second 5]

var url = new Uri(Arg("--url") ?? "http://127.0.0.1:5080");
var connections = int.Parse(Arg("--connections") ?? "10000", CultureInfo.InvariantCulture);
var floodFrom = (Arg("--flood-from") ?? "127.0.0.2").Split(',').Select(IPAddress.Parse).ToArray();
var probeFrom = IPAddress.Parse(Arg("--probe-from") ?? "127.0.0.9");
var seconds = int.Parse(Arg("--seconds") ?? "60", CultureInfo.InvariantCulture);
var probesPerSecond = int.Parse(Arg("--probes-per-second") ?? "5", CultureInfo.InvariantCulture);
var server = new IPEndPoint(IPAddress.Parse(url.Host), url.Port);

Console.WriteLine($"server {server}, {connections} idle connections from {string.Join(", ", floodFrom.Select(a => a.ToString()))}, probes from {probeFrom}");
Report("no flood", await ProbeAsync(TimeSpan.FromSeconds(5)));

long opened = 0, closedByServer = 0, connectFailures = 0, open = 0;
using var stop = new CancellationTokenSource();
var clock = Stopwatch.StartNew();
// Connects go out a few hundred at a time, as a real flood from one host would.
using var connectGate = new SemaphoreSlim(256);
var flood = Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
{
    var from = floodFrom[i % floodFrom.Length];
    while (!stop.IsCancellationRequested)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await connectGate.WaitAsync(stop.Token).ContinueWith(_ => { });
        if (stop.IsCancellationRequested)
            return;
        try
        {
            await socket.ConnectAsync(server, stop.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            Interlocked.Increment(ref connectFailures);
            connectGate.Release();
            await Task.Delay(200).ContinueWith(_ => { });
            continue;
        }
        connectGate.Release();
        Interlocked.Increment(ref opened);
        Interlocked.Increment(ref open);
        try
        {
            // Silent until the server gives up on it.
            var buffer = new byte[16];
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
        Interlocked.Decrement(ref open);
        if (!stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref closedByServer);
            // A little pause before the next try, so a refusing server is not a busy loop on our side.
            await Task.Delay(100).ContinueWith(_ => { });
        }
    }
})).ToArray();

var sampler = Task.Run(async () =>
{
    while (!stop.IsCancellationRequested)
    {
        await Task.Delay(5000).ContinueWith(_ => { });
        // A connection the server has closed but the flood has not yet noticed still counts as open here for a moment.
        Console.WriteLine($"  {clock.Elapsed.TotalSeconds,5:F0} s: {Interlocked.Read(ref open)} open, {Interlocked.Read(ref opened)} opened, " +
            $"{Interlocked.Read(ref closedByServer)} closed by the server, {Interlocked.Read(ref connectFailures)} connects failed");
    }
});

await Task.Delay(TimeSpan.FromSeconds(Math.Min(10, seconds / 3)));
Report("under the flood", await ProbeAsync(TimeSpan.FromSeconds(seconds - Math.Min(10, seconds / 3))));
Console.WriteLine($"held at the end: {Interlocked.Read(ref open)} of {connections}; {Interlocked.Read(ref opened)} connections opened in all, " +
    $"{Interlocked.Read(ref closedByServer)} closed by the server");
stop.Cancel();
await Task.WhenAll(flood.Append(sampler)).ContinueWith(_ => { });
return 0;

async Task<List<double?>> ProbeAsync(TimeSpan length)
{
    var results = new List<double?>();
    var end = Stopwatch.StartNew();
    var interval = TimeSpan.FromSeconds(1.0 / probesPerSecond);
    while (end.Elapsed < length)
    {
        var started = Stopwatch.StartNew();
        results.Add(await OneProbeAsync());
        var rest = interval - started.Elapsed;
        if (rest > TimeSpan.Zero)
            await Task.Delay(rest);
    }
    return results;
}

// One GET /timestamp on a new connection from the probe address; null when it failed or took over 5 s.
async Task<double?> OneProbeAsync()
{
    var watch = Stopwatch.StartNew();
    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
    try
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(probeFrom, 0));
        await socket.ConnectAsync(server, timeout.Token);
        var request = Encoding.ASCII.GetBytes($"GET /timestamp HTTP/1.1\r\nHost: {url.Authority}\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(request, SocketFlags.None, timeout.Token);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        int read;
        while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0)
            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
        return answer.ToString().StartsWith("HTTP/1.1 200", StringComparison.Ordinal) ? watch.Elapsed.TotalMilliseconds : null;
    }
    catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
    {
        return null;
    }
}

static void Report(string phase, List<double?> results)
{
    var ok = results.Where(r => r is not null).Select(r => r!.Value).Order().ToList();
    string At(double q) => ok.Count == 0 ? "-" : ok[Math.Min(ok.Count - 1, (int)(q * ok.Count))].ToString("F1", CultureInfo.InvariantCulture);
    Console.WriteLine($"{phase}: {results.Count} probes, {results.Count - ok.Count} failed; latency ms p50 {At(0.5)}, p95 {At(0.95)}, " +
        $"max {(ok.Count == 0 ? "-" : ok[^1].ToString("F1", CultureInfo.InvariantCulture))}");
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
