namespace Velmo.LiveOps.Client;

/// <summary>The device's persistent key-value store, as far as the service needs it (the engine's store fits it).</summary>
public interface IKeyValueStore
{
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);
}
