namespace Velmo.Contracts.LiveOps;

/// <summary>A player's latest ledger entries, newest first, for an operator.</summary>
public sealed class LedgerResponse
{
    public string PlayerId = "";

    /// <summary>Client-sent changes refused among the entries.</summary>
    public int Refused;

    public List<LedgerEntry> Entries = [];
}
