/*
 * Builds SQLite files as earlier or newer builds would have left them, then starts the services on
 * them and checks what became of the data. The first class covers single steps: old reviews, log
 * event sizes, operator stamps and a file that is too new. The second runs through the possible
 * starting versions and compares the SchemaVersions journal with the full script list. Files are
 * written over a plain connection that is closed before the server opens them. A small last class
 * checks how a PostgreSQL connection is described.
 */
using Services;

namespace Services.Tests;

/// <summary>A database written by an earlier build is brought up to date without losing a row.</summary>
public class MigrationTests
{
    [Fact]
    public async Task A_first_version_sqlite_file_keeps_its_reviews_and_takes_new_ones()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        // With pooling off, disposing the connection really closes the file, so no handle is left
        // when the server opens it or the folder is deleted.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // One script and user_version 1 belong together: the number tells the server how many
            // scripts the file already has, so the upgrade goes on from the second.
            command.CommandText = SqlDatabase.Scripts("sqlite")[0].Sql + """
                INSERT INTO reviews (review_id, created_ms, game_id, package_name, system, device_id, idfa, amount,
                                     paypal_account, email, item_name, item_value, item_currency, achievement)
                VALUES ('RV-old-1', 1700000000000, 'moneytree', 'pkg', 'android', 'dev-old', '', 12.5,
                        'old@example.com', 'old@example.com', 'AllAmount', 12.5, 'PayPal', '{}');
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }

        await using var h = await ServicesHarness.StartAsync(o => o.DatabasePath = path);
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());

        var all = h.Services.Reviews.GetAll();
        // The expected order puts the old row first and the freshly submitted one after it.
        Assert.Equal(new[] { "RV-old-1", (string)answer!["data"]!["reviewId"]! }, all.Select(r => r.ReviewId));
        // The old insert names no status, so Pending has to come from the upgrade. The status
        // change below then shows that the old row can be worked on like a new one.
        Assert.Equal((ReviewStatus.Pending, 12.5, "old@example.com"), (all[0].Status, all[0].Amount, all[0].Email));
        Assert.Equal(StatusChangeResult.Changed,
            await h.Services.Reviews.ChangeStatusAsync("RV-old-1", ReviewStatus.Approved, "olga", "from before", DateTimeOffset.UtcNow));
    }

    [Fact]
    public async Task Log_events_stored_before_sizes_were_kept_count_towards_the_byte_total()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        var scripts = SqlDatabase.Scripts("sqlite");
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Four scripts and user_version 4 leave the file just before sizes were stored, so
            // these two rows are inserted without one and the start has to work it out.
            command.CommandText = string.Concat(scripts.Take(4).Select(s => s.Sql + "\n")) + """
                INSERT INTO log_events (batch_id, received_ms, position, ev, log_index, device_id, fields)
                VALUES ('b1', 1700000000000, 0, 'heartbeat', '0', 'dev-old', '{"ev":"heartbeat","logIndex":"0"}'),
                       ('b1', 1700000000000, 1, 'heartbeat', '1', 'dev-old', '{"ev":"heartbeat","logIndex":"1","pad":"xxxxxxxxxx"}');
                PRAGMA user_version = 4;
                """;
            command.ExecuteNonQuery();
        }

        await using var h = await ServicesHarness.StartAsync(o => o.DatabasePath = path);

        Assert.Equal(2, h.Services.LogEvents.Count());
        // 33 and 52 are the lengths of the two fields texts, 85 together. The second is longer by
        // 19 characters, the pad entry with its comma. The other columns do not count towards the
        // total.
        Assert.Equal(33 + 52, h.Services.LogEvents.StoredBytes());
    }

    [Fact]
    public async Task An_operator_from_before_stamps_were_kept_gets_one_and_still_signs_in()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        var scripts = SqlDatabase.Scripts("sqlite");
        // The hash is made with the ASP.NET Core hasher directly, so the row exists before any of
        // the server's own code has touched it.
        var hash = new Microsoft.AspNetCore.Identity.PasswordHasher<string>().HashPassword("olga", ServicesHarness.OperatorPassword);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // After five scripts the operators table is filled without a stamp, as the column list
            // shows; the remaining scripts have to supply it.
            command.CommandText = string.Concat(scripts.Take(5).Select(s => s.Sql + "\n")) +
                "INSERT INTO operators (name, password_hash, created_ms) VALUES ('olga', @hash, 1700000000000);\nPRAGMA user_version = 5;";
            command.Parameters.AddWithValue("@hash", hash);
            command.ExecuteNonQuery();
        }

        await using var h = await ServicesHarness.StartAsync(o => o.DatabasePath = path);
        // The account is read before the sign-in, so the stamp must have been given by the start
        // and not by the login.
        var account = await h.Services.Operators.FindAsync("olga");
        await h.SignInAsync();

        Assert.Equal(32, account!.SecurityStamp.Length);
        Assert.Contains("Dashboard", await h.Http.GetStringAsync(h.Redeem("admin")));
    }

    [Fact]
    public async Task A_file_from_a_newer_build_is_refused()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Version 99 is far above the number of scripts, and the file has no journal, so
            // user_version alone must be enough to refuse it.
            command.CommandText = "CREATE TABLE future (x INTEGER); PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.DatabasePath = path)));

        Assert.Contains("newer than this build", e.Message);
    }
}

/// <summary>SQLite's schema is DbUp's to keep, and a file from the builds that counted scripts in user_version carries on.</summary>
public class SqliteJournalTests
{
    /// <summary>
    /// These are the names as the journal holds them, prefix included and in the order of
    /// application. The tests compare whole arrays with this list, so a missing, doubled or
    /// misplaced script fails.
    /// </summary>
    private static readonly string[] AllScripts =
        SqlDatabase.Scripts("sqlite").Select(s => SqliteDatabase.ScriptPrefix + s.Name).ToArray();

    /// <summary>
    /// The range includes both ends, hence the added 1: it runs from 0, no file yet, to the full
    /// count, where no script is left to apply.
    /// </summary>
    public static TheoryData<int> VersionsOfTheListBuilds() => new(Enumerable.Range(0, AllScripts.Length + 1));

    /// <summary>What the builds before DbUp left: the first <paramref name="applied"/> scripts, each with its user_version.</summary>
    private static void MakeListBuildFile(string path, int applied)
    {
        // Script and version number are committed in one transaction, so the file stands at a
        // whole version after each step. The index starts at 0, so the third script, with i = 2,
        // leaves user_version 3.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false");
        connection.Open();
        foreach (var (script, i) in SqlDatabase.Scripts("sqlite").Take(applied).Select((s, i) => (s, i)))
        {
            using var tx = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = script.Sql + $"\nPRAGMA user_version = {i + 1};";
            command.ExecuteNonQuery();
            tx.Commit();
        }
        // Without any script there is no reviews table to insert into.
        if (applied == 0)
            return;
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO reviews (review_id, created_ms, game_id, package_name, system, device_id, idfa, amount,
                                 paypal_account, email, item_name, item_value, item_currency, achievement)
            VALUES ('RV-old-1', 1700000000000, 'moneytree', 'pkg', 'android', 'dev-old', '', 12.5,
                    'old@example.com', 'old@example.com', 'AllAmount', 12.5, 'PayPal', '{}');
            """;
        insert.ExecuteNonQuery();
    }

    private static (string[] Journal, long UserVersion) ReadJournal(string path)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false");
        connection.Open();
        using var names = connection.CreateCommand();
        names.CommandText = "SELECT ScriptName FROM SchemaVersions ORDER BY SchemaVersionID;";
        var journal = new List<string>();
        using (var reader = names.ExecuteReader())
        {
            while (reader.Read())
                journal.Add(reader.GetString(0));
        }
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        return (journal.ToArray(), (long)version.ExecuteScalar()!);
    }

    [Theory]
    [MemberData(nameof(VersionsOfTheListBuilds))]
    public async Task A_file_at_any_version_of_the_list_builds_ends_with_every_script_journaled_once(int applied)
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        // For 0 no file is made, so the server has to create the database itself.
        if (applied > 0)
            MakeListBuildFile(path, applied);

        // The block disposes the server before the journal is read, so what is checked is the file
        // as it was left behind.
        await using (var h = await ServicesHarness.StartAsync(o => o.DatabasePath = path))
        {
            var (status, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
            Assert.Equal(System.Net.HttpStatusCode.OK, status);
            Assert.True((bool)answer!["isSuccess"]!);
            // A second start finds nothing to do and journals nothing twice.
            await h.RestartAsync(o => o.DatabasePath = path);
            var ids = h.Services.Reviews.GetAll().Select(r => r.ReviewId).ToList();
            // An upgraded file holds the old review and the new one, a fresh file just the new
            // one.
            Assert.Equal(applied > 0 ? 2 : 1, ids.Count);
            Assert.Equal(applied > 0, ids.Contains("RV-old-1"));
        }

        var (journal, userVersion) = ReadJournal(path);
        Assert.Equal(AllScripts, journal);
        // user_version has to end at the script count as well, also for a file that the server
        // created itself.
        Assert.Equal(AllScripts.Length, userVersion);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task Servers_starting_together_on_one_file_apply_each_script_once(int applied)
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        if (applied > 0)
            MakeListBuildFile(path, applied);

        // Task.Run puts the four starts on pool threads, so even their synchronous parts can
        // overlap and compete for the file. With 0 they race to create it, with 3 to finish a
        // half-upgraded one.
        var started = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.DatabasePath = path)))));
        // All four servers are closed before the journal is read.
        foreach (var services in started)
            await services.DisposeAsync();

        Assert.Equal(AllScripts, ReadJournal(path).Journal);
    }

    [Fact]
    public async Task A_journal_naming_a_script_this_build_lacks_is_refused_and_left_as_it_was()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        // Starting once and closing again leaves a complete, fully journaled file to build on.
        await (await LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.DatabasePath = path))).DisposeAsync();
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // user_version is left as this build set it, so the extra journal row is the sole sign
            // of a newer build.
            command.CommandText = $"""
                CREATE TABLE future (x INTEGER);
                INSERT INTO SchemaVersions (ScriptName, Applied) VALUES ('{SqliteDatabase.ScriptPrefix}999_future.sql', '2030-01-01');
                """;
            command.ExecuteNonQuery();
        }

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.DatabasePath = path)));

        Assert.Contains("newer than this build", e.Message);
        Assert.Contains("999_future.sql", e.Message);
        // The refused start must neither remove the foreign entry nor add anything: the journal is
        // the full list followed by that one name.
        Assert.Equal([.. AllScripts, SqliteDatabase.ScriptPrefix + "999_future.sql"], ReadJournal(path).Journal);
    }
}

public class DatabaseDescriptionTests
{
    [Fact]
    public void A_postgres_connection_is_shown_without_its_password()
    {
        var db = new PostgresDatabase("Host=db.internal;Port=5433;Database=redeem;Username=svc;Password=s3cret-Value");

        // The description keeps host, port and database; the expected text has no room for the
        // user name either.
        Assert.Equal("PostgreSQL db.internal:5433/redeem", db.Description);
        Assert.DoesNotContain("s3cret", db.Description);
    }
}
