using System.Text.Json.Serialization;

namespace Velmo.Server.OperatorConsole;

// The console API's JSON records (times are ISO 8601 UTC).

public sealed record SignInRequest(string? Name, string? Password);

/// <summary>The signed-in operator and the CSRF token every change must send in the X-CSRF-TOKEN header.</summary>
public sealed record SessionResponse(string Name, string Role, string? CsrfToken);

public sealed record PlayerSummary(string PlayerId, string CreatedAt, int Level);

public sealed record PlayersResponse(IReadOnlyList<PlayerSummary> Players, int Page, bool HasMore);

public sealed record AmountEntry(string ItemId, long Amount);

public sealed record GirlEntry(string Type, int Level, int CardsCount, int DialogueNumber, int DialogueStep);

public sealed record OrderEntry(string OrderId, string StoreItemId, string ProductId, string Amount, string Status, string CreatedAt);

public sealed record PlayerResponse(
    string PlayerId,
    string CreatedAt,
    bool Banned,
    int Level,
    IReadOnlyList<AmountEntry> Inventory,
    IReadOnlyList<string> Purchased,
    IReadOnlyList<OrderEntry> Orders,
    IReadOnlyList<AmountEntry> Saved,
    IReadOnlyList<GirlEntry> Girls,
    IReadOnlyList<ProgressEntry> Progress);

/// <summary>An event rung or other reference the player's applied changes were for.</summary>
public sealed record ProgressEntry(string Reference, string Reason, int Entries, string LastAt);

public sealed record ConsoleLedgerEntry(string At, string Source, string Reason, string OpId, string ItemId, long Delta, string Outcome);

public sealed record ConsoleLedgerResponse(string PlayerId, IReadOnlyList<ConsoleLedgerEntry> Entries);

/// <summary>A grant (positive amount) or take (negative amount) of an item, with the reason for the audit log.</summary>
public sealed record ItemChangeRequest(string? ItemId, int Amount, string? Reason, string? OpId);

public sealed record InventoryResponse(string PlayerId, int Level, IReadOnlyList<AmountEntry> Inventory);

public sealed record AuditEntry(long Id, string At, string Operator, string Action, string Target, string Reason, string Detail);

public sealed record AuditResponse(IReadOnlyList<AuditEntry> Entries);

public sealed record OperatorEntry(string Name, string Role, string CreatedAt, bool Locked);

public sealed record OperatorsResponse(IReadOnlyList<OperatorEntry> Operators);

public sealed record AddOperatorRequest(string? Name, string? Role, string? Password);

/// <summary>The reason an action on a player is taken for (kept in the audit log).</summary>
public sealed record ReasonRequest(string? Reason);

/// <summary>A refunded order and the items taken back (negative amounts).</summary>
public sealed record RefundResponse(string OrderId, IReadOnlyList<AmountEntry> Taken);

/// <summary>Everything stored about a player: a data-access request's file.</summary>
public sealed record PlayerExportFile(
    string ExportedAt,
    PlayerResponse Player,
    IReadOnlyList<string> PlatformAccounts,
    IReadOnlyList<string> GirlImages,
    IReadOnlyList<ConsoleLedgerEntry> Ledger,
    IReadOnlyList<AuditEntry> OperatorActions);

/// <summary>The database as the answering instance sees it: whether a round trip succeeded, how long it took (ms), the failure.</summary>
public sealed record DatabaseHealthEntry(bool Ok, double RoundTripMs, string? Error);

/// <summary>One minute of an instance (its start): requests per second, p50 and p99 latency in ms, the share failed (5xx).</summary>
public sealed record MinuteEntry(string Minute, double RequestsPerSecond, double? P50Ms, double? P99Ms, double? ErrorRate);

/// <summary>
/// One instance over the last hour: whether it still writes its figures (or said it stopped), its last write, its last database round
/// trip (ms), requests and server errors, requests per second, p50 and p99 latency (ms), error rate, and per minute.
/// </summary>
public sealed record InstanceEntry(string Id, bool Running, bool Stopped, string LastWrite, double DatabaseMs, long Requests, long Errors, double RequestsPerSecond,
    double? P50Ms, double? P99Ms, double? ErrorRate, IReadOnlyList<MinuteEntry> Minutes);

/// <summary>
/// The dashboard: every instance on this database in the last hour, the database's health, players active in the last
/// 5 minutes and 24 hours, and purchases today (UTC): real-money orders completed and store items bought with the
/// game's currencies.
/// </summary>
public sealed record DashboardResponse(string At, string ThisInstance, DatabaseHealthEntry Database, long ActivePlayers5Minutes, long ActivePlayers24Hours,
    long OrdersCompletedToday, long StorePurchasesToday, IReadOnlyList<InstanceEntry> Instances);

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(DashboardResponse))]
[JsonSerializable(typeof(ReasonRequest))]
[JsonSerializable(typeof(RefundResponse))]
[JsonSerializable(typeof(PlayerExportFile))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(PlayersResponse))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(ConsoleLedgerResponse))]
[JsonSerializable(typeof(ItemChangeRequest))]
[JsonSerializable(typeof(InventoryResponse))]
[JsonSerializable(typeof(AuditResponse))]
[JsonSerializable(typeof(OperatorsResponse))]
[JsonSerializable(typeof(AddOperatorRequest))]
internal sealed partial class ConsoleJson : JsonSerializerContext;
