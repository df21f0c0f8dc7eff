namespace Velmo.Contracts.LiveOps;

/// <summary>What the platform signs when a payment is confirmed.</summary>
public sealed class ReceiptPayload
{
    public string OrderId = "";
    public string ProductId = "";
    public string Amount = "";
    public string Account = "";
    public string PlayerId = "";
    public string IssuedAt = "";
}
