/*
 * Covers how the services start and how their settings are put together. Some tests start a real
 * instance and check its address, its answers to odd paths, and that bad options or a port in use
 * end the start with an exception. Others go through StandaloneSettings: ReadConfiguration takes
 * the arguments and a dictionary in place of the process environment, and Resolve turns the result
 * into options, creating a key file beside the database when no key is given. A TempFolder of
 * their own keeps key files and databases from passing between those tests.
 */
using System.Net;
using Services;

namespace Services.Tests;

public class HostingTests
{
    [Fact]
    public async Task Listens_on_loopback_and_shares_one_base_address()
    {
        await using var h = await ServicesHarness.StartAsync();

        Assert.Equal("127.0.0.1", h.Services.RedeemBaseUrl.Host);
        // Port 0 asks the system for a free port, so a zero here would mean that the request was
        // reported and not the port that was bound.
        Assert.NotEqual(0, h.Services.Port);
        // One listener serves all three roles, so a client can be given the same base for each of
        // them.
        Assert.Equal(h.Services.RedeemBaseUrl, h.Services.TimeBaseUrl);
        Assert.Equal(h.Services.RedeemBaseUrl, h.Services.LogStoreBaseUrl);
        Assert.Equal("/", h.Services.RedeemBaseUrl.AbsolutePath);
    }

    [Fact]
    public async Task A_base_joined_with_a_slash_too_many_still_reaches_the_endpoint()
    {
        await using var h = await ServicesHarness.StartAsync();
        // The strings are joined on purpose: new Uri(base, "/timestamp") would give a single slash
        // and miss the case.
        var joined = new Uri(h.Services.RedeemBaseUrl.ToString() + "/timestamp"); // "http://127.0.0.1:p//timestamp"

        using var response = await h.Http.GetAsync(joined);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Unknown_paths_and_methods_are_refused_without_a_body_of_details()
    {
        await using var h = await ServicesHarness.StartAsync();

        using var unknown = await h.Http.GetAsync(h.Redeem("nothing-here"));
        // This route exists for another method, so a GET must give 405 and not the 404 of an
        // unknown path.
        using var wrongMethod = await h.Http.GetAsync(h.Redeem("submitV2"));

        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.StatusCode);
        Assert.Equal("", await wrongMethod.Content.ReadAsStringAsync());
        Assert.False(unknown.Headers.Contains("Server"));
    }

    /// <summary>
    /// Each row spoils one option of a set that is otherwise valid, so the refusal can be traced to
    /// it. Some sit just past a limit: the stored log is one byte short of two batches, with 2L
    /// keeping the product in 64 bits, and the sign-in lifetime is one minute shorter than the idle
    /// time.
    /// </summary>
    public static TheoryData<string, Action<LocalServicesOptions>> BadOptions() => new()
    {
        { "no key", o => o.AesKey = "" },
        { "short key", o => o.AesKey = "tooShort" },
        { "no database", o => o.DatabasePath = "" },
        { "remote address", o => o.BindAddress = IPAddress.Any },
        { "port out of range", o => o.Port = 70000 },
        { "stored log smaller than two batches", o => o.MaxStoredLogBytes = 2L * o.MaxLogBodyBytes - 1 },
        { "negative connection cap", o => o.MaxConnectionsPerAddress = -1 },
        { "sign-in idle time under a minute", o => o.SignInIdleTimeout = TimeSpan.FromSeconds(30) },
        { "sign-in lifetime shorter than its idle time", o => o.SignInLifetime = o.SignInIdleTimeout - TimeSpan.FromMinutes(1) },
        { "lockout after no failures", o => o.Lockout = o.Lockout with { Failures = 0 } },
        { "no sign-in attempts allowed", o => o.LoginAttemptsPerAddressPerMinute = 0 },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Unsafe_or_incomplete_options_are_refused_before_listening(string name, Action<LocalServicesOptions> spoil)
    {
        using var folder = new TempFolder();
        var options = ServicesHarness.Options(folder, spoil);

        // ThrowsAnyAsync also accepts subclasses such as ArgumentOutOfRangeException, which
        // ThrowsAsync would reject.
        var e = await Assert.ThrowsAnyAsync<ArgumentException>(() => LocalServices.StartAsync(options));

        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }

    [Fact]
    public async Task A_port_in_use_gives_a_clear_error()
    {
        await using var first = await ServicesHarness.StartAsync();
        using var folder = new TempFolder();

        // The first instance runs until the test ends and so holds the port. The second has a
        // folder of its own, which leaves the port as the thing they compete for.
        var e = await Assert.ThrowsAsync<IOException>(() =>
            LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.Port = first.Services.Port)));

        Assert.Contains(first.Services.Port.ToString(), e.Message);
    }

    [Fact]
    public void Standalone_settings_create_the_key_file_once_and_reuse_it()
    {
        using var folder = new TempFolder();
        var db = folder.File("data/services.db");
        var env = new Dictionary<string, string?> { ["MONEYTREE_PORT"] = "5099", ["UNRELATED"] = "x" };

        var first = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(["--db", db], env));
        // The second run has the same environment but adds --port 0, which must win over the 5099
        // of the variable. It uses the same database path, so it must find the key file the first
        // run left.
        var second = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(["--db", db, "--port", "0"], env));

        var keyFile = folder.File("data/" + StandaloneSettings.KeyFileName);
        Assert.Equal(16, first.Options.AesKey.Length);
        // The file holds the key and nothing else; even a line break at the end would make this
        // fail.
        Assert.Equal(first.Options.AesKey, File.ReadAllText(keyFile));
        Assert.Equal(first.Options.AesKey, second.Options.AesKey);
        Assert.StartsWith("generated and kept in ", first.KeySource);
        // KeySource is a description that may be shown, so it must tell where the key is kept
        // without containing it. Joining the two texts checks both runs at once.
        Assert.DoesNotContain(first.Options.AesKey, first.KeySource + second.KeySource);
        Assert.Equal(5099, first.Options.Port);
        Assert.Equal(0, second.Options.Port);
        Assert.Equal(Path.GetFullPath(db), first.Options.DatabasePath);
        // The key is readable and writable for its owner alone. The check is left out on Windows,
        // where File.GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5081" }, "127.0.0.1", 5081)]
    [InlineData(new[] { "--urls", "http://localhost:5082" }, "127.0.0.1", 5082)]
    [InlineData(new[] { "--urls", "http://[::1]:5083", "--key", "0123456789abcdef" }, "::1", 5083)]
    public void Standalone_urls_pick_address_and_port(string[] args, string address, int port)
    {
        using var folder = new TempFolder();
        // The first two rows give no key, so Resolve creates a key file beside the database; the
        // path keeps that file inside the temporary folder.
        var all = args.Concat(["--db", folder.File("s.db")]).ToArray();

        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(all, new Dictionary<string, string?>()));

        Assert.Equal(IPAddress.Parse(address), settings.Options.BindAddress);
        Assert.Equal(port, settings.Options.Port);
    }

    [Fact]
    public void A_key_from_the_environment_wins_and_no_file_is_written()
    {
        using var folder = new TempFolder();
        var env = new Dictionary<string, string?> { ["MONEYTREE_REDEEM_KEY"] = "fedcba9876543210" };

        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(["--db", folder.File("s.db")], env));

        Assert.Equal("fedcba9876543210", settings.Options.AesKey);
        // Without the variable a generated key would be written here, as the test of the key file
        // shows.
        Assert.False(File.Exists(folder.File(StandaloneSettings.KeyFileName)));
    }

    /// <summary>
    /// The last column is a piece of the message that tells the operator what to change. The old
    /// variable holds a well-formed key and is refused for its name. "fedcba98 7654321" has the
    /// right length of 16 characters, so the space alone makes it wrong.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string?>, string[], string> KeySettings() => new()
    {
        { "old variable", new() { ["MONEYTREE_KEY"] = "fedcba9876543210" }, [], "MONEYTREE_REDEEM_KEY" },
        { "key with a space", new() { ["MONEYTREE_REDEEM_KEY"] = "fedcba98 7654321" }, [], "without spaces" },
        { "short key on the command line", new(), ["--redeem-key", "short"], "16 printable" },
    };

    [Theory]
    [MemberData(nameof(KeySettings))]
    public void A_key_the_game_would_refuse_stops_the_server_with_a_clear_message(string name, Dictionary<string, string?> env,
        string[] args, string message)
    {
        using var folder = new TempFolder();

        var e = Assert.Throws<ArgumentException>(() =>
            StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration([.. args, "--db", folder.File("s.db")], env)));

        Assert.Contains(message, e.Message);
        // The refusal must come before a generated key is written; otherwise a mistyped key would
        // be quietly replaced by another one.
        Assert.False(File.Exists(folder.File(StandaloneSettings.KeyFileName)), name);
    }

    [Fact]
    public async Task An_operator_made_on_the_command_line_can_sign_in()
    {
        using var folder = new TempFolder();
        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("services.db"), "--add-operator", "olga"],
            new Dictionary<string, string?> { ["MONEYTREE_REDEEM_KEY"] = ServicesHarness.Key }));
        // The settings carry the name alone; the password is given separately in the next step.
        Assert.Equal("olga", settings.AddOperator);

        // Writes the operator into the database before any instance runs on it. The harness is
        // then pointed at the same file, so the sign-in proves that the password was stored.
        await LocalServices.SetOperatorPasswordAsync(settings.Options, "olga", ServicesHarness.OperatorPassword);
        await using var h = await ServicesHarness.StartAsync(o => o.DatabasePath = folder.File("services.db"));
        using var response = await h.PostLoginAsync("olga", ServicesHarness.OperatorPassword);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // After redirects RequestMessage holds the last request sent, so this path shows that the
        // sign-in led on to the console. The status alone would not tell the two pages apart.
        Assert.Equal("/admin", response.RequestMessage!.RequestUri!.AbsolutePath);
    }

    [Fact]
    public void Store_limits_and_hosts_come_from_the_command_line_and_the_environment()
    {
        using var folder = new TempFolder();
        // The connection string comes from the environment while the limits come from the command
        // line, so both sources must end up in one set of options. It is kept even though --db is
        // given too.
        var env = new Dictionary<string, string?>
        {
            ["MONEYTREE_REDEEM_KEY"] = ServicesHarness.Key,
            ["MONEYTREE_DB_CONNECTION"] = "Host=db.internal;Database=redeem",
        };

        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--reviews-per-day", "3", "--submits-per-minute", "0", "--max-all-amount", "250",
             "--max-log-events", "5000", "--max-log-mb", "64", "--allowed-hosts", "ops.moneytree.test;console.moneytree.test"], env));

        var o = settings.Options;
        Assert.Equal("Host=db.internal;Database=redeem", o.DatabaseConnection);
        // The 0 for submits per minute must arrive as 0 and not be taken for a missing value.
        Assert.Equal((3, 0, 250.0), (o.ReviewsPerDevicePerDay, o.SubmitsPerDevicePerMinute, o.MaxAllAmountPerReview));
        // The option is given in megabytes and stored in bytes: 64 becomes 64 * 1024 * 1024 =
        // 67108864.
        Assert.Equal((5000L, 64L * 1024 * 1024), (o.MaxStoredLogEvents, o.MaxStoredLogBytes));
        Assert.Equal(new[] { "ops.moneytree.test", "console.moneytree.test" }, o.AllowedHosts);
        // A value that is not a number is refused; falling back to a default would hide the typing
        // error.
        Assert.Throws<ArgumentException>(() => StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--reviews-per-day", "many"], env)));
    }
}
