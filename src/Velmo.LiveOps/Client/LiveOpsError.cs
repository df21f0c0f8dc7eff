namespace Velmo.LiveOps.Client;

/// <summary>A failed operation: its kind and the service's message.</summary>
public sealed record LiveOpsError(LiveOpsErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
