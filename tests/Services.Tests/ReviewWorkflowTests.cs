/*
 * Runs a review's life after submission against live services: status changes, queries with the
 * dashboard, and attempts to alter the audit table by SQL. Each test starts its own harness,
 * submits reviews over encrypted HTTP, then calls the Reviews store directly and compares the
 * answers with what it put in. Case tables are built from TestPostgres.Kinds(), so the same
 * expectations hold for SQLite and, where a server is configured or required, PostgreSQL. Tests
 * that depend on time share one FixedTime with the services and move it by hand, which makes
 * stored instants exact.
 */
using Services;

namespace Services.Tests;

/// <summary>The operators' status workflow and its audit list, on both stores.</summary>
public class ReviewWorkflowTests
{
    /// <summary>
    /// Midday UTC keeps the start twelve hours from either day boundary, so adding minutes never
    /// changes the date that the day counts rely on.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2024, 3, 9, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each row holds the store, the moves made beforehand, the move under test and its expected
    /// result. An empty list means a freshly submitted review, which is Pending. Approved can still
    /// become Refused, but Refused cannot become Approved and Paid cannot become Refused; asking
    /// for Pending while already Pending is NotAllowed too.
    /// </summary>
    public static TheoryData<StoreKind, ReviewStatus[], ReviewStatus, StatusChangeResult> Moves()
    {
        var data = new TheoryData<StoreKind, ReviewStatus[], ReviewStatus, StatusChangeResult>();
        foreach (var s in TestPostgres.Kinds())
        {
            data.Add(s, [], ReviewStatus.Approved, StatusChangeResult.Changed);
            data.Add(s, [], ReviewStatus.Refused, StatusChangeResult.Changed);
            data.Add(s, [], ReviewStatus.Paid, StatusChangeResult.NotAllowed);
            data.Add(s, [], ReviewStatus.Pending, StatusChangeResult.NotAllowed);
            data.Add(s, [ReviewStatus.Approved], ReviewStatus.Paid, StatusChangeResult.Changed);
            data.Add(s, [ReviewStatus.Approved], ReviewStatus.Refused, StatusChangeResult.Changed);
            data.Add(s, [ReviewStatus.Approved, ReviewStatus.Paid], ReviewStatus.Refused, StatusChangeResult.NotAllowed);
            data.Add(s, [ReviewStatus.Refused], ReviewStatus.Approved, StatusChangeResult.NotAllowed);
        }
        return data;
    }

    /// <summary>
    /// Replays the earlier moves, tries one more and checks the status and history together. For
    /// [Approved] then Paid, the history grows from two entries to three, and the last one runs
    /// from Approved to Paid at 12:10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public async Task Status_moves_forward_only_and_every_change_is_kept(StoreKind store, ReviewStatus[] before, ReviewStatus to,
        StatusChangeResult expected)
    {
        var clock = new FixedTime(Noon);
        await using var h = await ServicesHarness.StartAsync(o => o.TimeProvider = clock, store);
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        var id = (string)answer!["data"]!["reviewId"]!;
        foreach (var step in before)
        {
            clock.Now = clock.Now.AddMinutes(5);
            // A setup move that fails must stop the test here, or the final result would be judged
            // from the wrong starting status.
            Assert.Equal(StatusChangeResult.Changed, await h.Services.Reviews.ChangeStatusAsync(id, step, "olga", "step " + step.Text(), clock.Now));
        }
        var historyBefore = await h.Services.Reviews.HistoryAsync(id);
        // Moving the clock again gives the last change an instant of its own, so the check on its
        // time cannot pass with the time of an earlier step.
        clock.Now = clock.Now.AddMinutes(5);

        var result = await h.Services.Reviews.ChangeStatusAsync(id, to, "ivan", "the last move", clock.Now);

        Assert.Equal(expected, result);
        var history = await h.Services.Reviews.HistoryAsync(id);
        var stored = h.Services.Reviews.Find(id)!;
        if (expected == StatusChangeResult.Changed)
        {
            Assert.Equal(to, stored.Status);
            Assert.Equal(historyBefore.Count + 1, history.Count);
            var last = history[^1];
            // The new entry's From must equal the previous entry's To, so the history forms an
            // unbroken chain.
            Assert.Equal((historyBefore[^1].To, to, "ivan", "the last move", clock.Now), (last.From!.Value, last.To, last.Operator, last.Note, last.At));
        }
        else
        {
            Assert.Equal(historyBefore[^1].To, stored.Status);
            // A refused move must leave no trace, so the whole history is compared, not just its
            // length.
            Assert.Equal(historyBefore, history);
        }
        // The first entry is the submission itself and is never rewritten.
        Assert.Equal((null, ReviewStatus.Pending, Noon), (history[0].From, history[0].To, history[0].At));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Filters_paging_and_dashboard_agree_with_what_was_stored(StoreKind store)
    {
        var clock = new FixedTime(Noon);
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.TimeProvider = clock;
            // Two devices submit twice while the clock stands still. Zero keeps the per-device
            // rate from refusing any of the seven reviews the counts below rely on.
            o.SubmitsPerDevicePerMinute = 0;
        }, store);
        var ids = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            var r = Requests.Review(amount: 400 + i);
            // The remainder spreads seven reviews over three devices: dev-0 gets 0, 3 and 6, dev-1
            // gets 1 and 4, dev-2 gets 2 and 5.
            r["deviceId"] = "dev-" + (i % 3);
            // Just the last review falls on the next day, giving a split of six and one for the
            // date filter and the daily counts.
            if (i == 6)
                clock.Now = Noon.AddDays(1);
            ids.Add((string)(await h.PostEncryptedAsync("submitV2", r)).Answer!["data"]!["reviewId"]!);
        }
        // Taking the two oldest reviews out of Pending leaves five for the filter and the
        // dashboard.
        await h.Services.Reviews.ChangeStatusAsync(ids[0], ReviewStatus.Approved, "olga", "", clock.Now);
        await h.Services.Reviews.ChangeStatusAsync(ids[1], ReviewStatus.Refused, "olga", "two accounts", clock.Now);

        var page1 = await h.Services.Reviews.QueryAsync(new ReviewQuery(PageSize: 3));
        var page3 = await h.Services.Reviews.QueryAsync(new ReviewQuery(Page: 3, PageSize: 3));
        var pending = await h.Services.Reviews.QueryAsync(new ReviewQuery(Status: ReviewStatus.Pending));
        var device = await h.Services.Reviews.QueryAsync(new ReviewQuery(DeviceId: "dev-1"));
        var firstDay = await h.Services.Reviews.QueryAsync(new ReviewQuery(From: Noon.Date, Until: Noon.Date.AddDays(1)));
        var otherCurrency = await h.Services.Reviews.QueryAsync(new ReviewQuery(Currency: "Amazon"));
        var dashboard = await h.Services.Reviews.DashboardAsync(clock.Now, 14);

        Assert.Equal((7, 3), (page1.Total, page1.Pages));
        // Queries answer newest first, so page one holds reviews 6, 5 and 4, and page three is
        // left with review 0 alone.
        Assert.Equal(ids.AsEnumerable().Reverse().Take(3), page1.Items.Select(r => r.ReviewId));
        Assert.Equal(new[] { ids[0] }, page3.Items.Select(r => r.ReviewId));
        Assert.Equal(5, pending.Total);
        Assert.Equal(new[] { ids[4], ids[1] }, device.Items.Select(r => r.ReviewId));
        Assert.Equal(6, firstDay.Total);
        Assert.Equal(0, otherCurrency.Total);
        var paypal = Assert.Single(dashboard.Pending);
        // The sum is of item values, not of balances: five pending reviews at the default 300 make
        // 1500, while their amounts of 402 to 406 would make 2020.
        Assert.Equal(("PayPal", 5, 1500.0), (paypal.Currency, paypal.Count, paypal.Amount));
        Assert.Equal(new[] { (DateOnly.FromDateTime(Noon.Date.AddDays(1)), 1), (DateOnly.FromDateTime(Noon.Date), 6) },
            dashboard.PerDay.Select(d => (d.Day, d.Count)));
    }

    /// <summary>
    /// The statements have no WHERE clause, so they aim at every row in the table. TRUNCATE is
    /// added for PostgreSQL alone because SQLite has no such statement and would fail with a syntax
    /// error instead of the expected refusal.
    /// </summary>
    public static TheoryData<StoreKind, string> Rewrites()
    {
        var data = new TheoryData<StoreKind, string>();
        foreach (var s in TestPostgres.Kinds())
        {
            data.Add(s, "UPDATE review_audit SET note = 'nothing happened'");
            data.Add(s, "UPDATE review_audit SET to_status = 'paid', operator = 'mallory'");
            data.Add(s, "DELETE FROM review_audit");
            if (s == StoreKind.Postgres)
                data.Add(s, "TRUNCATE review_audit");
        }
        return data;
    }

    /// <summary>
    /// Opens its own database connection and runs the SQL past the services, so the refusal has to
    /// come from the database itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewrites))]
    public async Task The_database_refuses_to_rewrite_or_remove_an_audit_entry(StoreKind store, string sql)
    {
        await using var h = await ServicesHarness.StartAsync(configure: null, store);
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        var id = (string)answer!["data"]!["reviewId"]!;
        Assert.Equal(StatusChangeResult.Changed, await h.Services.Reviews.ChangeStatusAsync(id, ReviewStatus.Approved, "olga", "checked", Noon));
        var before = await h.Services.Reviews.HistoryAsync(id);

        // Pooling is off for SQLite so that disposing the connection really closes the file, which
        // the harness deletes at the end.
        await using (System.Data.Common.DbConnection connection = store == StoreKind.Postgres
                         ? new Npgsql.NpgsqlConnection(h.Postgres)
                         : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={h.DatabasePath};Pooling=false"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            // ThrowsAny accepts derived types, which is needed because each provider throws its
            // own subclass of DbException. The message is then checked, so an unrelated SQL error
            // does not pass.
            var refused = await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => command.ExecuteNonQueryAsync());
            Assert.Contains("review_audit keeps every change", refused.Message);
        }

        Assert.Equal(before, await h.Services.Reviews.HistoryAsync(id));
        // The two entries are the submission and the approval; this also proves that the
        // comparison above was not between two empty lists.
        Assert.Equal(2, before.Count);
    }
}
