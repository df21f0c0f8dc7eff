namespace Velmo.Engine.Assets;

/// <summary>
/// A counted reference to a loaded asset. Every handle of a key shares one instance; disposing the last one
/// unloads it. A failed load gives an empty handle (<see cref="Value"/> null). Disposing twice, or disposing an
/// empty handle, does nothing. After disposal the handle reads as empty.
/// </summary>
public sealed class AssetLease<T> : IDisposable
    where T : class
{
    private AssetDatabase? _database;
    private AssetEntry? _entry;

    internal AssetLease(string key, T? value, AssetDatabase? database, AssetEntry? entry)
    {
        Key = key;
        Value = value;
        _database = database;
        _entry = entry;
    }

    /// <summary>The key the asset was loaded under.</summary>
    public string Key { get; }

    /// <summary>The asset, or null when the load failed or the handle was disposed.</summary>
    public T? Value { get; private set; }

    /// <summary>True while the handle holds an asset.</summary>
    public bool IsValid => Value is not null;

    /// <summary>Releases this reference; the asset unloads when no handle holds it any more.</summary>
    public void Dispose()
    {
        var database = _database;
        var entry = _entry;
        _database = null;
        _entry = null;
        Value = null;
        if (database is not null && entry is not null)
        {
            database.Release(entry);
        }
    }

    public override string ToString() => $"AssetLease<{typeof(T).Name}>({Key}, {(IsValid ? "valid" : "empty")})";
}
