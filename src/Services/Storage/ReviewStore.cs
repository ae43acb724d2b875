/*
 * Stores cash-out reviews in a SQL database, together with an audit list of their status changes
 * and a table of refused submissions. A submission passes through SubmitAsync, which under a
 * per-device lock looks for a repeat, checks the daily limits and then inserts the review with its
 * first audit entry. ChangeStatusAsync later moves the review along the steps that ReviewStatuses
 * permits, writing the new status and its audit entry in the same scope. Writes share a scope from
 * BeginWriteAsync and count only once CommitAsync has run, so a path that returns early without it
 * has nothing to keep. The read methods open their own connection and turn rows into records by
 * column position.
 */
using System.Data.Common;

namespace Services;

/// <summary>Where a review stands with the operators. Only forward moves are allowed (see <see cref="ReviewStatuses.CanMove"/>).</summary>
public enum ReviewStatus
{
    Pending,
    Approved,
    Refused,
    Paid,
}

public static class ReviewStatuses
{
    /// <summary>
    /// These words are what the status columns hold, and some queries below spell out 'pending' and
    /// 'refused' as literals. Changing a word here means changing those literals and the stored
    /// rows too. A value outside the enum throws rather than being written.
    /// </summary>
    public static string Text(this ReviewStatus status) => status switch
    {
        ReviewStatus.Pending => "pending",
        ReviewStatus.Approved => "approved",
        ReviewStatus.Refused => "refused",
        ReviewStatus.Paid => "paid",
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };

    /// <summary>
    /// Compares the text with Text() of each status, ignoring case, so "Paid" matches but a number
    /// such as "3" does not. Null matches nothing. On failure the status is set to Pending, which
    /// looks like a real answer, so callers must look at the returned bool.
    /// </summary>
    public static bool TryParse(string? text, out ReviewStatus status)
    {
        foreach (var s in Enum.GetValues<ReviewStatus>())
        {
            if (string.Equals(s.Text(), text, StringComparison.OrdinalIgnoreCase))
            {
                status = s;
                return true;
            }
        }
        status = ReviewStatus.Pending;
        return false;
    }

    /// <summary>Pending may be approved or refused; approved may be paid or refused; refused and paid are final.</summary>
    public static bool CanMove(ReviewStatus from, ReviewStatus to) => (from, to) switch
    {
        (ReviewStatus.Pending, ReviewStatus.Approved or ReviewStatus.Refused) => true,
        (ReviewStatus.Approved, ReviewStatus.Paid or ReviewStatus.Refused) => true,
        _ => false,
    };
}

/// <summary>A cash-out request as accepted by the redeem server.</summary>
public sealed record StoredReview(
    long Id,
    string ReviewId,
    DateTimeOffset CreatedAt,
    string GameId,
    string PackageName,
    string System,
    string DeviceId,
    string Idfa,
    double Amount,
    string PaypalAccount,
    string Email,
    string ItemName,
    double ItemValue,
    string ItemCurrency,
    string AchievementJson,
    ReviewStatus Status = ReviewStatus.Pending);

/// <summary>One entry of a review's audit list; entries are only ever added.</summary>
public sealed record ReviewStatusChange(long Id, string ReviewId, ReviewStatus? From, ReviewStatus To, string Operator,
    DateTimeOffset At, string Note);

/// <summary>A submission the server refused, kept so operators can see what was tried.</summary>
public sealed record ReviewRefusal(long Id, DateTimeOffset At, string DeviceId, string ItemCurrency, string ItemName,
    double ItemValue, double Amount, string Reason);

/// <summary>The outcome of storing a submission.</summary>
public abstract record SubmitOutcome
{
    /// <summary>A new review.</summary>
    public sealed record Stored(StoredReview Review) : SubmitOutcome;

    /// <summary>A repeat of an earlier submission; answered with the earlier review.</summary>
    public sealed record Repeated(StoredReview Review) : SubmitOutcome;

    /// <summary>Over a limit; nothing stored but the refusal.</summary>
    public sealed record Refused(string Reason) : SubmitOutcome;
}

/// <summary>How many reviews and how much one device may ask for in one UTC day, per currency.</summary>
public sealed record ReviewLimits(int MaxPerDevicePerDay, double MaxTotalPerDevicePerDay);

/// <summary>A submission ready to store, with what makes a repeat recognisable.</summary>
internal sealed record ReviewToStore(
    ReviewSubmission Submission,
    string ReviewId,
    DateTimeOffset Now,
    string ReplayIdentity,
    TimeSpan ReplayWindow,
    ReviewLimits Limits);

/// <summary>
/// Filters for QueryAsync; one left null does not narrow the result, and those given must all hold.
/// From is inclusive and Until exclusive, so adjoining ranges do not count a review twice. Page
/// starts at 1, and QueryAsync pulls values outside the range back into it.
/// </summary>
public sealed record ReviewQuery(
    ReviewStatus? Status = null,
    string? Currency = null,
    string? DeviceId = null,
    DateTimeOffset? From = null,
    DateTimeOffset? Until = null,
    int Page = 1,
    int PageSize = 50);

public sealed record ReviewPage(IReadOnlyList<StoredReview> Items, int Total, int Page, int PageSize)
{
    /// <summary>
    /// Rounds up: 101 reviews at 50 a page give (101 + 49) / 50 = 3 pages. An empty result still
    /// reports one page. PageSize must not be zero here; QueryAsync passes at least 1.
    /// </summary>
    public int Pages => Math.Max(1, (Total + PageSize - 1) / PageSize);
}

/// <summary>
/// Amount is the sum of the reviews' item_value in that currency, not of their amount column.
/// </summary>
public sealed record CurrencyAmount(string Currency, int Count, double Amount);

/// <summary>
/// Day is a UTC day. A day and currency without reviews has no entry, so whoever draws a chart has
/// to fill the gaps.
/// </summary>
public sealed record DayFigures(DateOnly Day, string Currency, int Count, double Amount);

/// <summary>
/// The two lists cover different sets: Pending takes in open reviews of whatever age, while PerDay
/// is limited to recent days but counts reviews in every status, refused ones included.
/// </summary>
public sealed record Dashboard(IReadOnlyList<CurrencyAmount> Pending, IReadOnlyList<DayFigures> PerDay);

/// <summary>
/// NotAllowed stands for three cases: a move that CanMove rejects, a stored status that cannot be
/// parsed, and an update that did not hit exactly one row.
/// </summary>
public enum StatusChangeResult
{
    Changed,
    NoSuchReview,
    NotAllowed,
}

public interface IReviewStore
{
    int Count();
    IReadOnlyList<StoredReview> GetAll();
    StoredReview? Find(string reviewId);
    IReadOnlyList<StoredReview> ForDevice(string deviceId);
    Task<ReviewPage> QueryAsync(ReviewQuery query, CancellationToken ct = default);
    Task<IReadOnlyList<ReviewStatusChange>> HistoryAsync(string reviewId, CancellationToken ct = default);
    Task<StatusChangeResult> ChangeStatusAsync(string reviewId, ReviewStatus to, string operatorName, string note,
        DateTimeOffset now, CancellationToken ct = default);
    Task<IReadOnlyList<ReviewRefusal>> RefusalsAsync(string? deviceId, int limit, CancellationToken ct = default);
    Task<Dashboard> DashboardAsync(DateTimeOffset now, int days, CancellationToken ct = default);
}

/// <summary>Reviews, their audit list and refusals; an answer is only sent after the row is committed.</summary>
internal sealed class ReviewStore : IReviewStore
{
    /// <summary>
    /// Read picks these columns by position, 0 for id up to 15 for status, so a column added,
    /// removed or moved here needs the same change there.
    /// </summary>
    private const string Columns = """
        id, review_id, created_ms, game_id, package_name, system, device_id, idfa, amount,
        paypal_account, email, item_name, item_value, item_currency, achievement, status
        """;

    private readonly SqlDatabase _db;
    private readonly int _maxRefusals;
    private readonly ServiceMetrics? _metrics;

    internal ReviewStore(SqlDatabase db, int maxRefusals = 100_000, ServiceMetrics? metrics = null)
    {
        _db = db;
        _maxRefusals = maxRefusals;
        _metrics = metrics;
    }

    /// <summary>
    /// Stores a submission unless it repeats one from the same device within the replay window,
    /// or the device is over its daily limits. The replay key (identity and window number) is
    /// unique in the database, so two copies racing each other, even in two server processes,
    /// end in one row.
    /// </summary>
    internal async Task<SubmitOutcome> SubmitAsync(ReviewToStore r, CancellationToken ct)
    {
        var s = r.Submission;
        var nowMs = r.Now.ToUnixTimeMilliseconds();
        // At least one millisecond, because the window is a divisor on the next line and a zero or
        // shorter one would make that division fail.
        var windowMs = Math.Max(1, (long)r.ReplayWindow.TotalMilliseconds);
        // The division numbers fixed windows. With a window of 600,000 ms, a time of 1,199,999
        // falls in window 1 and 1,200,000 in window 2. Two copies either side of such an edge get
        // different keys, which is why the sliding lookup below is needed besides the unique key.
        var replayKey = r.ReplayIdentity + ":" + (nowMs / windowMs);
        await using var scope = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        // Taken before the repeat lookup and the daily sums, since both decide on rows that
        // another submission from the same device could be adding at that moment.
        await _db.LockAsync(scope, "device:" + s.DeviceId, ct).ConfigureAwait(false);

        // Looks back one full window from now, wherever the fixed windows begin. It matches on the
        // identity alone, so ReplayIdentity itself has to tell devices apart. Status plays no
        // part: a repeat of a review that was refused since is answered with that review.
        // Returning here needs no commit, as nothing has been written.
        await using (var earlier = scope.Command($"SELECT {Columns} FROM reviews WHERE replay_identity = @identity AND created_ms > @since ORDER BY id LIMIT 1;")
                         .With("@identity", r.ReplayIdentity).With("@since", nowMs - windowMs))
        {
            if (await ReadOneAsync(earlier, ct).ConfigureAwait(false) is { } first)
                return new SubmitOutcome.Repeated(first);
        }

        // Cuts the time down to midnight UTC: 90,000,000 ms less its remainder of 3,600,000 gives
        // 86,400,000, the start of the second day of the epoch.
        var dayStart = nowMs - (nowMs % 86_400_000);
        // Refused reviews are left out, so refusing one gives the device its room back for that
        // day. COALESCE turns the sum over no rows from NULL into 0.
        await using (var today = scope.Command("""
                         SELECT COUNT(*), COALESCE(SUM(item_value), 0) FROM reviews
                         WHERE device_id = @device AND item_currency = @currency AND created_ms >= @day AND status <> 'refused';
                         """).With("@device", s.DeviceId).With("@currency", s.ItemCurrency).With("@day", dayStart))
        await using (var reader = await today.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            // An aggregate without GROUP BY yields one row even when no review matches, so the
            // result of the read needs no check.
            await reader.ReadAsync(ct).ConfigureAwait(false);
            var count = Convert.ToInt32(reader.GetValue(0));
            var total = Convert.ToDouble(reader.GetValue(1));
            string? over = null;
            // The count is tested before the new review is added, hence >=: with a limit of 3, the
            // fourth is refused. The total includes the new item, hence >: 80 stored plus 20 new
            // passes a limit of 100, and 80 plus 21 does not.
            if (count >= r.Limits.MaxPerDevicePerDay)
                over = $"this device has reached its {r.Limits.MaxPerDevicePerDay} reviews of today";
            else if (total + s.ItemValue > r.Limits.MaxTotalPerDevicePerDay)
                over = "this device has reached today's total for this currency";
            if (over is not null)
            {
                // The reader is closed early because the refusal is inserted through the same
                // scope, and a connection may not accept another command while a reader is open.
                // The second disposal at the end of the block does nothing.
                await reader.DisposeAsync().ConfigureAwait(false);
                await InsertRefusalAsync(scope, s, nowMs, over, ct).ConfigureAwait(false);
                // Committed although the submission is turned down, as otherwise the refusal row
                // would be lost with the scope.
                await scope.CommitAsync(ct).ConfigureAwait(false);
                return new SubmitOutcome.Refused(over);
            }
        }

        long? id;
        await using (var insert = scope.Command("""
                         INSERT INTO reviews (review_id, created_ms, game_id, package_name, system, device_id, idfa,
                                              amount, paypal_account, email, item_name, item_value, item_currency, achievement,
                                              status, replay_identity, replay_key)
                         VALUES (@reviewId, @created, @gameId, @package, @system, @deviceId, @idfa,
                                 @amount, @account, @email, @itemName, @itemValue, @itemCurrency, @achievement,
                                 'pending', @identity, @replayKey)
                         ON CONFLICT (replay_key) DO NOTHING
                         RETURNING id;
                         """)
                         .With("@reviewId", r.ReviewId).With("@created", nowMs).With("@gameId", s.GameId)
                         .With("@package", s.PackageName).With("@system", s.System).With("@deviceId", s.DeviceId)
                         .With("@idfa", s.Idfa).With("@amount", s.Amount).With("@account", s.PaypalAccount)
                         .With("@email", s.Email).With("@itemName", s.ItemName).With("@itemValue", s.ItemValue)
                         .With("@itemCurrency", s.ItemCurrency).With("@achievement", s.AchievementJson)
                         .With("@identity", r.ReplayIdentity).With("@replayKey", replayKey))
        {
            // When ON CONFLICT skips the insert, RETURNING gives no row and the scalar is null. A
            // null id therefore means that the replay key was already taken.
            var scalar = await insert.ExecuteScalarAsync(ct).ConfigureAwait(false);
            id = scalar is null or DBNull ? null : Convert.ToInt64(scalar);
        }
        if (id is null)
        {
            // Reached when another copy stored the same key without the lookup above having seen
            // it. The winner's row is read back so that both callers get the same review, and this
            // submission's ReviewId goes unused.
            await using var existing = scope.Command($"SELECT {Columns} FROM reviews WHERE replay_key = @replayKey;")
                .With("@replayKey", replayKey);
            var first = await ReadOneAsync(existing, ct).ConfigureAwait(false)
                        ?? throw new InvalidOperationException("A replay key conflicted with a row that cannot be read.");
            return new SubmitOutcome.Repeated(first);
        }
        // Unmet conditions do not stop a submission: the review is stored as pending all the same,
        // and the note tells operators what was still missing.
        var note = s.UnmetConditions.Length == 0
            ? "submitted by the game"
            : "submitted by the game; conditions not met yet: " + s.UnmetConditions;
        // Written in the same scope as the review, so neither is kept without the other. The null
        // from-status marks the creation of the review.
        await InsertAuditAsync(scope, r.ReviewId, null, ReviewStatus.Pending, "server", nowMs, note, ct)
            .ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
        // Built from the values just written instead of being read again. CreatedAt comes from
        // nowMs, so it is cut to the millisecond just as a later read would return it, and the
        // default status matches the inserted 'pending'.
        return new SubmitOutcome.Stored(new StoredReview(id.Value, r.ReviewId, DateTimeOffset.FromUnixTimeMilliseconds(nowMs),
            s.GameId, s.PackageName, s.System, s.DeviceId, s.Idfa, s.Amount, s.PaypalAccount, s.Email,
            s.ItemName, s.ItemValue, s.ItemCurrency, s.AchievementJson));
    }

    /// <summary>Keeps a refusal; the oldest are dropped past the configured number so the table stays bounded.</summary>
    internal async Task RecordRefusalAsync(ReviewSubmission s, DateTimeOffset now, string reason, CancellationToken ct)
    {
        // Opens a scope of its own, for a refusal that is not part of a running SubmitAsync; that
        // method writes its refusals into the scope it already holds.
        await using var scope = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        await InsertRefusalAsync(scope, s, now.ToUnixTimeMilliseconds(), reason, ct).ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Does not commit; the caller that owns the scope must do so. The money values pass through
    /// ClampMoney, so NaN or infinity is kept as 0 and 1e20 as 1e15.
    /// </summary>
    private async Task InsertRefusalAsync(WriteScope scope, ReviewSubmission s, long nowMs, string reason, CancellationToken ct)
    {
        long id;
        await using (var insert = scope.Command("""
                         INSERT INTO review_refusals (at_ms, device_id, item_currency, item_name, item_value, amount, reason)
                         VALUES (@at, @device, @currency, @item, @value, @amount, @reason) RETURNING id;
                         """).With("@at", nowMs).With("@device", s.DeviceId).With("@currency", s.ItemCurrency)
                         .With("@item", s.ItemName).With("@value", ClampMoney(s.ItemValue)).With("@amount", ClampMoney(s.Amount))
                         .With("@reason", reason))
        {
            id = Convert.ToInt64(await insert.ExecuteScalarAsync(ct).ConfigureAwait(false));
        }
        // Prunes only on every thousandth id, which spares most inserts the delete. With a maximum
        // of 100,000, id 250,000 removes ids up to 150,000; until the next round the table can run
        // up to 999 rows over. While ids are below the maximum, the cut is negative and nothing
        // goes.
        if (id % 1000 == 0)
        {
            await using var prune = scope.Command("DELETE FROM review_refusals WHERE id <= @cut;").With("@cut", id - _maxRefusals);
            await prune.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    // A refusal may carry a wild amount; what is kept stays a plain finite number.
    private static double ClampMoney(double value) => double.IsFinite(value) ? Math.Clamp(value, -1e15, 1e15) : 0;

    /// <summary>
    /// Adds to the caller's scope without committing, so that the entry stands or falls with the
    /// change it describes. HistoryAsync gives a null from-status back as null.
    /// </summary>
    private static async Task InsertAuditAsync(WriteScope scope, string reviewId, ReviewStatus? from, ReviewStatus to,
        string operatorName, long atMs, string note, CancellationToken ct)
    {
        await using var audit = scope.Command("""
            INSERT INTO review_audit (review_id, from_status, to_status, operator, at_ms, note)
            VALUES (@review, @from, @to, @operator, @at, @note);
            """).With("@review", reviewId).With("@from", from?.Text()).With("@to", to.Text())
            .With("@operator", operatorName).With("@at", atMs).With("@note", note);
        await audit.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the current status under a lock on the review, checks the move, updates, adds the
    /// audit entry and commits. The returns before the commit leave both the review and its audit
    /// list as they were.
    /// </summary>
    public async Task<StatusChangeResult> ChangeStatusAsync(string reviewId, ReviewStatus to, string operatorName, string note,
        DateTimeOffset now, CancellationToken ct = default)
    {
        await using var scope = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        await _db.LockAsync(scope, "review:" + reviewId, ct).ConfigureAwait(false);
        ReviewStatus from;
        await using (var read = scope.Command("SELECT status FROM reviews WHERE review_id = @review;").With("@review", reviewId))
        {
            // The scalar is null when no row has this id; the cast turns a database NULL into null
            // as well, so both are reported as NoSuchReview.
            var text = await read.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
            if (text is null)
                return StatusChangeResult.NoSuchReview;
            // Uses TryParse and not the lenient Parse below, which would take an unknown status
            // for Pending and so let the review be approved.
            if (!ReviewStatuses.TryParse(text, out from))
                return StatusChangeResult.NotAllowed;
        }
        if (!ReviewStatuses.CanMove(from, to))
            return StatusChangeResult.NotAllowed;
        // The status is tested again in the WHERE clause, so if it is no longer the one that was
        // checked, no row changes and the move is rejected instead of overwriting it.
        await using (var update = scope.Command("UPDATE reviews SET status = @to WHERE review_id = @review AND status = @from;")
                         .With("@to", to.Text()).With("@review", reviewId).With("@from", from.Text()))
        {
            if (await update.ExecuteNonQueryAsync(ct).ConfigureAwait(false) != 1)
                return StatusChangeResult.NotAllowed;
        }
        await InsertAuditAsync(scope, reviewId, from, to, operatorName, now.ToUnixTimeMilliseconds(), note, ct).ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
        // Counted after the commit, so a change that failed to commit does not appear in the
        // metrics.
        _metrics?.StatusChanged(to);
        return StatusChangeResult.Changed;
    }

    public async Task<IReadOnlyList<ReviewStatusChange>> HistoryAsync(string reviewId, CancellationToken ct = default)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, review_id, from_status, to_status, operator, at_ms, note FROM review_audit WHERE review_id = @review ORDER BY id;";
        command.With("@review", reviewId);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<ReviewStatusChange>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            // The first entry of a review has no earlier status and stays null here, whereas text
            // that cannot be parsed becomes Pending.
            ReviewStatus? from = reader.IsDBNull(2) ? null : Parse(reader.GetString(2));
            list.Add(new ReviewStatusChange(reader.GetInt64(0), reader.GetString(1), from, Parse(reader.GetString(3)),
                reader.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)), reader.GetString(6)));
        }
        return list;
    }

    public async Task<IReadOnlyList<ReviewRefusal>> RefusalsAsync(string? deviceId, int limit, CancellationToken ct = default)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // A null device switches the filter off and lists refusals of every device. The order is
        // newest first, so the limit cuts off the oldest.
        command.CommandText = """
            SELECT id, at_ms, device_id, item_currency, item_name, item_value, amount, reason FROM review_refusals
            WHERE (@device IS NULL OR device_id = @device) ORDER BY id DESC LIMIT @limit;
            """;
        // A limit of 0 or less still returns one row, and one above 1000 is cut to 1000.
        command.With("@device", deviceId).With("@limit", Math.Clamp(limit, 1, 1000));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<ReviewRefusal>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new ReviewRefusal(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                reader.GetString(2), reader.GetString(3), reader.GetString(4), Convert.ToDouble(reader.GetValue(5)),
                Convert.ToDouble(reader.GetValue(6)), reader.GetString(7)));
        }
        return list;
    }

    public async Task<ReviewPage> QueryAsync(ReviewQuery q, CancellationToken ct = default)
    {
        // The corrected page and size are also what the returned ReviewPage carries, so a caller
        // asking for 10,000 a page sees 500 there and gets a matching page count.
        var pageSize = Math.Clamp(q.PageSize, 1, 500);
        var page = Math.Max(1, q.Page);
        // Shared by the count and the list, so that the total describes the same set the pages are
        // cut from. Each condition drops out when its parameter is null.
        const string where = """
            WHERE (@status IS NULL OR status = @status)
              AND (@currency IS NULL OR item_currency = @currency)
              AND (@device IS NULL OR device_id = @device)
              AND (@from IS NULL OR created_ms >= @from)
              AND (@until IS NULL OR created_ms < @until)
            """;
        // Parameters belong to one command, so this has to run for both. A new filter needs its
        // condition above and its value here.
        void Bind(DbCommand c) => c.With("@status", q.Status?.Text()).With("@currency", Blank(q.Currency))
            .With("@device", Blank(q.DeviceId)).WithOptional("@from", q.From?.ToUnixTimeMilliseconds())
            .WithOptional("@until", q.Until?.ToUnixTimeMilliseconds());

        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        int total;
        await using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM reviews " + where + ";";
            Bind(count);
            total = Convert.ToInt32(await count.ExecuteScalarAsync(ct).ConfigureAwait(false));
        }
        await using var list = connection.CreateCommand();
        list.CommandText = $"SELECT {Columns} FROM reviews {where} ORDER BY id DESC LIMIT @limit OFFSET @offset;";
        Bind(list);
        // Page 3 of 50 skips 100 rows. The cast comes before the multiplication, so a huge page
        // number does not overflow an int. A page past the end gives no items but still the true
        // total.
        list.With("@limit", pageSize).With("@offset", (long)(page - 1) * pageSize);
        return new ReviewPage(await ReadAllAsync(list, ct).ConfigureAwait(false), total, page, pageSize);
    }

    public async Task<Dashboard> DashboardAsync(DateTimeOffset now, int days, CancellationToken ct = default)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        var pending = new List<CurrencyAmount>();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT item_currency, COUNT(*), COALESCE(SUM(item_value), 0) FROM reviews
                WHERE status = 'pending' GROUP BY item_currency ORDER BY item_currency;
                """;
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
                pending.Add(new CurrencyAmount(reader.GetString(0), Convert.ToInt32(reader.GetValue(1)), Convert.ToDouble(reader.GetValue(2))));
        }
        var perDay = new List<DayFigures>();
        var nowMs = now.ToUnixTimeMilliseconds();
        // Goes back from today's UTC midnight by days - 1, as today counts as one: 1 starts today
        // and 7 starts six days earlier. The number of days is held between 1 and 366.
        var since = nowMs - nowMs % 86_400_000 - (long)(Math.Clamp(days, 1, 366) - 1) * 86_400_000;
        await using (var command = connection.CreateCommand())
        {
            // Dividing whole milliseconds by the length of a day gives the number of days since
            // the epoch, the same UTC days that SubmitAsync uses for its limits.
            command.CommandText = """
                SELECT created_ms / 86400000 AS day, item_currency, COUNT(*), COALESCE(SUM(item_value), 0) FROM reviews
                WHERE created_ms >= @since GROUP BY created_ms / 86400000, item_currency ORDER BY day DESC, item_currency;
                """;
            command.With("@since", since);
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                // Multiplies the day number back to its midnight: day 1 becomes 86,400,000 ms,
                // which is 2 January 1970. Going through UtcDateTime keeps the server's time zone
                // out of it.
                var day = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(0)) * 86_400_000).UtcDateTime);
                perDay.Add(new DayFigures(day, reader.GetString(1), Convert.ToInt32(reader.GetValue(2)), Convert.ToDouble(reader.GetValue(3))));
            }
        }
        return new Dashboard(pending, perDay);
    }

    public int Count()
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reviews;";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>All reviews in the order they were accepted.</summary>
    public IReadOnlyList<StoredReview> GetAll() => Query("ORDER BY id", null);

    /// <summary>
    /// Returns null when no review has this id.
    /// </summary>
    public StoredReview? Find(string reviewId) =>
        Query("WHERE review_id = @reviewId", c => c.With("@reviewId", reviewId)).FirstOrDefault();

    public IReadOnlyList<StoredReview> ForDevice(string deviceId) =>
        Query("WHERE device_id = @deviceId ORDER BY id", c => c.With("@deviceId", deviceId));

    /// <summary>
    /// Runs the blocking reads. The tail goes into the SQL as it stands, so it must be fixed text
    /// as in the callers above; values belong in bind as parameters.
    /// </summary>
    private List<StoredReview> Query(string tail, Action<DbCommand>? bind)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM reviews {tail};";
        bind?.Invoke(command);
        using var reader = command.ExecuteReader();
        var list = new List<StoredReview>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    /// <summary>
    /// Returns the first row or null, and closes the reader before returning, which leaves the
    /// scope's connection free for the next command in SubmitAsync.
    /// </summary>
    private static async Task<StoredReview?> ReadOneAsync(DbCommand command, CancellationToken ct)
    {
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? Read(reader) : null;
    }

    private static async Task<List<StoredReview>> ReadAllAsync(DbCommand command, CancellationToken ct)
    {
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<StoredReview>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            list.Add(Read(reader));
        return list;
    }

    /// <summary>
    /// The positions follow Columns. Amounts go through GetValue and Convert, which accept
    /// whichever numeric type the provider hands back, where GetDouble could fail on a mismatch.
    /// </summary>
    private static StoredReview Read(DbDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
        reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7),
        Convert.ToDouble(reader.GetValue(8)), reader.GetString(9), reader.GetString(10), reader.GetString(11),
        Convert.ToDouble(reader.GetValue(12)), reader.GetString(13), reader.GetString(14), Parse(reader.GetString(15)));

    /// <summary>
    /// For display reads: one unknown status shows as Pending instead of making a whole list fail.
    /// Decisions about a move must not rest on it.
    /// </summary>
    private static ReviewStatus Parse(string text) => ReviewStatuses.TryParse(text, out var s) ? s : ReviewStatus.Pending;

    /// <summary>
    /// Makes an empty or blank filter null, which turns that condition off, and trims the rest, so
    /// " EUR " finds EUR.
    /// </summary>
    private static string? Blank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
