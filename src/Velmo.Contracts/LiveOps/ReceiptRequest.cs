namespace Velmo.Contracts.LiveOps;

/// <summary>The platform's signed receipt for an order.</summary>
public sealed class ReceiptRequest
{
    public SignedBlob? Receipt;
}
