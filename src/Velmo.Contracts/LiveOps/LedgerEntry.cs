namespace Velmo.Contracts.LiveOps;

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
