/*
 * Holds key-value pairs in a public dictionary that a test can seed or inspect directly; a missing
 * key reads as the caller's default.
 */
using Velmo.LiveOps.Client;

namespace Velmo.LiveOps.Tests;

public sealed class MemoryKeyValues : IKeyValueStore
{
    public Dictionary<string, string> Values { get; } = [];

    public string GetString(string key, string defaultValue = "") => Values.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value) => Values[key] = value;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) => Values.Remove(key);
}
