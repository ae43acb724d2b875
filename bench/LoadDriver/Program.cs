/*
 * Runs one task per client; each builds a request, encrypts it once and posts the same body until
 * it is answered or the grace time runs out. The tasks share one HttpClient, two concurrent
 * collections and counters changed through Interlocked. With a kill time set, a side task kills
 * and restarts the server meanwhile. When the tasks have ended, the server is stopped before its
 * store is opened in this process, and this run's rows are compared with the ids in `answered`.
 * The exit code is 0 for a pass, 1 for a fail and 2 for rejected options.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Services;

// Load run of the redeem server: many clients submitting reviews to a server in its own process,
// optionally killed with SIGKILL half-way and started again on the same store. At the end the
// stored reviews are compared with the answers: every review answered with a new id must be
// stored, once, and (since a client resends what was not answered) every stored one answered.
//
//   dotnet run -c Release --project bench/LoadDriver -- --clients 200 --seconds 60 [--kill-at 30]
//       [--db-connection "Host=...;Database=..."] [--services PATH-TO-Services.dll]

var options = Options.Parse(args);
if (options is null)
    return 2;

var folder = Path.Combine(Path.GetTempPath(), "mt-load-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
// Sixteen ASCII characters give sixteen UTF-8 bytes in ClientCipher, which is an AES-128 key; AES
// accepts only 16, 24 or 32 bytes.
var key = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789", 16);
var port = FreePort();
// Devices of this run only, so a shared PostgreSQL that already holds reviews is checked fairly.
var runTag = Guid.NewGuid().ToString("N")[..8];
// One object makes both starts, so a restarted server gets the same port, database and key, and
// bodies encrypted before the kill can still be resent.
var server = new ServerProcess(options.ServicesDll, folder, port, key, options.DbConnection);
server.Start();
await server.WaitReadyAsync();

// A client has one request in flight at a time, so a connection per client keeps waiting for a
// free connection out of the latencies.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    // A request that runs past this throws TaskCanceledException, which the client loop counts as
    // a failure and answers with a resend.
    Timeout = TimeSpan.FromSeconds(15),
};
var submitUrl = new Uri($"http://127.0.0.1:{port}/submitV2");
// Review id to the client that first received it. A second TryAdd of the same id fails, and that
// is how repeated ids are found.
var answered = new ConcurrentDictionary<string, int>();
var latencies = new ConcurrentBag<double>();
long failures = 0, refusals = 0, repeats = 0, resends = 0, answeredAfterResend = 0, abandoned = 0;

// Started only once the server is ready, so start-up time counts neither towards the run nor
// towards the kill time.
var stopwatch = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(options.Seconds);
// How long past the end a request still unanswered is sent again.
var resendGrace = TimeSpan.FromSeconds(30);
// Without a kill time this is a finished task, so the await further down works either way. If the
// kill time lies past the end, that await holds the final stop back until the restart is done.
var killTask = options.KillAt is { } killAt
    ? Task.Run(async () =>
    {
        await Task.Delay(TimeSpan.FromSeconds(killAt));
        server.Kill();
        Console.WriteLine($"killed the server (SIGKILL) at {stopwatch.Elapsed.TotalSeconds:F1} s");
        server.Start();
        await server.WaitReadyAsync();
        Console.WriteLine($"server back at {stopwatch.Elapsed.TotalSeconds:F1} s");
    })
    : Task.CompletedTask;

var clients = Enumerable.Range(0, options.Clients).Select(client => Task.Run(async () =>
{
    // Client 7 becomes `load-<runTag>-0007`; the final check picks this run's rows by the same
    // prefix, so the two must change together.
    var device = $"load-{runTag}-{client:D4}";
    for (var seq = 0; stopwatch.Elapsed < end; seq++)
    {
        // A new balance every time, so no submission repeats an earlier one, except when resent.
        var request = Request(device, 300 + seq * 0.5);
        // Encrypted outside the attempt loop, so every resend carries exactly the same body.
        var body = ClientCipher(request.ToJsonString(), key, encrypt: true);
        // Like the game after a time-out: the same body again until it is answered. A review that
        // was committed but whose answer was lost with the server must come back as the same review.
        for (var attempt = 0; ; attempt++)
        {
            if (attempt > 0)
            {
                // Tested before resends only, so a first attempt always goes out. A 60 s run stops
                // starting resends once 90 s have passed.
                if (stopwatch.Elapsed > end + resendGrace)
                {
                    Interlocked.Increment(ref abandoned);
                    break;
                }
                Interlocked.Increment(ref resends);
                await Task.Delay(50);
            }
            // Taken anew for each attempt: the latency covers the attempt that was answered, not
            // the failed ones or the pause before it.
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.PostAsync(submitUrl, new StringContent(body, Encoding.UTF8, "text/plain"));
                var text = await response.Content.ReadAsStringAsync();
                // Any other status counts as a failure too, and `continue` moves on to a resend of
                // the same body.
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref failures);
                    continue;
                }
                var answer = JsonNode.Parse(ClientCipher(text, key, encrypt: false))!;
                // A refusal is a final answer: it is not resent and adds no id or latency, and the
                // client goes on to its next balance.
                if (!(bool)answer["isSuccess"]!)
                {
                    Interlocked.Increment(ref refusals);
                    break;
                }
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (attempt > 0)
                    Interlocked.Increment(ref answeredAfterResend);
                if (!answered.TryAdd((string)answer["data"]!["reviewId"]!, client))
                    Interlocked.Increment(ref repeats);
                break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // Falls through to the next attempt. Exceptions not listed in the filter, such as
                // a JSON error, end this client's task and surface at Task.WhenAll.
                Interlocked.Increment(ref failures);
            }
        }
    }
})).ToArray();

await Task.WhenAll(clients);
// Awaited before StopAsync, so that the stop reaches the restarted process and an error in the
// restart is not lost.
await killTask;
var elapsed = stopwatch.Elapsed.TotalSeconds;
await server.StopAsync();

// Read the store back through the same code the server uses.
await using var check = await LocalServices.StartAsync(new LocalServicesOptions
{
    AesKey = key,
    DatabasePath = Path.Combine(folder, "services.db"),
    DatabaseConnection = options.DbConnection,
});
// DeviceId is matched ordinally against this run's prefix, which leaves out rows that other runs
// put into a shared database.
var stored = check.Reviews.GetAll().Where(r => r.DeviceId.StartsWith($"load-{runTag}-", StringComparison.Ordinal)).ToList();
var storedIds = stored.Select(r => r.ReviewId).ToHashSet();
var lost = answered.Keys.Count(id => !storedIds.Contains(id));
// The set folds equal ids together, so 10 rows with 9 different ids give 1 here.
var duplicateRows = stored.Count - storedIds.Count;
// A device sends each amount for one request only, so two rows with the same device and amount are
// one request stored twice, even under different ids. Groups are counted, not extra rows: three
// such rows add 1.
var sameRequestTwice = stored.GroupBy(r => (r.DeviceId, r.Amount)).Count(g => g.Count() > 1);
var storedUnanswered = storedIds.Count(id => !answered.ContainsKey(id));

var sorted = latencies.Order().ToArray();
// Nearest-rank percentile: with 5 samples, 0.50 gives 2.5, rounded up to rank 3, index 2, the
// middle one. Without samples it is NaN.
double Pct(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
Console.WriteLine($"store: {(options.DbConnection is null ? "SQLite" : "PostgreSQL")}, clients {options.Clients}, {elapsed:F1} s" +
                  (options.KillAt is { } k ? $", killed at {k} s" : ""));
Console.WriteLine($"answered with a new id: {answered.Count} ({answered.Count / elapsed:F0}/s); refused {refusals}; transport failures {failures}; repeated ids {repeats}");
Console.WriteLine($"resent after a failure: {resends}; answered after a resend: {answeredAfterResend}; given up: {abandoned}");
Console.WriteLine($"latency ms: p50 {Pct(0.50):F1}, p99 {Pct(0.99):F1}, max {Pct(1):F1}");
Console.WriteLine($"stored: {stored.Count}; answered but not stored: {lost}; duplicate rows: {duplicateRows}; same request stored twice: {sameRequestTwice}; " +
                  $"stored but never answered: {storedUnanswered}");
// Disposed ahead of the end of the scope, so that the store is closed before its folder is
// deleted.
await check.DisposeAsync();
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}
// Every stored review was answered, also across a kill, since a lost answer is asked for again.
var ok = lost == 0 && duplicateRows == 0 && sameRequestTwice == 0 && repeats == 0 && storedUnanswered <= abandoned;
// A request given up may have been stored without its answer arriving, so each one excuses one
// unanswered row. Refusals and transport failures are printed but do not fail the run.
Console.WriteLine(ok ? "PASS" : "FAIL");
return ok ? 0 : 1;

// Within one client only the amount changes from request to request: the fourth, with seq 3, asks
// for 301.5. The device also forms the account and the email, so clients do not share those.
static JsonObject Request(string device, double balance) => new()
{
    ["gameId"] = "moneytree",
    ["packageName"] = "com.moneytree.idle",
    ["system"] = "android",
    ["deviceId"] = device,
    ["idfa"] = "",
    ["cashInfo"] = new JsonObject
    {
        ["amount"] = balance,
        ["paypalAccount"] = device + "@example.com",
        ["email"] = device + "@example.com",
        ["itemName"] = "g0",
        ["itemValue"] = 300,
        ["itemCurrency"] = "PayPal",
    },
    ["achievement"] = new JsonObject { ["RDM_active_day"] = "9", ["RDM_cp_level"] = "40", ["RDM_show_ad_number"] = "90" },
};

// Text becomes UTF-8, then AES in ECB mode, then Base64, and decryption undoes the steps in
// reverse. Both ends must agree on all three steps as well as on the key.
static string ClientCipher(string text, string key, bool encrypt)
{
    using var aes = Aes.Create();
    aes.Key = Encoding.UTF8.GetBytes(key);
    if (encrypt)
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
}

static int FreePort()
{
    // Port 0 lets the system choose an unused port. The listener is closed on return, which leaves
    // the port for the server to bind.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

internal sealed record Options(int Clients, int Seconds, int? KillAt, string? DbConnection, string ServicesDll)
{
    /// <summary>
    /// Reads the arguments as pairs of name and value. Null means the reason has been printed and
    /// the caller exits with 2, while a value that is not a number throws from int.Parse.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        int clients = 200, seconds = 60;
        int? killAt = null;
        string? db = null;
        var dll = Path.Combine(AppContext.BaseDirectory, "Services.dll");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--kill-at": killAt = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--db-connection": db = args[i + 1]; break;
                case "--services": dll = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return null;
            }
        }
        // Checked after the loop, so `--services` has had its say, and before any folder or
        // process is created.
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"no services at {dll}");
            return null;
        }
        return new Options(clients, seconds, killAt, db, dll);
    }
}

/// <summary>The standalone server as its own process, so it can be killed for real.</summary>
internal sealed class ServerProcess(string dll, string folder, int port, string key, string? dbConnection)
{
    /// <summary>
    /// The process of the latest Start; Kill and StopAsync act on this one.
    /// </summary>
    private Process? _process;

    public void Start()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The database path must stay the one that the final check passes as DatabasePath, or a
        // SQLite run would compare against another file.
        foreach (var a in new[]
                 {
                     dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--db", Path.Combine(folder, "services.db"),
                     "--requests-per-minute", "0", "--submits-per-minute", "0", "--reviews-per-day", "1000000",
                     "--total-per-day", "2000000000",
                 })
            info.ArgumentList.Add(a);
        if (dbConnection is not null)
        {
            info.ArgumentList.Add("--db-connection");
            info.ArgumentList.Add(dbConnection);
        }
        // The key goes through the environment, never the command line that others can read.
        info.Environment[RedeemKeyVariable] = key;
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start the services");
        // Standard output is thrown away but still has to be read: a full pipe would block the
        // server in the middle of the run.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream, which the pattern also filters out.
            if (e.Data is { Length: > 0 } line && !line.Contains("info:", StringComparison.Ordinal))
                Console.Error.WriteLine("server: " + line);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private const string RedeemKeyVariable = "MONEYTREE_REDEEM_KEY";

    public async Task WaitReadyAsync()
    {
        // Polls up to 300 times, 100 ms apart: about 30 s when connections are refused at once,
        // longer when tries run into the 2 s timeout. Error statuses are retried like failed
        // connections.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync($"http://127.0.0.1:{port}/timestamp");
                if (r.IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the services did not come up");
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        _process!.Kill(entireProcessTree: false);
        // Waits until the process is gone, so the next Start does not meet the old one still
        // holding the port or the database.
        _process.WaitForExit();
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, so the signal goes through the system's `kill` command. If
    /// the server is still running after 20 s, the wait throws and ends the run before the store is
    /// read.
    /// </summary>
    public async Task StopAsync()
    {
        var p = _process!;
        // SIGTERM: the server's own orderly stop.
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await p.WaitForExitAsync(timeout.Token);
    }
}
