namespace Velmo.Server.LiveOps.Protocol;

/// <summary>A player's latest ledger entries, newest first, for an operator.</summary>
public sealed class LedgerResponse
{
    public string PlayerId = "";

    /// <summary>Client-sent changes refused among the entries.</summary>
    public int Refused;

    public List<LedgerEntry> Entries = [];
}

/// <summary>One inventory or level change: when, from where ("client", "purchase", "order", "restart"), why, and its outcome.</summary>
public sealed class LedgerEntry
{
    public string At = "";
    public string Source = "";
    public string Reason = "";
    public string OpId = "";
    public string ItemId = "";
    public long Delta;
    public string Outcome = "";
}
