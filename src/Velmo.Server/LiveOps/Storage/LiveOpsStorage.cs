namespace Velmo.Server.LiveOps.Storage;

/// <summary>Opens the live-operations store beside the game backend's, from the same storage setting.</summary>
internal static class LiveOpsStorage
{
    public static ILiveOpsStore Open(string storage, int maxPoolSize = Velmo.Server.Storage.PostgresPool.DEFAULT_STORE_POOL, LiveOpsLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        var colon = storage.IndexOf(':', StringComparison.Ordinal);
        var kind = (colon < 0 ? storage : storage[..colon]).Trim().ToLowerInvariant();
        var rest = colon < 0 ? "" : storage[(colon + 1)..];
        limits ??= LiveOpsLimits.Default;
        return kind switch
        {
            "sqlite" => new SqlLiveOpsStore(new SqliteLiveOpsDatabase(rest), limits),
            "postgres" or "postgresql" => new SqlLiveOpsStore(new PostgresLiveOpsDatabase(rest, maxPoolSize), limits),
            "memory" => new SqlLiveOpsStore(new SqliteLiveOpsDatabase(null), limits),
            // The setting may hold a connection string with a password: never echo it.
            _ => throw new ArgumentException("storage must be sqlite:PATH, postgres:CONNECTION STRING or memory", nameof(storage)),
        };
    }
}
