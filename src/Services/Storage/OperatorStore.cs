/*
 * Keeps the console's operators in the operators table and decides whether a name and password
 * belong together. SetPasswordAsync checks both values, hashes the password and writes the row in
 * a scope it commits. CheckPasswordAsync fetches the row through FindAsync and verifies against
 * its hash, or against a dummy hash when there is no row. The hasher and the dummy hash are
 * static, so every instance in the process shares them.
 */
using Microsoft.AspNetCore.Identity;

namespace Services;

/// <summary>An operator of the console.</summary>
public sealed record OperatorAccount(string Name, string PasswordHash);

public interface IOperatorStore
{
    Task<OperatorAccount?> FindAsync(string name, CancellationToken ct = default);
    Task SetPasswordAsync(string name, string password, DateTimeOffset now, CancellationToken ct = default);
    Task<bool> CheckPasswordAsync(string name, string password, CancellationToken ct = default);
}

/// <summary>Operator accounts; passwords only ever as the framework's salted hashes.</summary>
internal sealed class OperatorStore(SqlDatabase db) : IOperatorStore
{
    public const int MinPasswordLength = 12;
    private static readonly PasswordHasher<string> Hasher = new();
    // Checked when the name is unknown, so a wrong name costs as long as a wrong password.
    private static readonly string DummyHash = Hasher.HashPassword("", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null, an empty string and 65 characters all fail, as does a letter outside ASCII.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name is { Length: >= 1 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    public async Task<OperatorAccount?> FindAsync(string name, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, password_hash FROM operators WHERE name = @name;";
        command.With("@name", name);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? new OperatorAccount(reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>Creates the account or replaces its password.</summary>
    public async Task SetPasswordAsync(string name, string password, DateTimeOffset now, CancellationToken ct = default)
    {
        if (!IsValidName(name))
            throw new ArgumentException("An operator name is 1 to 64 letters, digits, '.', '-' or '_'.");
        if (password.Length < MinPasswordLength)
            throw new ArgumentException($"An operator password has at least {MinPasswordLength} characters.");
        // Hashing is slow by design, so it is done before the write scope is opened rather than
        // inside it.
        var hash = Hasher.HashPassword(name, password);
        await using var scope = await db.BeginWriteAsync(ct).ConfigureAwait(false);
        // On a name that exists only the hash is replaced; created_ms keeps its first value.
        await using var command = scope.Command("""
            INSERT INTO operators (name, password_hash, created_ms) VALUES (@name, @hash, @now)
            ON CONFLICT (name) DO UPDATE SET password_hash = excluded.password_hash;
            """).With("@name", name).With("@hash", hash).With("@now", now.ToUnixTimeMilliseconds());
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> CheckPasswordAsync(string name, string password, CancellationToken ct = default)
    {
        // A malformed name skips the query and is then handled as an unknown one.
        var account = IsValidName(name) ? await FindAsync(name, ct).ConfigureAwait(false) : null;
        var result = Hasher.VerifyHashedPassword(name, account?.PasswordHash ?? DummyHash, password);
        // The null test keeps a match against the dummy hash from counting. SuccessRehashNeeded
        // passes as a match, since only Failed is turned down.
        return account is not null && result != PasswordVerificationResult.Failed;
    }
}
