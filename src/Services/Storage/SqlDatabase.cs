using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Services;

/// <summary>An open write transaction; disposing it rolls back unless committed and frees the writer slot.</summary>
internal sealed class WriteScope(DbConnection connection, DbTransaction transaction, SemaphoreSlim? gate) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    /// <summary>
    /// Commands for this scope should come from here: Microsoft.Data.Sqlite refuses to run a
    /// command that does not name the connection's pending transaction.
    /// </summary>
    public DbCommand Command(string sql)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        return command;
    }

    public Task CommitAsync(CancellationToken ct) => Transaction.CommitAsync(ct);

    /// <summary>
    /// The order matters: an uncommitted transaction rolls back while its connection is still open,
    /// and the gate opens only after both are gone, so the next writer never meets this one's
    /// locks. Dispose a scope once, because each call releases the gate. The gate is null for
    /// PostgreSQL.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync().ConfigureAwait(false);
        await Connection.DisposeAsync().ConfigureAwait(false);
        gate?.Release();
    }
}

/// <summary>
/// The database behind the stores. The stores speak one SQL that both SQLite and PostgreSQL
/// understand (named "@" parameters, RETURNING, ON CONFLICT); what differs lives here.
/// </summary>
internal abstract class SqlDatabase
{
    /// <summary>What the console and the start-up lines show: a file path or a host and database, never a password.</summary>
    public abstract string Description { get; }

    public abstract DbConnection Open();

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Applies the schema changes this build knows and the database lacks.</summary>
    public abstract void Migrate(ILogger logger);

    /// <summary>Starts a write transaction that no other writer on the same rows can interleave with.</summary>
    public abstract Task<WriteScope> BeginWriteAsync(CancellationToken ct);

    /// <summary>Holds a lock on <paramref name="key"/> until the transaction ends, across server processes.</summary>
    public abstract Task LockAsync(WriteScope scope, string key, CancellationToken ct);

    /// <summary>Closes the pooled connections once the services have stopped.</summary>
    public abstract ValueTask CloseAsync();

    /// <summary>A trivial query on one of the stores' tables: throws when the database cannot answer it.</summary>
    public virtual async Task CheckAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await QueryAsync(connection, ct).ConfigureAwait(false);
    }

    private protected static async Task QueryAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM reviews LIMIT 1;";
        await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A script's place in this list is its version number for SQLite, so names must sort in the
    /// order they are to run, and a new script must sort last. The comparison is by character:
    /// "10_b.sql" would come before "2_a.sql", so numbers need leading zeros. The returned name has
    /// the prefix cut off.
    /// </summary>
    internal static IReadOnlyList<(string Name, string Sql)> Scripts(string dialect)
    {
        var assembly = typeof(SqlDatabase).Assembly;
        var prefix = $"Services.Storage.Migrations.{dialect}.";
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => (n[prefix.Length..], Read(assembly, n)))
            .ToList();
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>The embedded default: one SQLite file, owner-only, written through one gate per process.</summary>
internal sealed class SqliteDatabase : SqlDatabase
{
    private readonly string _connectionString;
    private readonly string _checkConnectionString;
    /// <summary>
    /// Belongs to the instance, so it orders only writers that share this object; other processes
    /// are held back by SQLite's own file lock.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    public SqliteDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooled for speed; the pool is emptied when the services stop (see Close), so a
            // restart or a clean-up never meets a lingering handle.
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // The health check must not leave an empty new file where a removed one was.
        _checkConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString();
    }

    public override async Task CheckAsync(CancellationToken ct)
    {
        await using var connection = new SqliteConnection(_checkConnectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        await QueryAsync(connection, ct).ConfigureAwait(false);
    }

    public string Path { get; }

    public override string Description => Path;

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Pragmas(connection);
        return connection;
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        Pragmas(connection);
        return connection;
    }

    /// <summary>
    /// Runs on every open, pooled or not, because SQLite keeps these settings per connection. It
    /// has to happen before a transaction starts, as foreign_keys is ignored inside one.
    /// </summary>
    private static void Pragmas(SqliteConnection connection)
    {
        using var pragma = connection.CreateCommand();
        // FULL makes every committed review durable before its answer leaves the server.
        pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
    }

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        // Waits outside the try: if the wait is cancelled the gate was never taken and must not be
        // released. Once taken, it passes to the WriteScope on success and is given back in the
        // catch on failure.
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var connection = (SqliteConnection)await OpenAsync(ct).ConfigureAwait(false);
            // IMMEDIATE: another process writing the same file waits here, not half-way through.
            var tx = connection.BeginTransaction(deferred: false);
            return new WriteScope(connection, tx, _gate);
        }
        catch
        {
            _gate.Release();
            throw;
        }
    }

    /// <summary>
    /// Nothing to lock: a WriteScope here already excludes every other writer to the file, whatever
    /// the key.
    /// </summary>
    public override Task LockAsync(WriteScope scope, string key, CancellationToken ct) => Task.CompletedTask;

    public override ValueTask CloseAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        using var check = new SqliteConnection(_checkConnectionString);
        SqliteConnection.ClearPool(check);
        return ValueTask.CompletedTask;
    }

    public override void Migrate(ILogger logger)
    {
        CreateOwnerOnly(Path, logger);
        using var connection = (SqliteConnection)Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        var scripts = Scripts("sqlite").Select(s => new DbUp.Engine.SqlScript(ScriptPrefix + s.Name, s.Sql)).ToList();
        var log = new MigrationLog(logger);
        // One transaction for the whole step: a second process starting on the same file waits
        // here and then finds the schema done, and a failed script leaves the file as it was.
        Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            var shared = new DbUp.Sqlite.Helpers.SharedConnection(connection);
            AdoptVersionJournal(connection, shared, scripts, log);
            var upgrader = Upgrader(shared, scripts, log);
            var unknown = upgrader.GetExecutedScripts().Except(scripts.Select(s => s.Name), StringComparer.Ordinal).ToList();
            if (unknown.Count > 0)
                throw new InvalidDataException(
                    $"Database {Path} has schema changes newer than this build understands ({string.Join(", ", unknown)}).");
            var result = upgrader.PerformUpgrade();
            if (!result.Successful)
                throw new InvalidDataException($"{Path}: schema upgrade failed at {result.ErrorScript?.Name}: {result.Error?.Message}");
            // Kept in step, so a build from before the journal still sees how far the file is.
            Execute(connection, $"PRAGMA user_version = {scripts.Count};");
            Execute(connection, "COMMIT;");
        }
        catch
        {
            try
            {
                Execute(connection, "ROLLBACK;");
            }
            catch (SqliteException)
            {
                // SQLite already rolled back on the failing statement.
            }
            throw;
        }
    }

    internal const string ScriptPrefix = "Services.Storage.Migrations.sqlite.";

    // Inside the step's own transaction, so DbUp opens none of its own.
    private static DbUp.Engine.UpgradeEngine Upgrader(DbUp.Sqlite.Helpers.SharedConnection shared,
        IEnumerable<DbUp.Engine.SqlScript> scripts, MigrationLog log) =>
        DbUp.DeployChanges.To.SqliteDatabase(shared)
            .WithScripts(scripts)
            .WithoutTransaction()
            .WithVariablesDisabled()
            .LogTo(log)
            .Build();

    /// <summary>
    /// Builds before DbUp counted the applied scripts in PRAGMA user_version. A file without DbUp's
    /// journal gets one listing those first scripts as applied, once; after that the journal decides.
    /// </summary>
    private void AdoptVersionJournal(SqliteConnection connection, DbUp.Sqlite.Helpers.SharedConnection shared,
        IReadOnlyList<DbUp.Engine.SqlScript> scripts, MigrationLog log)
    {
        using (var exists = connection.CreateCommand())
        {
            exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'SchemaVersions';";
            if (Convert.ToInt64(exists.ExecuteScalar()) > 0)
                return;
        }
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        var applied = Convert.ToInt32(version.ExecuteScalar());
        if (applied == 0)
            return;
        if (applied > scripts.Count)
            throw new InvalidDataException(
                $"Database {Path} has schema version {applied}, newer than this build understands ({scripts.Count}).");
        var result = Upgrader(shared, scripts.Take(applied), log).MarkAsExecuted();
        if (!result.Successful)
            throw new InvalidDataException($"{Path}: could not record the applied schema changes: {result.Error?.Message}");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The file holds e-mail addresses: it is made readable by its owner only, and so are the journal files SQLite derives from it.</summary>
    private static void CreateOwnerOnly(string path, ILogger logger)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // The mode is given at creation, so the file never exists with wider permissions. It
            // is left empty, which SQLite accepts as a new database.
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = ownerOnly,
            };
            try
            {
                using var _ = new FileStream(path, options);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first.
            }
        }
        var mode = File.GetUnixFileMode(path);
        // Looks for any bit beyond owner read and write: 0644 leaves 0044 and is reset to 0600,
        // while 0600 leaves nothing and stays as it is.
        if ((mode & ~ownerOnly) != 0)
        {
            File.SetUnixFileMode(path, ownerOnly);
            logger.LogWarning("Database {Path} was readable by others; it is now owner-only.", path);
        }
    }
}

/// <summary>PostgreSQL through Npgsql: several server processes may share it; migrations by DbUp.</summary>
internal sealed class PostgresDatabase : SqlDatabase
{
    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Built from host, port and database alone, so this text can be logged and shown without
        // the credentials of the connection string.
        _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        ConnectionString = builder.ConnectionString;
        _source = NpgsqlDataSource.Create(builder);
    }

    /// <summary>
    /// DbUp opens its own connections from this string, so it keeps any password it was given; show
    /// Description instead.
    /// </summary>
    internal string ConnectionString { get; }

    public override string Description => _description;

    public override DbConnection Open() => _source.OpenConnection();

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            return new WriteScope(connection, tx, null);
        }
        catch
        {
            // No WriteScope exists yet to own the connection, so a failed begin has to return it
            // to the pool here.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override async Task LockAsync(WriteScope scope, string key, CancellationToken ct)
    {
        // The text key is hashed to the 64-bit number that advisory locks use; two keys with the
        // same hash merely wait for each other. The lock belongs to the scope's transaction and
        // ends with its commit or rollback, so there is no unlock call.
        await using var command = scope.Command("SELECT pg_advisory_xact_lock(hashtextextended(@key, 0));");
        command.With("@key", key);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public override ValueTask CloseAsync() => _source.DisposeAsync();

    public override void Migrate(ILogger logger)
    {
        // One migrating process at a time when several start against the same database.
        using var connection = _source.OpenConnection();
        // This lock belongs to the session, so the connection stays open for the whole upgrade
        // although DbUp works on connections of its own. A second process waits here, then finds
        // the scripts recorded as run and has nothing left to apply.
        using (var take = connection.CreateCommand())
        {
            take.CommandText = "SELECT pg_advisory_lock(7305115171);";
            take.ExecuteNonQuery();
        }
        try
        {
            var upgrader = DbUp.DeployChanges.To
                .PostgresqlDatabase(ConnectionString)
                .WithScriptsEmbeddedInAssembly(typeof(SqlDatabase).Assembly,
                    name => name.StartsWith("Services.Storage.Migrations.postgres.", StringComparison.Ordinal))
                .WithTransactionPerScript()
                .LogTo(new MigrationLog(logger))
                .Build();
            // DbUp reports a failure in its result instead of throwing, so it is turned into an
            // exception here. Each script has its own transaction: those before the failing one
            // stay applied, and the next run continues from there.
            var result = upgrader.PerformUpgrade();
            if (!result.Successful)
                throw new InvalidDataException($"{_description}: schema upgrade failed at {result.ErrorScript?.Name}: {result.Error?.Message}");
        }
        finally
        {
            // Must use the same connection and the same number as the lock above, since only the
            // session that holds an advisory lock can release it.
            using var release = connection.CreateCommand();
            release.CommandText = "SELECT pg_advisory_unlock(7305115171);";
            release.ExecuteNonQuery();
        }
    }
}

/// <summary>DbUp's lines, through the services' logging.</summary>
internal sealed class MigrationLog(ILogger logger) : DbUp.Engine.Output.IUpgradeLog
{
    public void LogTrace(string format, params object[] args) { }
    public void LogDebug(string format, params object[] args) { }
    public void LogInformation(string format, params object[] args) =>
        logger.LogInformation("Schema: {Line}", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public void LogWarning(string format, params object[] args) =>
        logger.LogWarning("Schema: {Line}", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public void LogError(string format, params object[] args) =>
        logger.LogError("Schema: {Line}", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public void LogError(Exception ex, string format, params object[] args) =>
        logger.LogError("Schema: {Line} ({Kind})", string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), ex.GetType().Name);
}

internal static class Parameters
{
    // Typed, so PostgreSQL knows what a null stands for in "@x IS NULL OR ...".
    public static void Add(DbCommand command, string name, object? value, System.Data.DbType type)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.DbType = type;
        // ADO.NET expects DBNull for an SQL NULL; the DbType set above still tells the server the
        // type.
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }

    public static DbCommand With(this DbCommand command, string name, string? value)
    {
        Add(command, name, value, System.Data.DbType.String);
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, long value)
    {
        Add(command, name, value, System.Data.DbType.Int64);
        return command;
    }

    public static DbCommand WithOptional(this DbCommand command, string name, long? value)
    {
        Add(command, name, value, System.Data.DbType.Int64);
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, int value)
    {
        Add(command, name, value, System.Data.DbType.Int32);
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, double value)
    {
        Add(command, name, value, System.Data.DbType.Double);
        return command;
    }
}
