namespace Velmo.Server.LiveOps.Protocol;

/// <summary>The platform's signed receipt for an order.</summary>
public sealed class ReceiptRequest
{
    public SignedBlob? Receipt;
}
