namespace Velmo.Contracts.LiveOps;

/// <summary>A real-money order of a player and where it stands.</summary>
public sealed class PaymentRecord
{
    // Where an order stands, as Status (and the payments list's status filter) carries it.
    public const string CREATED = "created";
    public const string PENDING = "pending";
    public const string COMPLETED = "completed";
    public const string FAILED = "failed";
    public const string REFUNDED = "refunded";

    public string OrderId = "";
    public string StoreItemId = "";
    public string ProductId = "";
    public string Amount = "";
    public string Status = "";
    public string CreatedAt = "";
}
