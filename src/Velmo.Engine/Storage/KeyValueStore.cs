using System.Text.Json;
using Velmo.Engine.Diagnostics;

namespace Velmo.Engine.Storage;

/// <summary>
/// The device's persistent key-value store: integers and strings under string keys, kept as one JSON object in
/// a file of the user data folder. The file is read on first use; a missing file is an empty store, a damaged one
/// is kept aside as <c>.bad</c> and the store starts empty. Changes are written atomically (a temporary file in the
/// same folder, flushed to disk, then renamed over the old one) by <see cref="Save"/>, which the engine calls at
/// the end of every frame with changes and when it is disposed.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly IStoreFileSystem _files;
    private Dictionary<string, StoreValue>? _values;
    private long _version;
    private long _savedVersion;
    private long _failedVersion = -1;

    /// <summary>A store kept in the file at <paramref name="filePath"/>.</summary>
    public KeyValueStore(string filePath)
        : this(filePath, new PhysicalStoreFileSystem())
    {
    }

    internal KeyValueStore(string filePath, IStoreFileSystem files)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _files = files;
    }

    public string FilePath { get; }

    /// <summary>Whether changes wait to be written.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _version != _savedVersion;
            }
        }
    }

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when absent or holding a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Values.TryGetValue(key, out var v) && v.Text is null ? v.Number : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new StoreValue(value, null));
    }

    /// <summary>The string under the key, or <paramref name="defaultValue"/> when absent or holding an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Values.TryGetValue(key, out var v) && v.Text is not null ? v.Text : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoreValue(0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values.Remove(key))
            {
                _version++;
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (Values.Count > 0)
            {
                Values.Clear();
                _version++;
            }
        }
    }

    /// <summary>
    /// Writes the store now if it has changes. Returns false (and logs) when the write failed; the old file is
    /// then left as it was and the changes stay pending.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            return SaveLocked();
        }
    }

    /// <summary>Saves pending changes, unless the same changes already failed to save (they retry after the next change).</summary>
    internal void SaveIfDirty()
    {
        lock (_gate)
        {
            if (_version != _savedVersion && _version != _failedVersion)
            {
                SaveLocked();
            }
        }
    }

    private Dictionary<string, StoreValue> Values => _values ??= LoadFile();

    private void Set(string key, StoreValue value)
    {
        lock (_gate)
        {
            if (Values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }
            Values[key] = value;
            _version++;
        }
    }

    private bool SaveLocked()
    {
        if (_values is null || _version == _savedVersion)
        {
            return true;
        }
        var temp = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                _files.CreateDirectory(folder);
            }
            _files.WriteDurably(temp, Serialize(_values));
            _files.Move(temp, FilePath);
            _savedVersion = _version;
            _failedVersion = -1;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _failedVersion = _version;
            PlatformLog.Error($"Key-value store: could not write {FilePath}: {ex.Message}");
            try
            {
                if (_files.Exists(temp))
                {
                    _files.Delete(temp);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"Key-value store: could not remove {temp}: {cleanup.Message}");
            }
            return false;
        }
    }

    private Dictionary<string, StoreValue> LoadFile()
    {
        var values = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!_files.Exists(FilePath))
            {
                return values;
            }
            bytes = _files.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Key-value store: could not read {FilePath}: {ex.Message}; starting empty");
            return values;
        }
        if (TryParse(bytes, values, out var problem))
        {
            return values;
        }
        values.Clear();
        var aside = FilePath + ".bad";
        try
        {
            _files.Move(FilePath, aside);
            PlatformLog.Warning($"Key-value store: {FilePath} is damaged ({problem}); kept as {aside}, starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Key-value store: {FilePath} is damaged ({problem}) and could not be moved aside ({ex.Message}); starting empty");
        }
        return values;
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, StoreValue> values, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the root is {doc.RootElement.ValueKind}, not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = new StoreValue(0, p.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var n):
                        values[p.Name] = new StoreValue(n, null);
                        break;
                    default:
                        problem = $"key '{p.Name}' holds {p.Value.ValueKind}, not an integer or a string";
                        return false;
                }
            }
            problem = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
    }

    private static byte[] Serialize(Dictionary<string, StoreValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var k in keys)
            {
                var v = values[k];
                if (v.Text is not null)
                {
                    writer.WriteString(k, v.Text);
                }
                else
                {
                    writer.WriteNumber(k, v.Number);
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private readonly record struct StoreValue(int Number, string? Text);
}
