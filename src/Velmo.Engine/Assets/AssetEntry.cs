namespace Velmo.Engine.Assets;

/// <summary>One key of one asset type in the database: its load state, value, reference count and waiting loads.</summary>
internal sealed class AssetEntry
{
    public AssetEntry(string key, Type type)
    {
        Key = key;
        Type = type;
    }

    public string Key { get; }

    public Type Type { get; }

    public AssetEntryState State { get; set; }

    public object? Value { get; set; }

    /// <summary>Whether the value came from <see cref="AssetDatabase.RegisterAsset"/> (the database does not own it).</summary>
    public bool Registered { get; set; }

    /// <summary>Handles given out plus loads still waiting.</summary>
    public int References { get; set; }

    /// <summary>Called with the value (or null on failure) when the load ends.</summary>
    public List<Action<object?>> Waiters { get; } = [];
}
