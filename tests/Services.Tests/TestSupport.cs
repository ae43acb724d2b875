/*
 * Supplies what the service tests share: temporary folders, a hand-moved clock, the client's
 * cipher, PostgreSQL databases, sample requests and a log collector. ServicesHarness ties them
 * together: StartAsync makes a folder and, if asked, a database, starts the services on them and
 * opens an HTTP client. Tests then post through the harness or use its Services directly.
 * Disposing the harness stops the services before their database and folder are removed, so each
 * test should hold it with await using.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Services;

namespace Services.Tests;

/// <summary>A private temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run in parallel out of each other's folders.
    /// </summary>
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mt-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only builds the path; the file is created by whoever opens it.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // An IOException, such as a file still in use, is swallowed so that cleanup does not
            // fail a test that passed. The folder then stays behind.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock standing still at a chosen instant.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// The services hold this same object through their options, so setting Now moves their time at
    /// once, without a restart.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    /// <summary>
    /// Local time follows this value too, but timers and GetTimestamp are not overridden and keep
    /// running on the system clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The client's side of the wire cipher, written apart from the server's helper on purpose.</summary>
public static class ClientCipher
{
    /// <summary>
    /// The key must be 16, 24 or 32 bytes in UTF-8, or setting it throws. ECB takes no
    /// initialisation vector, so the same text and key give the same output. Padding adds 1 to 16
    /// bytes: a text of 16 bytes becomes 32, or 44 base64 characters.
    /// </summary>
    public static string Encrypt(string text, string key)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Encoding.UTF8.GetBytes(key);
        using var encryptor = aes.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>
    /// Reverses Encrypt with the same settings. Text that is not base64 throws FormatException, and
    /// a bad length or bad padding throws CryptographicException, so a plain-text error answer must
    /// not be passed in.
    /// </summary>
    public static string Decrypt(string base64, string key)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Encoding.UTF8.GetBytes(key);
        using var decryptor = aes.CreateDecryptor();
        var cipher = Convert.FromBase64String(base64);
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
    }
}

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL server of the store tests, from MONEYTREE_TEST_POSTGRES (a connection string
/// with rights to create databases). CI always sets it; a local run without it tests SQLite only.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "MONEYTREE_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset, so callers need to test for null alone.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>In CI a missing server is a failure, not a skip.</summary>
    public static bool Required => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The store kinds this run can test.</summary>
    public static IEnumerable<StoreKind> Kinds() =>
        ConnectionString is not null || Required ? [StoreKind.Sqlite, StoreKind.Postgres] : [StoreKind.Sqlite];

    public static TheoryData<StoreKind> Stores() => new(Kinds());

    /// <summary>A new empty database; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException($"{Variable} is not set: no PostgreSQL to test against.");
        // Sixteen hex digits keep parallel databases apart. The name goes into the SQL text
        // because an identifier cannot be a parameter, and its lower-case letters, digits and
        // underscores need no quoting.
        var name = "mt_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new Npgsql.NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE {name};";
            await command.ExecuteNonQueryAsync();
        }
        // Keeps the server and login of the admin connection and changes the database, so the
        // services connect straight to the new one.
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true, MaxPoolSize = 100 }.ConnectionString;
    }

    /// <summary>
    /// Takes the string from CreateDatabaseAsync but connects with the admin one, because
    /// PostgreSQL will not drop the database a session is connected to.
    /// </summary>
    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Database;
        // Closes idle pooled connections before the drop, and FORCE ends any sessions left. This
        // covers the whole process, so tests running in parallel lose their idle connections too
        // and open new ones.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE);";
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>Starts real services on loopback in a temporary folder and talks to them over HTTP.</summary>
public sealed class ServicesHarness : IAsyncDisposable
{
    /// <summary>
    /// Sixteen ASCII characters, which makes it an AES-128 key. Options gives it to the services
    /// and PostEncryptedAsync uses it by default, so both sides agree.
    /// </summary>
    public const string Key = "MoneyTreeKey0001";

    private ServicesHarness(TempFolder folder, LocalServices services, HttpClient http, string? postgres)
    {
        Folder = folder;
        Services = services;
        Http = http;
        Postgres = postgres;
    }

    /// <summary>The PostgreSQL database of this harness, or null on SQLite.</summary>
    public string? Postgres { get; }

    public TempFolder Folder { get; }
    /// <summary>
    /// RestartAsync replaces this instance, so read it anew after a restart instead of keeping a
    /// reference.
    /// </summary>
    public LocalServices Services { get; private set; }
    public HttpClient Http { get; }
    public string DatabasePath => Folder.File("services.db");

    /// <summary>
    /// The database must exist before the services start on it. The client's time limit turns a
    /// server that hangs into a failed test.
    /// </summary>
    public static async Task<ServicesHarness> StartAsync(Action<LocalServicesOptions>? configure = null,
        StoreKind store = StoreKind.Sqlite)
    {
        var folder = new TempFolder();
        var postgres = store == StoreKind.Postgres ? await TestPostgres.CreateDatabaseAsync() : null;
        var services = await LocalServices.StartAsync(Options(folder, configure, postgres));
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        return new ServicesHarness(folder, services, http, postgres);
    }

    /// <summary>
    /// The caller's action runs last, so it can override any of the defaults. A null connection
    /// means SQLite in the folder's file.
    /// </summary>
    public static LocalServicesOptions Options(TempFolder folder, Action<LocalServicesOptions>? configure = null,
        string? postgres = null)
    {
        var options = new LocalServicesOptions { AesKey = Key, DatabasePath = folder.File("services.db"), DatabaseConnection = postgres };
        configure?.Invoke(options);
        return options;
    }

    /// <summary>Stops the services and starts new ones on the same database.</summary>
    public async Task RestartAsync(Action<LocalServicesOptions>? configure = null)
    {
        // The old instance is stopped first so that two never work on the same database. The
        // action given to StartAsync is not remembered; pass it again if its settings should still
        // hold.
        await Services.DisposeAsync();
        Services = await LocalServices.StartAsync(Options(Folder, configure, Postgres));
    }

    /// <summary>
    /// Built from the current Services each time, so it follows a restart to the new base address.
    /// </summary>
    public Uri Redeem(string path) => new(Services.RedeemBaseUrl, path);

    public Task<HttpResponseMessage> PostTextAsync(Uri url, string body) =>
        Http.PostAsync(url, new StringContent(body, Encoding.UTF8, "text/plain"));

    /// <summary>POSTs a JSON request the way the game does and returns the status with the decrypted answer (null when not 200).</summary>
    public async Task<(HttpStatusCode Status, JsonObject? Answer, string Raw)> PostEncryptedAsync(string path, JsonNode request,
        string key = Key)
    {
        using var response = await PostTextAsync(Redeem(path), ClientCipher.Encrypt(request.ToJsonString(), key));
        var raw = await response.Content.ReadAsStringAsync();
        // Errors come back as plain text, which Decrypt could not read, so they are returned in
        // Raw with a null answer.
        if (response.StatusCode != HttpStatusCode.OK)
            return (response.StatusCode, null, raw);
        // The answer is read with the harness's own key even if the request was sent under
        // another, because the services encrypt with the key they were given.
        return (response.StatusCode, JsonNode.Parse(ClientCipher.Decrypt(raw, Key))!.AsObject(), raw);
    }

    public const string OperatorName = "olga";
    public const string OperatorPassword = "correct horse battery";

    /// <summary>Creates the test operator (once) and signs this client in through the console's form.</summary>
    public async Task SignInAsync(string name = OperatorName, string password = OperatorPassword)
    {
        // An existing operator keeps the stored password, so a different one passed here is simply
        // tried against it and does not replace it.
        if (await Services.Operators.FindAsync(name) is null)
            await Services.Operators.SetPasswordAsync(name, password, DateTimeOffset.UtcNow);
        using var response = await PostLoginAsync(name, password);
        // HttpClient follows redirects by default, so this is the status of the page finally
        // reached. Its cookies also stay with Http for later requests.
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"sign-in answered {response.StatusCode}");
    }

    /// <summary>Fetches a page of the console and returns the antiforgery token of its first form.</summary>
    public async Task<string> FormTokenAsync(string path)
    {
        var page = await Http.GetStringAsync(Redeem(path));
        // Relies on the name attribute standing directly before value, as the pattern allows
        // nothing but one space between them.
        var match = System.Text.RegularExpressions.Regex.Match(page, "name=\"__token\" value=\"([^\"]+)\"");
        if (!match.Success)
            throw new InvalidOperationException("no form token on " + path);
        // The value is escaped for HTML in the page. A plus sign written as an entity, for
        // example, must become a plus again, or the posted token would not match.
        return System.Net.WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    public async Task<HttpResponseMessage> PostFormAsync(string path, IEnumerable<KeyValuePair<string, string>> fields) =>
        await Http.PostAsync(Redeem(path), new FormUrlEncodedContent(fields));

    /// <summary>
    /// Fetches a fresh token through the same client before each attempt and returns the response
    /// unchecked, so tests can also look at failed logins. The caller disposes it.
    /// </summary>
    public async Task<HttpResponseMessage> PostLoginAsync(string name, string password)
    {
        var token = await FormTokenAsync("admin/login");
        return await PostFormAsync("admin/login", [new("__token", token), new("name", name), new("password", password)]);
    }

    /// <summary>
    /// The order matters: the services hold the database open, so they stop before it is dropped
    /// and before the folder with the SQLite file is deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Services.DisposeAsync();
        if (Postgres is not null)
            await TestPostgres.DropDatabaseAsync(Postgres);
        Folder.Dispose();
    }
}

/// <summary>
/// Builds a new JSON tree on each call, so a test can change or remove fields without affecting
/// another.
/// </summary>
public static class Requests
{
    public static JsonObject Config() => new()
    {
        ["gameId"] = "moneytree",
        ["system"] = "android",
        ["packageName"] = "com.moneytree.idle",
        ["deviceId"] = "dev-0001",
        ["idfa"] = "",
        ["channel"] = "Organic",
    };

    /// <summary>
    /// The defaults form a review that is accepted: g0 goes with 300, which is within the 312.5
    /// balance. The e-mail fills both the contact and the PayPal field. Changing the amount does
    /// not change the achievement's own cash figure, which is fixed text.
    /// </summary>
    public static JsonObject Review(double amount = 312.5, string itemName = "g0", double itemValue = 300,
        string currency = "PayPal", string email = "player.one@example.com") => new()
    {
        ["gameId"] = "moneytree",
        ["packageName"] = "com.moneytree.idle",
        ["system"] = "android",
        ["deviceId"] = "dev-0001",
        ["idfa"] = "ad-id-42",
        ["cashInfo"] = new JsonObject
        {
            ["amount"] = amount,
            ["paypalAccount"] = email,
            ["email"] = email,
            ["itemName"] = itemName,
            ["itemValue"] = itemValue,
            ["itemCurrency"] = currency,
        },
        ["achievement"] = new JsonObject
        {
            ["RDM_open_times"] = "4",
            ["RDM_active_day"] = "3",
            ["RDM_cp_level"] = "12",
            ["RDM_show_ad_number"] = "31",
            ["RDM_cash_amount_PayPal"] = "312.5",
        },
    };
}

/// <summary>Keeps every formatted log line, for tests of what the services say.</summary>
public sealed class ListLoggerProvider(System.Collections.Concurrent.ConcurrentQueue<string> lines)
    : Microsoft.Extensions.Logging.ILoggerProvider
{
    /// <summary>
    /// All loggers write to the one queue, whatever their category, and the category is not kept. A
    /// concurrent queue is needed because the services may log from several threads.
    /// </summary>
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new ListLogger(lines);

    public void Dispose() { }

    private sealed class ListLogger(System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        /// <summary>
        /// A line reads like "Warning: text". The exception is passed to the formatter but not
        /// added here, so its details show up only if the formatter includes them.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId,
            TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
