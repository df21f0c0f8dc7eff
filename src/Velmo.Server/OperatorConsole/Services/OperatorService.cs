using Microsoft.AspNetCore.Identity;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Services;

/// <summary>The signed-in operator a request acts as: a console account, or a script holding the operator key.</summary>
public sealed record ConsoleOperator(string Name, string Role);

/// <summary>
/// Console accounts: adding one (with a role and a password hashed by ASP.NET Core's password hasher), signing in
/// with lockout after repeated failures, and finding the operator a session names. Passwords never leave this
/// class except as their hash.
/// </summary>
internal sealed class OperatorService(ConsoleStore store, AuditService audit, TimeProvider time)
{
    public const int MAX_FAILURES = 5;
    public const int MIN_PASSWORD_LENGTH = 12;
    public const int MAX_PASSWORD_LENGTH = 256;
    // A name fits the ledger's reason ("console:" + name) of at most 32 characters.
    public const int MAX_NAME_LENGTH = 24;
    public static readonly TimeSpan LockoutDuration = TimeSpan.FromMinutes(15);

    /// <summary>The name the operator key's scripts act under in the audit log and the ledger.</summary>
    public const string KEY_OPERATOR = "operator-key";

    private static readonly PasswordHasher<string> Hasher = new();
    // Checked against when the name is unknown, so that a wrong name takes as long as a wrong password.
    private static readonly string UnknownHash = Hasher.HashPassword("", Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));

    /// <summary>Adds an operator; refused when the name or role is not valid, the password too short, or the name taken.</summary>
    public async Task AddAsync(string name, string role, string password, ConsoleOperator by, CancellationToken cancellationToken)
    {
        if (by.Role != ConsoleRoles.ADMIN)
        {
            throw new RefusedException(Refusal.Unauthorized, "Only an admin adds operators");
        }
        CheckName(name);
        if (!ConsoleRoles.IsRole(role))
        {
            throw new RefusedException(Refusal.Invalid, "Role must be viewer, support or admin");
        }
        if (password.Length is < MIN_PASSWORD_LENGTH or > MAX_PASSWORD_LENGTH)
        {
            throw new RefusedException(Refusal.Invalid, $"A password has {MIN_PASSWORD_LENGTH} to {MAX_PASSWORD_LENGTH} characters");
        }
        var now = time.GetUtcNow();
        if (!await store.AddOperatorAsync(name, role, Hasher.HashPassword(name, password), now, cancellationToken).ConfigureAwait(false))
        {
            throw new RefusedException(Refusal.Conflict, "An operator of that name exists");
        }
        await audit.RecordAsync(by, "operator.add", "operator:" + name, "", "role " + role, cancellationToken).ConfigureAwait(false);
    }

    public Task<IReadOnlyList<StoredOperator>> ListAsync(CancellationToken cancellationToken) => store.ListOperatorsAsync(cancellationToken);

    /// <summary>
    /// Checks a name and password. A locked operator is refused without the password being checked; each failure
    /// counts toward the lockout. The refusal never says whether the name exists.
    /// </summary>
    public async Task<ConsoleOperator> SignInAsync(string? name, string? password, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        var found = name is { Length: > 0 and <= MAX_NAME_LENGTH } && password is { Length: > 0 and <= MAX_PASSWORD_LENGTH }
            ? await store.FindOperatorAsync(name, cancellationToken).ConfigureAwait(false)
            : null;
        if (found is null)
        {
            Hasher.VerifyHashedPassword("", UnknownHash, password ?? "");
            throw new RefusedException(Refusal.Unauthorized, "Wrong name or password");
        }
        if (found.LockedUntil > now)
        {
            throw new RefusedException(Refusal.TooMany, "Too many failed sign-ins: this account is locked for a while");
        }
        var verdict = Hasher.VerifyHashedPassword(found.Name, found.PasswordHash, password!);
        if (verdict == PasswordVerificationResult.Failed)
        {
            await store.RecordFailureAsync(found.Name, MAX_FAILURES, now + LockoutDuration, CancellationToken.None).ConfigureAwait(false);
            throw new RefusedException(Refusal.Unauthorized, "Wrong name or password");
        }
        var renewed = verdict == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(found.Name, password!) : null;
        await store.SignedInAsync(found.Name, renewed, CancellationToken.None).ConfigureAwait(false);
        return new ConsoleOperator(found.Name, found.Role);
    }

    /// <summary>The operator a session names, as stored now (a removed operator's session stops working), or null.</summary>
    public async Task<ConsoleOperator?> FindAsync(string name, CancellationToken cancellationToken) =>
        await store.FindOperatorAsync(name, cancellationToken).ConfigureAwait(false) is { } found ? new ConsoleOperator(found.Name, found.Role) : null;

    private static void CheckName(string name)
    {
        if (name.Length is 0 or > MAX_NAME_LENGTH || !name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '-' or '_'))
        {
            throw new RefusedException(Refusal.Invalid, $"A name has 1 to {MAX_NAME_LENGTH} characters of a-z, 0-9, '.', '-' and '_'");
        }
    }
}
