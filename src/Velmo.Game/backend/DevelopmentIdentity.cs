using System.Security.Cryptography;
using Velmo.Engine.Storage;

namespace Velmo.Backend;

/// <summary>
/// The player id of a development build while no live-operations registry hands one out: made once per data
/// folder (128 random bits) and kept in the device's key-value store, so every run plays the same player.
/// </summary>
public static class DevelopmentIdentity
{
    public const string StorageKey = "Velmo.DevelopmentUserId";

    private const string PREFIX = "dev-";

    /// <summary>The stored id, or a new one that is stored (and saved) first.</summary>
    public static string GetOrCreate(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var id = store.GetString(StorageKey);
        if (!string.IsNullOrWhiteSpace(id))
        {
            return id;
        }
        id = PREFIX + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        store.SetString(StorageKey, id);
        if (!store.Save())
        {
            throw new IOException($"could not save the development player id to {store.FilePath}");
        }
        return id;
    }
}
