/*
 * Probes the two health endpoints of a running instance, then takes its store away and checks that
 * ready turns to 503 while live stays at 200. GetAsync returns status and parsed body together,
 * and BreakStoreAsync ruins the store in the way its kind allows: it drops the Postgres database
 * or overwrites the SQLite file. The other tests check that a probe neither recreates a removed
 * file nor leaves a handle on it, that the request limit and the host name do not stop a probe,
 * and that a failing answer gives no details.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Services.Tests;

/// <summary>A test that reads the process' open files from /proc/self/fd.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes the runner report the test as skipped on other systems, where reading
    /// /proc would fail.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "open files are read from /proc/self/fd, which only Linux has";
    }
}

/// <summary>/health/live and /health/ready: open to anyone, outside the rate limit, and ready only while the store answers.</summary>
public class HealthTests
{
    public static TheoryData<StoreKind> Stores() => TestPostgres.Stores();

    /// <summary>
    /// Checks only the start of the content type, so a charset may follow. The body is nullable
    /// because JsonNode.Parse returns null for the JSON literal null.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(HttpClient http, Uri url)
    {
        using var response = await http.GetAsync(url);
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        return (response.StatusCode, JsonNode.Parse(text));
    }

    /// <summary>Leaves the store unable to answer while the services keep running.</summary>
    private static async Task BreakStoreAsync(ServicesHarness h, StoreKind store)
    {
        if (store == StoreKind.Postgres)
        {
            await TestPostgres.DropDatabaseAsync(h.Postgres!);
            return;
        }
        // Pooled connections keep the file open, which blocks deletion on Windows and lets them go
        // on using it elsewhere. The call clears the SQLite pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The write-ahead log may hold valid pages that could still answer for the database, so it
        // goes along with its index. File.Delete does nothing if a file is absent.
        foreach (var suffix in new[] { "-wal", "-shm" })
            File.Delete(h.DatabasePath + suffix);
        // The file stays in place but no longer begins with a SQLite header, so a query fails.
        // That differs from the test below, where the file is gone.
        await File.WriteAllBytesAsync(h.DatabasePath, System.Text.Encoding.ASCII.GetBytes(new string('x', 8192)));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Both_answer_200_while_the_store_answers_and_ready_turns_503_when_it_stops(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(store: store);

        var live = await GetAsync(h.Http, h.Redeem("health/live"));
        var ready = await GetAsync(h.Http, h.Redeem("health/ready"));
        Assert.Equal(HttpStatusCode.OK, live.Status);
        Assert.Equal("Healthy", (string)live.Body!["status"]!);
        Assert.Equal(HttpStatusCode.OK, ready.Status);
        Assert.Equal("Healthy", (string)ready.Body!["checks"]!["database"]!);

        await BreakStoreAsync(h, store);

        // The same instance is asked again without a restart, so ready has to follow the present
        // state of the store and not an earlier result.
        live = await GetAsync(h.Http, h.Redeem("health/live"));
        ready = await GetAsync(h.Http, h.Redeem("health/ready"));
        Assert.Equal(HttpStatusCode.OK, live.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        Assert.Equal("Unhealthy", (string)ready.Body!["status"]!);
        Assert.Equal("Unhealthy", (string)ready.Body!["checks"]!["database"]!);
    }

    [Fact]
    public async Task A_removed_sqlite_file_makes_ready_503_without_an_empty_one_taking_its_place()
    {
        await using var h = await ServicesHarness.StartAsync();
        // On Linux an open connection can still read a file that has been deleted, so ready could
        // go on answering 200 if the pool were not emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(h.DatabasePath + suffix);

        var ready = await GetAsync(h.Http, h.Redeem("health/ready"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        // SQLite by default creates a missing file when it opens one, and the new empty database
        // would hide the loss from the probe.
        Assert.False(File.Exists(h.DatabasePath));
    }

    [LinuxFact]
    public async Task After_ready_probes_and_a_stop_no_handle_on_the_sqlite_file_is_left()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        // The block disposes the services before the last check, while the folder outlives them.
        await using (var services = await LocalServices.StartAsync(ServicesHarness.Options(folder)))
        {
            using var http = new HttpClient();
            using var ready = await http.GetAsync(new Uri(services.RedeemBaseUrl, "health/ready"));
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            // Seeing the handle while the services run proves that OpenFiles can find it; without
            // this the later absence would show nothing. The prefix also matches the -wal and -shm
            // files.
            Assert.Contains(OpenFiles(), f => f.StartsWith(path, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(OpenFiles(), f => f.StartsWith(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each entry is a link to what the descriptor has open. A descriptor can close between the
    /// listing and the reading of its link, and the resulting IOException must not fail the test.
    /// </summary>
    private static List<string> OpenFiles() => new DirectoryInfo("/proc/self/fd").GetFileSystemInfos()
        .Select(f => { try { return f.LinkTarget ?? ""; } catch (IOException) { return ""; } }).ToList();

    [Fact]
    public async Task They_answer_past_the_rate_limit_without_a_sign_in_and_for_any_host_name()
    {
        // With a limit of 1 the second timestamp request is already refused, so the four probes
        // that follow come from an address over its limit.
        await using var h = await ServicesHarness.StartAsync(o => o.RequestsPerAddressPerMinute = 1);
        using (var first = await h.Http.GetAsync(h.Redeem("timestamp")))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using (var limited = await h.Http.GetAsync(h.Redeem("timestamp")))
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);

        foreach (var path in new[] { "health/live", "health/ready", "health/live", "health/ready" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, h.Redeem(path));
            // A load balancer probes by address or by a name the console does not answer to.
            request.Headers.Host = "probe.internal";
            using var response = await h.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public async Task The_answer_names_the_check_and_its_state_and_nothing_of_the_store()
    {
        await using var h = await ServicesHarness.StartAsync();
        await BreakStoreAsync(h, StoreKind.Sqlite);

        using var response = await h.Http.GetAsync(h.Redeem("health/ready"));
        var text = await response.Content.ReadAsStringAsync();

        // The whole text is compared, so an added field such as an error message or a path would
        // fail the test.
        Assert.Equal("""{"status":"Unhealthy","checks":{"database":"Unhealthy"}}""", text);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
    }
}
