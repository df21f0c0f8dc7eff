using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps.Storage;

/// <summary>Opens the live-operations store beside the game backend's, from the same storage setting.</summary>
internal static class LiveOpsStorage
{
    /// <summary>How long an applied op id is remembered unless the settings say otherwise.</summary>
    public static readonly TimeSpan DefaultOpIdRetention = TimeSpan.FromDays(7);

    public static ILiveOpsStore Open(string storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL, TimeSpan? opIdRetention = null) =>
        Open(StorageSetting.Parse(storage), maxPoolSize, opIdRetention);

    public static ILiveOpsStore Open(StorageSetting storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL, TimeSpan? opIdRetention = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        var retention = opIdRetention ?? DefaultOpIdRetention;
        return storage.Engine switch
        {
            StorageEngine.Sqlite => new SqlLiveOpsStore(new SqliteLiveOpsDatabase(storage.Target), retention),
            StorageEngine.Postgres => new SqlLiveOpsStore(new PostgresLiveOpsDatabase(storage.Target, maxPoolSize), retention),
            _ => new SqlLiveOpsStore(new SqliteLiveOpsDatabase(null), retention),
        };
    }
}
