using System.Text.Json;
using Velmo.Protocol;

namespace Velmo.Backend;

/// <summary>
/// The player's resource items saved to the backend and not yet acknowledged, newest value per item, kept in one
/// file of the data folder (written to a temporary file, flushed to disk and renamed over the old one). A save
/// that cannot reach the backend stays here and is sent later, also by the next start before anything is loaded.
/// </summary>
public sealed class ResourceOutbox
{
    private readonly string _path;
    private readonly Dictionary<string, int> _kept = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public ResourceOutbox(string path)
    {
        _path = path;
        Load();
    }

    public bool IsEmpty
    {
        get
        {
            lock (_gate)
            {
                return _kept.Count == 0;
            }
        }
    }

    /// <summary>Keeps the items' values (on disk before this returns).</summary>
    public void Keep(IEnumerable<ResourceDto> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        lock (_gate)
        {
            foreach (var item in items)
            {
                _kept[item.ItemId] = item.Value;
            }
            Write();
        }
    }

    /// <summary>Every kept item, to be sent in one request.</summary>
    public List<ResourceDto> Snapshot()
    {
        lock (_gate)
        {
            return [.. _kept.Select(k => new ResourceDto(k.Key, k.Value))];
        }
    }

    /// <summary>The backend has these values: they are no longer kept, unless a newer value was kept meanwhile.</summary>
    public void Acknowledge(IEnumerable<ResourceDto> sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        lock (_gate)
        {
            var changed = false;
            foreach (var item in sent)
            {
                if (_kept.TryGetValue(item.ItemId, out var value) && value == item.Value)
                {
                    _kept.Remove(item.ItemId);
                    changed = true;
                }
            }
            if (changed)
            {
                Write();
            }
        }
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.TryGetInt32(out var value))
                {
                    _kept[member.Name] = value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // A damaged file holds nothing that can be trusted; the backend's own values stand.
            Velmo.App.DebugLogger.LogWarning($"Backend: the kept saves could not be read ({e.Message}); they are dropped");
            _kept.Clear();
        }
    }

    private void Write()
    {
        try
        {
            if (_kept.Count == 0)
            {
                File.Delete(_path);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + "." + Environment.ProcessId + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream))
                {
                    writer.WriteStartObject();
                    foreach (var (id, value) in _kept)
                    {
                        writer.WriteNumber(id, value);
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save still goes to the backend now; only keeping it across a stop failed.
            Velmo.App.DebugLogger.LogWarning($"Backend: a save could not be kept on this computer ({e.Message})");
        }
    }
}
