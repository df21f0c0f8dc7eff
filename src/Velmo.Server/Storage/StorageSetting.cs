namespace Velmo.Server.Storage;

/// <summary>The storage engines a server runs on.</summary>
public enum StorageEngine
{
    Sqlite,
    Postgres,
    Memory,
}

/// <summary>
/// The storage setting, parsed once: "sqlite:PATH", "postgres:CONNECTION STRING" (or "postgresql:...") or "memory".
/// Both services open their stores from the one parsed value.
/// </summary>
public sealed record StorageSetting(StorageEngine Engine, string Target)
{
    /// <summary>Parses a setting; an <see cref="ArgumentException"/> names the expected forms, never the value (it may hold a password).</summary>
    public static StorageSetting Parse(string storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        var colon = storage.IndexOf(':', StringComparison.Ordinal);
        var kind = (colon < 0 ? storage : storage[..colon]).Trim().ToLowerInvariant();
        var rest = colon < 0 ? "" : storage[(colon + 1)..];
        switch (kind)
        {
            case "sqlite":
                return string.IsNullOrWhiteSpace(rest)
                    ? throw new ArgumentException("sqlite storage needs a file path: sqlite:PATH", nameof(storage))
                    : new StorageSetting(StorageEngine.Sqlite, rest);
            case "postgres":
            case "postgresql":
                return string.IsNullOrWhiteSpace(rest)
                    ? throw new ArgumentException("postgres storage needs a connection string: postgres:CONNECTION STRING", nameof(storage))
                    : new StorageSetting(StorageEngine.Postgres, rest);
            case "memory":
                return new StorageSetting(StorageEngine.Memory, "");
            default:
                throw new ArgumentException("storage must be sqlite:PATH, postgres:CONNECTION STRING or memory", nameof(storage));
        }
    }

    /// <summary>The setting with any password left out, for messages.</summary>
    public override string ToString() => Engine switch
    {
        StorageEngine.Sqlite => "sqlite:" + Target,
        StorageEngine.Postgres => "postgres:(connection string)",
        _ => "memory",
    };
}
