namespace Velmo.Contracts.LiveOps;

/// <summary>The platform's signed receipts of the payments it confirmed for this device's account.</summary>
public sealed class ReconcileRequest
{
    public List<SignedBlob>? Receipts;
}
