/*
 * Runs the services against a real PostgreSQL database, mostly to show that several servers can
 * share one. PostgresFact decides whether a test runs at all, depending on TestPostgres. The
 * harness brings the first server and its database, and a second server joins by being given the
 * same connection string and a folder of its own. The stamp test instead creates a half-upgraded
 * database by hand and drops it at the end.
 */
using Services;

namespace Services.Tests;

/// <summary>A test that needs PostgreSQL: skipped on a developer machine without MONEYTREE_TEST_POSTGRES, never in CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // Where PostgreSQL is required but no connection string is set, Skip stays null and the
        // tests run, so a broken setup shows up instead of passing unnoticed.
        if (TestPostgres.ConnectionString is null && !TestPostgres.Required)
            Skip = $"{TestPostgres.Variable} is not set: the store tests ran against SQLite only (CI sets it).";
    }
}

/// <summary>What only PostgreSQL can show: several server processes on one database.</summary>
public class PostgresTests
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_store_a_repeated_review_once()
    {
        // Forty posts from one device must all be answered with success, so the per-minute limit
        // is set to 0 on both servers to keep it out of the way.
        await using var first = await ServicesHarness.StartAsync(o => o.SubmitsPerDevicePerMinute = 0, StoreKind.Postgres);
        using var folder = new TempFolder();
        await using var second = await LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.SubmitsPerDevicePerMinute = 0, first.Postgres));
        using var http = new HttpClient();
        // The review is encrypted once, so all forty requests carry the very same body.
        var body = ClientCipher.Encrypt(Requests.Review().ToJsonString(), ServicesHarness.Key);

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            // Even numbers go to the first server and odd ones to the second, twenty each and at
            // the same time. A check held in one process's memory could not catch the repeats; the
            // shared database has to.
            var server = i % 2 == 0 ? first.Services : second;
            using var response = await http.PostAsync(new Uri(server.RedeemBaseUrl, "submitV2"),
                new StringContent(body, System.Text.Encoding.UTF8, "text/plain"));
            return System.Text.Json.Nodes.JsonNode.Parse(ClientCipher.Decrypt(await response.Content.ReadAsStringAsync(), ServicesHarness.Key))!;
        }));

        // A repeat is answered as a success with the id of the stored review, so all forty answers
        // carry one id and both servers count one row.
        Assert.All(answers, a => Assert.True((bool)a["isSuccess"]!));
        Assert.Single(answers.Select(a => (string)a["data"]!["reviewId"]!).Distinct());
        Assert.Equal(1, first.Services.Reviews.Count());
        Assert.Equal(1, second.Reviews.Count());
    }

    [PostgresFact]
    public async Task Starting_again_on_a_migrated_database_keeps_everything()
    {
        await using var h = await ServicesHarness.StartAsync(store: StoreKind.Postgres);
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        await h.Services.Operators.SetPasswordAsync("olga", ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);

        // The restart runs the upgrade check again on a database that is already complete, and it
        // must leave the rows alone.
        await h.RestartAsync();

        var stored = Assert.Single(h.Services.Reviews.GetAll());
        Assert.Equal((string)answer!["data"]!["reviewId"]!, stored.ReviewId);
        Assert.Equal(312.5, stored.Amount);
        Assert.True(await h.Services.Operators.CheckPasswordAsync("olga", ServicesHarness.OperatorPassword));
    }

    [PostgresFact]
    public async Task An_operator_from_before_stamps_were_kept_gets_one_and_still_signs_in()
    {
        // The test needs a database without the later scripts, so it creates one itself and must
        // drop it even when an assertion fails.
        var database = await TestPostgres.CreateDatabaseAsync();
        try
        {
            var hash = new Microsoft.AspNetCore.Identity.PasswordHasher<string>().HashPassword("olga", ServicesHarness.OperatorPassword);
            var scripts = SqlDatabase.Scripts("postgres");
            // DbUp recognises a script by its name, so these names must equal the ones the server
            // journals. Otherwise the start would run the first five scripts a second time.
            var upgrader = DbUp.DeployChanges.To.PostgresqlDatabase(database)
                .WithScripts(scripts.Take(5).Select(s => new DbUp.Engine.SqlScript("Services.Storage.Migrations.postgres." + s.Name, s.Sql)))
                .Build();
            Assert.True(upgrader.PerformUpgrade().Successful);
            await using (var connection = new Npgsql.NpgsqlConnection(database))
            {
                await connection.OpenAsync();
                await using var insert = new Npgsql.NpgsqlCommand(
                    "INSERT INTO operators (name, password_hash, created_ms) VALUES ('olga', @hash, 1700000000000);", connection);
                insert.Parameters.AddWithValue("hash", hash);
                await insert.ExecuteNonQueryAsync();
            }
            using var folder = new TempFolder();
            // The start applies the scripts after the fifth. Being declared inside the try block,
            // the server is disposed before the finally block drops its database.
            await using var services = await LocalServices.StartAsync(ServicesHarness.Options(folder, postgres: database));

            var account = await services.Operators.FindAsync("olga");
            var outcome = await services.Operators.SignInAsync("olga", ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow, LockoutRule.Default);

            Assert.Equal(32, account!.SecurityStamp.Length);
            Assert.NotNull(outcome.Account);
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    [PostgresFact]
    public async Task A_sign_in_on_one_server_is_accepted_by_another_on_the_same_database()
    {
        await using var first = await ServicesHarness.StartAsync(store: StoreKind.Postgres);
        using var folder = new TempFolder();
        await using var second = await LocalServices.StartAsync(ServicesHarness.Options(folder, postgres: first.Postgres));
        await first.SignInAsync();

        // The client keeps the cookie from the first server and sends it to the second too,
        // because cookies are not bound to a port. The second server must accept a sign-in it did
        // not issue.
        using var response = await first.Http.GetAsync(second.AdminUrl);

        // An unchanged path shows that the request was not redirected elsewhere, such as to a
        // login page.
        Assert.Equal(second.AdminUrl.AbsolutePath, response.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Contains("Dashboard", await response.Content.ReadAsStringAsync());
    }
}
