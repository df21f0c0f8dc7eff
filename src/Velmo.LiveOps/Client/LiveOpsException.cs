namespace Velmo.LiveOps.Client;

/// <summary>A request the service refused or could not answer, with the error it maps to.</summary>
internal sealed class LiveOpsException(LiveOpsError error, int status) : Exception(error.Message)
{
    public LiveOpsError Error { get; } = error;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int Status { get; } = status;

    /// <summary>Whether trying again later can succeed (no answer, or a fault of the server).</summary>
    public bool IsTransient => Status == 0 || Status >= 500 || Status == 408 || Status == 429;
}
