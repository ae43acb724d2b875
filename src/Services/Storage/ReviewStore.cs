using Microsoft.Data.Sqlite;

namespace Services;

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
    string AchievementJson);

/// <summary>Reviews kept in SQLite; an answer is only sent after the row is committed.</summary>
public sealed class ReviewStore
{
    private readonly ServiceDatabase _db;

    internal ReviewStore(ServiceDatabase db) => _db = db;

    internal async Task<StoredReview> AddAsync(ReviewSubmission s, string reviewId, DateTimeOffset now, CancellationToken ct)
    {
        await _db.WriteGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = _db.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO reviews (review_id, created_ms, game_id, package_name, system, device_id, idfa,
                                     amount, paypal_account, email, item_name, item_value, item_currency, achievement)
                VALUES ($reviewId, $created, $gameId, $package, $system, $deviceId, $idfa,
                        $amount, $account, $email, $itemName, $itemValue, $itemCurrency, $achievement)
                RETURNING id;
                """;
            command.Parameters.AddWithValue("$reviewId", reviewId);
            command.Parameters.AddWithValue("$created", now.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$gameId", s.GameId);
            command.Parameters.AddWithValue("$package", s.PackageName);
            command.Parameters.AddWithValue("$system", s.System);
            command.Parameters.AddWithValue("$deviceId", s.DeviceId);
            command.Parameters.AddWithValue("$idfa", s.Idfa);
            command.Parameters.AddWithValue("$amount", s.Amount);
            command.Parameters.AddWithValue("$account", s.PaypalAccount);
            command.Parameters.AddWithValue("$email", s.Email);
            command.Parameters.AddWithValue("$itemName", s.ItemName);
            command.Parameters.AddWithValue("$itemValue", s.ItemValue);
            command.Parameters.AddWithValue("$itemCurrency", s.ItemCurrency);
            command.Parameters.AddWithValue("$achievement", s.AchievementJson);
            var id = Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false));
            return new StoredReview(id, reviewId, DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds()),
                s.GameId, s.PackageName, s.System, s.DeviceId, s.Idfa, s.Amount, s.PaypalAccount, s.Email,
                s.ItemName, s.ItemValue, s.ItemCurrency, s.AchievementJson);
        }
        finally
        {
            _db.WriteGate.Release();
        }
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

    public StoredReview? Find(string reviewId) =>
        Query("WHERE review_id = $reviewId", c => c.Parameters.AddWithValue("$reviewId", reviewId)).FirstOrDefault();

    public IReadOnlyList<StoredReview> ForDevice(string deviceId) =>
        Query("WHERE device_id = $deviceId ORDER BY id", c => c.Parameters.AddWithValue("$deviceId", deviceId));

    private List<StoredReview> Query(string tail, Action<SqliteCommand>? bind)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, review_id, created_ms, game_id, package_name, system, device_id, idfa, amount,
                   paypal_account, email, item_name, item_value, item_currency, achievement
            FROM reviews
            """ + " " + tail + ";";
        bind?.Invoke(command);
        using var reader = command.ExecuteReader();
        var list = new List<StoredReview>();
        while (reader.Read())
        {
            list.Add(new StoredReview(
                reader.GetInt64(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7),
                reader.GetDouble(8), reader.GetString(9), reader.GetString(10), reader.GetString(11),
                reader.GetDouble(12), reader.GetString(13), reader.GetString(14)));
        }
        return list;
    }
}
