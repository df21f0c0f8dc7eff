namespace Velmo.Contracts.LiveOps;

/// <summary>The orders that a receipt made pending again (paid at the platform, not yet granted here); they complete like any pending order.</summary>
public sealed class ReconcileResponse
{
    public List<string> Restored = [];
}
