namespace Velmo.Server.Storage;

/// <summary>
/// Opens a store from its setting: "sqlite:PATH", "postgres:CONNECTION STRING" or "memory"
/// (kept in the process only; for tests and measurements).
/// </summary>
public static class StorageFactory
{
    /// <param name="maxPoolSize">For PostgreSQL: the most connections the store opens (see <see cref="SqlGameStore.Postgres"/>).</param>
    public static IGameStore Open(string storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL) =>
        Open(StorageSetting.Parse(storage), maxPoolSize);

    /// <param name="maxPoolSize">For PostgreSQL: the most connections the store opens (see <see cref="SqlGameStore.Postgres"/>).</param>
    public static IGameStore Open(StorageSetting storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return storage.Engine switch
        {
            StorageEngine.Sqlite => SqlGameStore.Sqlite(storage.Target),
            StorageEngine.Postgres => SqlGameStore.Postgres(storage.Target, maxPoolSize),
            _ => new MemoryGameStore(),
        };
    }
}
