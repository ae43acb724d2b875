using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;

namespace Services;

/// <summary>An operator of the console. The stamp changes whenever every sign-in of the operator must end.</summary>
public sealed record OperatorAccount(string Name, string PasswordHash, string SecurityStamp);

/// <summary>How repeated wrong passwords lock a name: after <paramref name="Failures"/> in a row for
/// <paramref name="First"/>, doubling with each further failure up to <paramref name="Longest"/>.</summary>
public sealed record LockoutRule(int Failures, TimeSpan First, TimeSpan Longest)
{
    public static LockoutRule Default { get; } = new(5, TimeSpan.FromMinutes(1), TimeSpan.FromHours(1));

    /// <summary>How long the name is refused after this many failures in a row (zero below the threshold).</summary>
    public TimeSpan LockFor(int failures)
    {
        if (Failures <= 0 || failures < Failures)
            return TimeSpan.Zero;
        var doublings = Math.Min(failures - Failures, 30);
        var ticks = Math.Min((double)First.Ticks * Math.Pow(2, doublings), Longest.Ticks);
        return TimeSpan.FromTicks((long)ticks);
    }
}

/// <summary>A sign-in attempt: the account when the password was right and the name not locked.</summary>
public readonly record struct SignInOutcome(OperatorAccount? Account, bool LockedOut);

public interface IOperatorStore
{
    /// <summary>Checks a sign-in, counting failures towards the name's lockout; a success clears them.</summary>
    Task<SignInOutcome> SignInAsync(string name, string password, DateTimeOffset now, LockoutRule rule, CancellationToken ct = default);
    Task<OperatorAccount?> FindAsync(string name, CancellationToken ct = default);
    /// <summary>Creates the account or replaces its password; either way every earlier sign-in ends.</summary>
    Task SetPasswordAsync(string name, string password, DateTimeOffset now, CancellationToken ct = default);
    Task<bool> CheckPasswordAsync(string name, string password, CancellationToken ct = default);
    /// <summary>Ends every sign-in of the operator; false when there is no such operator.</summary>
    Task<bool> EndSignInsAsync(string name, CancellationToken ct = default);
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

    public async Task<SignInOutcome> SignInAsync(string name, string password, DateTimeOffset now, LockoutRule rule,
        CancellationToken ct = default)
    {
        var account = IsValidName(name) ? await FindAsync(name, ct).ConfigureAwait(false) : null;
        // The hash is checked whatever happens next, so a locked or unknown name costs as long as a wrong password.
        var right = Hasher.VerifyHashedPassword(name, account?.PasswordHash ?? DummyHash, password) != PasswordVerificationResult.Failed;
        if (account is null)
            return new SignInOutcome(null, false);

        await using var scope = await db.BeginWriteAsync(ct).ConfigureAwait(false);
        await db.LockAsync(scope, "operator:" + name, ct).ConfigureAwait(false);
        int failures;
        long lockedUntil;
        await using (var read = scope.Command("SELECT failed_logins, locked_until_ms FROM operators WHERE name = @name;").With("@name", name))
        await using (var reader = await read.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (!await reader.ReadAsync(ct).ConfigureAwait(false))
                return new SignInOutcome(null, false);
            failures = Convert.ToInt32(reader.GetValue(0));
            lockedUntil = Convert.ToInt64(reader.GetValue(1));
        }
        var nowMs = now.ToUnixTimeMilliseconds();
        // While locked even the right password is refused, and the attempt does not lengthen the lock.
        if (lockedUntil > nowMs)
            return new SignInOutcome(null, true);
        if (right && failures == 0 && lockedUntil == 0)
            return new SignInOutcome(account, false);
        if (right)
        {
            failures = 0;
            lockedUntil = 0;
        }
        else
        {
            failures++;
            var lockFor = rule.LockFor(failures);
            lockedUntil = lockFor > TimeSpan.Zero ? nowMs + (long)lockFor.TotalMilliseconds : 0;
        }
        await using (var write = scope.Command("UPDATE operators SET failed_logins = @failures, locked_until_ms = @until WHERE name = @name;")
            .With("@failures", failures).With("@until", lockedUntil).With("@name", name))
            await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await scope.CommitAsync(ct).ConfigureAwait(false);
        return new SignInOutcome(right ? account : null, lockedUntil > nowMs);
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM operators;";
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    public Task<bool> EndSignInsAsync(string name, CancellationToken ct = default) =>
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
