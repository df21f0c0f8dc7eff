/*
 * Passes every string read, write, key test and delete straight to the engine's KeyValueStore,
 * with no caching or checks of its own in between.
 */
using Velmo.Engine.Storage;
using Velmo.LiveOps.Client;

namespace Velmo.LiveService;

/// <summary>The engine's key-value store as the live-operations client sees it.</summary>
public sealed class EngineKeyValues(KeyValueStore store) : IKeyValueStore
{
    public string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public void SetString(string key, string value) => store.SetString(key, value);

    public bool HasKey(string key) => store.HasKey(key);

    public void DeleteKey(string key) => store.DeleteKey(key);
}
