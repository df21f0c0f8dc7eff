namespace Velmo.Server.OperatorConsole.Storage;

/// <summary>A console account: its role, its password hash and its failed sign-ins.</summary>
public sealed record StoredOperator(string Name, string Role, string PasswordHash, int FailedCount, DateTimeOffset LockedUntil, DateTimeOffset CreatedAt);

/// <summary>One entry of the audit log: who did what to which target, when and why.</summary>
public sealed record AuditRow(long Id, DateTimeOffset At, string Operator, string Action, string Target, string Reason, string Detail);

/// <summary>A player as the search lists them.</summary>
public sealed record PlayerRow(string PlayerId, DateTimeOffset CreatedAt, int Level);

/// <summary>What a player search asks for; every part is optional, and all given parts must hold.</summary>
public sealed record PlayerQuery(string? PlayerIdPrefix, DateTimeOffset? CreatedFrom, DateTimeOffset? CreatedBefore);

/// <summary>What a ledger read asks for: a reason, a time window; every part optional.</summary>
public sealed record LedgerQuery(string? Reason, DateTimeOffset? From, DateTimeOffset? Before, int Max);

/// <summary>What a player's applied changes were for: an event rung ("EVENT/INDEX") or another reference, how often and when last.</summary>
public sealed record ProgressRow(string Reference, string Reason, int Entries, DateTimeOffset LastAt);

/// <summary>
/// One instance's requests in one minute (unix ms of its start), as stored, with the instance's database round trip
/// when it wrote them, and whether that was its last write before it stopped.
/// </summary>
public sealed record RequestMinuteRow(string Instance, long Minute, long Requests, long Errors, string Buckets, double DatabaseMs, DateTimeOffset WrittenAt, bool Stopped);

/// <summary>Purchases since a time: real-money orders completed and store items bought with the game's currencies.</summary>
public sealed record PurchaseCounts(long Orders, long StorePurchases);
