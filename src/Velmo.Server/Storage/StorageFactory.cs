namespace Velmo.Server.Storage;

/// <summary>
/// Opens a store from its setting: "sqlite:PATH", "postgres:CONNECTION STRING" or "memory"
/// (kept in the process only; for tests and measurements).
/// </summary>
public static class StorageFactory
{
    /// <param name="maxPoolSize">For PostgreSQL: the most connections the store opens (see <see cref="PostgresGameStore"/>).</param>
    public static IGameStore Open(string storage, int maxPoolSize = PostgresPool.DEFAULT_STORE_POOL)
    {
        ArgumentNullException.ThrowIfNull(storage);
        var colon = storage.IndexOf(':', StringComparison.Ordinal);
        var kind = colon < 0 ? storage : storage[..colon];
        var rest = colon < 0 ? "" : storage[(colon + 1)..];
        switch (kind.Trim().ToLowerInvariant())
        {
            case "sqlite":
                if (string.IsNullOrWhiteSpace(rest))
                {
                    throw new ArgumentException("sqlite storage needs a file path: sqlite:PATH", nameof(storage));
                }
                return new SqliteGameStore(rest);
            case "postgres":
            case "postgresql":
                if (string.IsNullOrWhiteSpace(rest))
                {
                    throw new ArgumentException("postgres storage needs a connection string: postgres:CONNECTION STRING", nameof(storage));
                }
                return new PostgresGameStore(rest, maxPoolSize);
            case "memory":
                return new MemoryGameStore();
            default:
                // The setting may hold a connection string with a password: never echo it.
                throw new ArgumentException("storage must be sqlite:PATH, postgres:CONNECTION STRING or memory", nameof(storage));
        }
    }
}
