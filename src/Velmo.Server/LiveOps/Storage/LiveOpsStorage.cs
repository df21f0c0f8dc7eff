using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps.Storage;

/// <summary>Opens the live-operations store beside the game backend's, from the same storage setting.</summary>
internal static class LiveOpsStorage
{
    public static ILiveOpsStore Open(string storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL, LiveOpsLimits? limits = null) =>
        Open(StorageSetting.Parse(storage), maxPoolSize, limits);

    public static ILiveOpsStore Open(StorageSetting storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL, LiveOpsLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        limits ??= LiveOpsLimits.Default;
        return storage.Engine switch
        {
            StorageEngine.Sqlite => new SqlLiveOpsStore(new SqliteLiveOpsDatabase(storage.Target), limits),
            StorageEngine.Postgres => new SqlLiveOpsStore(new PostgresLiveOpsDatabase(storage.Target, maxPoolSize), limits),
            _ => new SqlLiveOpsStore(new SqliteLiveOpsDatabase(null), limits),
        };
    }
}
