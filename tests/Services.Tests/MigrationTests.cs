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
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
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
        Assert.Equal(new[] { "RV-old-1", (string)answer!["data"]!["reviewId"]! }, all.Select(r => r.ReviewId));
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
        Assert.Equal(33 + 52, h.Services.LogEvents.StoredBytes());
    }

    [Fact]
    public async Task An_operator_from_before_stamps_were_kept_gets_one_and_still_signs_in()
    {
        using var folder = new TempFolder();
        var path = folder.File("services.db");
        var scripts = SqlDatabase.Scripts("sqlite");
        var hash = new Microsoft.AspNetCore.Identity.PasswordHasher<string>().HashPassword("olga", ServicesHarness.OperatorPassword);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = string.Concat(scripts.Take(5).Select(s => s.Sql + "\n")) +
                "INSERT INTO operators (name, password_hash, created_ms) VALUES ('olga', @hash, 1700000000000);\nPRAGMA user_version = 5;";
            command.Parameters.AddWithValue("@hash", hash);
            command.ExecuteNonQuery();
        }

        await using var h = await ServicesHarness.StartAsync(o => o.DatabasePath = path);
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
            command.CommandText = "CREATE TABLE future (x INTEGER); PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.DatabasePath = path)));

        Assert.Contains("newer than this build", e.Message);
    }
}

public class DatabaseDescriptionTests
{
    [Fact]
    public void A_postgres_connection_is_shown_without_its_password()
    {
        var db = new PostgresDatabase("Host=db.internal;Port=5433;Database=redeem;Username=svc;Password=s3cret-Value");

        Assert.Equal("PostgreSQL db.internal:5433/redeem", db.Description);
        Assert.DoesNotContain("s3cret", db.Description);
    }
}
