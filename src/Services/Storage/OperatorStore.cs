using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;

namespace Services;

/// <summary>An operator of the console. The stamp changes whenever every sign-in of the operator must end.</summary>
public sealed record OperatorAccount(string Name, string PasswordHash, string SecurityStamp);

public interface IOperatorStore
{
    Task<OperatorAccount?> FindAsync(string name, CancellationToken ct = default);
    /// <summary>Creates the account or replaces its password; either way every earlier sign-in ends.</summary>
    Task SetPasswordAsync(string name, string password, DateTimeOffset now, CancellationToken ct = default);
    Task<bool> CheckPasswordAsync(string name, string password, CancellationToken ct = default);
    /// <summary>Ends every sign-in of the operator; false when there is no such operator.</summary>
    Task<bool> RevokeSessionsAsync(string name, CancellationToken ct = default);
    /// <summary>Removes the account, which ends its sign-ins; false when there is no such operator.</summary>
    Task<bool> RemoveAsync(string name, CancellationToken ct = default);
}

/// <summary>Operator accounts; passwords only ever as the framework's salted hashes.</summary>
internal sealed class OperatorStore(SqlDatabase db) : IOperatorStore
{
    public const int MinPasswordLength = 12;
    private static readonly PasswordHasher<string> Hasher = new();
    // Checked when the name is unknown, so a wrong name costs as long as a wrong password.
    private static readonly string DummyHash = Hasher.HashPassword("", Guid.NewGuid().ToString("N"));

    public static bool IsValidName(string? name) =>
        name is { Length: >= 1 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    private static string NewStamp() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public async Task<OperatorAccount?> FindAsync(string name, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, password_hash, security_stamp FROM operators WHERE name = @name;";
        command.With("@name", name);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false)
            ? new OperatorAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2))
            : null;
    }

    public async Task SetPasswordAsync(string name, string password, DateTimeOffset now, CancellationToken ct = default)
    {
        if (!IsValidName(name))
            throw new ArgumentException("An operator name is 1 to 64 letters, digits, '.', '-' or '_'.");
        if (password.Length < MinPasswordLength)
            throw new ArgumentException($"An operator password has at least {MinPasswordLength} characters.");
        var hash = Hasher.HashPassword(name, password);
        await using var scope = await db.BeginWriteAsync(ct).ConfigureAwait(false);
        await using var command = scope.Command("""
            INSERT INTO operators (name, password_hash, created_ms, security_stamp) VALUES (@name, @hash, @now, @stamp)
            ON CONFLICT (name) DO UPDATE SET password_hash = excluded.password_hash, security_stamp = excluded.security_stamp;
            """).With("@name", name).With("@hash", hash).With("@now", now.ToUnixTimeMilliseconds()).With("@stamp", NewStamp());
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> CheckPasswordAsync(string name, string password, CancellationToken ct = default)
    {
        var account = IsValidName(name) ? await FindAsync(name, ct).ConfigureAwait(false) : null;
        var result = Hasher.VerifyHashedPassword(name, account?.PasswordHash ?? DummyHash, password);
        return account is not null && result != PasswordVerificationResult.Failed;
    }

    public Task<bool> RevokeSessionsAsync(string name, CancellationToken ct = default) =>
        WriteOneAsync("UPDATE operators SET security_stamp = @stamp WHERE name = @name;", name, ct);

    public Task<bool> RemoveAsync(string name, CancellationToken ct = default) =>
        WriteOneAsync("DELETE FROM operators WHERE name = @name;", name, ct);

    private async Task<bool> WriteOneAsync(string sql, string name, CancellationToken ct)
    {
        await using var scope = await db.BeginWriteAsync(ct).ConfigureAwait(false);
        await using var command = scope.Command(sql).With("@name", name);
        if (sql.Contains("@stamp", StringComparison.Ordinal))
            command.With("@stamp", NewStamp());
        var changed = await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
        return changed > 0;
    }
}
