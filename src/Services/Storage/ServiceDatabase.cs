/*
 * Keeps reviews and log events in one SQLite file and hands out connections to it. The constructor
 * makes the folder and fixes the connection string; EnsureCreated then builds the tables and has
 * to run before a caller queries them. Open gives each caller a connection with the same settings,
 * which the caller disposes. Writers take WriteGate themselves, since neither Open nor
 * EnsureCreated waits on it.
 */
using Microsoft.Data.Sqlite;

namespace Services;

/// <summary>The one SQLite file of the services: reviews and log events.</summary>
internal sealed class ServiceDatabase
{
    /// <summary>
    /// Compared with the user_version stored in the file. The script in EnsureCreated writes that
    /// number as a literal, so the two must change together.
    /// </summary>
    private const int SchemaVersion = 1;
    private readonly string _connectionString;

    public ServiceDatabase(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: the file is released as soon as the services stop, so a restart or a
            // test clean-up never meets a lingering handle.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        Path = full;
    }

    public string Path { get; }

    /// <summary>Serialises writers inside this process; SQLite's own locking covers other processes.</summary>
    public SemaphoreSlim WriteGate { get; } = new(1, 1);

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // These settings belong to the connection, not to the file, so each open applies them
        // again. foreign_keys has no effect inside a transaction, hence it is set before a caller
        // can begin one.
        using var pragma = connection.CreateCommand();
        // FULL makes every committed review durable before its answer leaves the server.
        pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public void EnsureCreated()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // SQLite cannot switch to WAL inside a transaction, so this runs before
            // BeginTransaction.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        // A new file reports 0 and goes on to get its tables; 1 passes and finds them there; 2 is
        // refused before any table is touched.
        var current = Convert.ToInt32(version.ExecuteScalar());
        if (current > SchemaVersion)
            throw new InvalidDataException(
                $"Database {Path} has schema version {current}, newer than this build understands ({SchemaVersion}).");

        // Tables, indexes and version number commit together, so a failure part-way leaves the old
        // user_version and the next start repeats the script. IF NOT EXISTS makes that repeat
        // harmless, but it does not alter an existing table.
        using var tx = connection.BeginTransaction();
        using var create = connection.CreateCommand();
        create.Transaction = tx;
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS reviews (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                review_id       TEXT    NOT NULL UNIQUE,
                created_ms      INTEGER NOT NULL,
                game_id         TEXT    NOT NULL,
                package_name    TEXT    NOT NULL,
                system          TEXT    NOT NULL,
                device_id       TEXT    NOT NULL,
                idfa            TEXT    NOT NULL,
                amount          REAL    NOT NULL,
                paypal_account  TEXT    NOT NULL,
                email           TEXT    NOT NULL,
                item_name       TEXT    NOT NULL,
                item_value      REAL    NOT NULL,
                item_currency   TEXT    NOT NULL,
                achievement     TEXT    NOT NULL
            );
            CREATE INDEX IF NOT EXISTS reviews_device ON reviews (device_id);
            CREATE TABLE IF NOT EXISTS log_events (
                id           INTEGER PRIMARY KEY AUTOINCREMENT,
                batch_id     TEXT    NOT NULL,
                received_ms  INTEGER NOT NULL,
                position     INTEGER NOT NULL,
                ev           TEXT,
                log_index    TEXT,
                device_id    TEXT,
                fields       TEXT    NOT NULL
            );
            CREATE INDEX IF NOT EXISTS log_events_ev ON log_events (ev);
            PRAGMA user_version = 1;
            """;
        create.ExecuteNonQuery();
        tx.Commit();
    }
}
