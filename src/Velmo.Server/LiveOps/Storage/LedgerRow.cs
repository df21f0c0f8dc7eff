namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// One entry of a player's ledger: an inventory change (or a level change, item ""), where it came from
/// ("client", "purchase", "order", "restart"), why, under which op or order id, by how much, and whether it was
/// applied ("applied") or refused (the refusal's error).
/// </summary>
public sealed record LedgerRow(DateTimeOffset At, string Source, string Reason, string OpId, string ItemId, long Delta, string Outcome);

/// <summary>A client-sent change the service refused, with the reason the client is told.</summary>
public sealed record ProfileRefusal(string OpId, string Error);
