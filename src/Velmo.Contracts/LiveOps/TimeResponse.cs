namespace Velmo.Contracts.LiveOps;

public sealed class TimeResponse
{
    /// <summary>The server's clock in UTC, ISO 8601 round-trip format.</summary>
    public string UtcNow = "";
}
