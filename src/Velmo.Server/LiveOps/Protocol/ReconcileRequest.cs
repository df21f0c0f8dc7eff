namespace Velmo.Server.LiveOps.Protocol;

/// <summary>The platform's signed receipts of the payments it confirmed for this device's account.</summary>
public sealed class ReconcileRequest
{
    public List<SignedBlob>? Receipts;
}
