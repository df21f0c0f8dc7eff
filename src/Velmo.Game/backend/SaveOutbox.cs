using System.Text.Json;
using Velmo.Protocol;

namespace Velmo.Backend;

/// <summary>
/// The player's saves asked for and not yet acknowledged by the backend, kept in one file of the data folder
/// (written to a temporary file, flushed to disk and renamed over the old one). A save that cannot reach the backend
/// stays here and is sent later, also by the next start before anything is loaded.
/// Each kind keeps only its newest state, which is safe because the backend stores each of them whole: a resource
/// item's value, a girl's whole record (found by its type), and the whole list of gallery images.
/// </summary>
public sealed class SaveOutbox
{
    private const string RESOURCES = "resources";
    private const string GIRLS = "girls";
    private const string IMAGES = "images";

    private readonly string _path;
    private readonly Dictionary<string, int> _kept = new(StringComparer.Ordinal);
    // By the type as the game saves it; the backend finds the record by type ignoring case, and the game always
    // saves a girl under her roster type.
    private readonly Dictionary<string, GirlDto> _girls = new(StringComparer.Ordinal);
    private List<string>? _images;
    private readonly object _gate = new();

    public SaveOutbox(string path)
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
                return _kept.Count == 0 && _girls.Count == 0 && _images is null;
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

    /// <summary>Keeps the girls' records, each replacing an older one of the same girl (on disk before this returns).</summary>
    public void KeepGirls(IEnumerable<GirlDto> girls)
    {
        ArgumentNullException.ThrowIfNull(girls);
        lock (_gate)
        {
            foreach (var girl in girls)
            {
                _girls[girl.Type] = Copy(girl);
            }
            Write();
        }
    }

    /// <summary>
    /// Replaces the kept records of these girls that are still waiting with the given ones; girls with nothing kept
    /// stay without. Used when a save was refused and its change taken back, so that no later kept record of the
    /// same girl still carries it.
    /// </summary>
    public void ReplaceKeptGirls(IEnumerable<GirlDto> girls)
    {
        ArgumentNullException.ThrowIfNull(girls);
        lock (_gate)
        {
            var changed = false;
            foreach (var girl in girls)
            {
                if (_girls.ContainsKey(girl.Type))
                {
                    _girls[girl.Type] = Copy(girl);
                    changed = true;
                }
            }
            if (changed)
            {
                Write();
            }
        }
    }

    /// <summary>Keeps the whole list of gallery images, replacing an older list (on disk before this returns).</summary>
    public void KeepImages(IEnumerable<string> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        lock (_gate)
        {
            _images = [.. images];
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

    /// <summary>Every kept girl record (copies), to be sent in one request.</summary>
    public List<GirlDto> GirlsSnapshot()
    {
        lock (_gate)
        {
            return [.. _girls.Values.Select(Copy)];
        }
    }

    /// <summary>The kept list of gallery images, or none.</summary>
    public List<string>? ImagesSnapshot()
    {
        lock (_gate)
        {
            return _images is null ? null : [.. _images];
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

    /// <summary>The backend has these records: they are no longer kept, unless a newer record of the girl was kept meanwhile.</summary>
    public void AcknowledgeGirls(IEnumerable<GirlDto> sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        lock (_gate)
        {
            var changed = false;
            foreach (var girl in sent)
            {
                if (_girls.TryGetValue(girl.Type, out var kept) && Same(kept, girl))
                {
                    _girls.Remove(girl.Type);
                    changed = true;
                }
            }
            if (changed)
            {
                Write();
            }
        }
    }

    /// <summary>The backend has this list: it is no longer kept, unless a newer list was kept meanwhile.</summary>
    public void AcknowledgeImages(IReadOnlyList<string> sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        lock (_gate)
        {
            if (_images is not null && _images.SequenceEqual(sent, StringComparer.Ordinal))
            {
                _images = null;
                Write();
            }
        }
    }

    private static GirlDto Copy(GirlDto girl) => ProtocolJson.Deserialize<GirlDto>(ProtocolJson.Serialize(girl))!;

    private static bool Same(GirlDto a, GirlDto b) => ProtocolJson.Serialize(a) == ProtocolJson.Serialize(b);

    private void Load()
    {
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            var root = document.RootElement;
            if (root.TryGetProperty(RESOURCES, out var resources) && resources.ValueKind == JsonValueKind.Object)
            {
                ReadResources(resources);
                if (root.TryGetProperty(GIRLS, out var girls) && girls.ValueKind == JsonValueKind.Array)
                {
                    foreach (var girl in girls.EnumerateArray())
                    {
                        if (ProtocolJson.Deserialize<GirlDto>(girl.GetRawText()) is { Type.Length: > 0 } dto)
                        {
                            _girls[dto.Type] = dto;
                        }
                    }
                }
                if (root.TryGetProperty(IMAGES, out var images) && images.ValueKind == JsonValueKind.Array)
                {
                    _images = [.. images.EnumerateArray().Where(i => i.ValueKind == JsonValueKind.String).Select(i => i.GetString()!)];
                }
            }
            else
            {
                // A file of an earlier version: the resource items only, at the top.
                ReadResources(root);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NotSupportedException)
        {
            // A damaged file holds nothing that can be trusted; the backend's own values stand.
            Velmo.App.DebugLogger.LogWarning($"Backend: the kept saves could not be read ({e.Message}); they are dropped");
            _kept.Clear();
            _girls.Clear();
            _images = null;
        }
    }

    private void ReadResources(JsonElement resources)
    {
        foreach (var member in resources.EnumerateObject())
        {
            if (member.Value.TryGetInt32(out var value))
            {
                _kept[member.Name] = value;
            }
        }
    }

    private void Write()
    {
        try
        {
            if (_kept.Count == 0 && _girls.Count == 0 && _images is null)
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
                    writer.WriteStartObject(RESOURCES);
                    foreach (var (id, value) in _kept)
                    {
                        writer.WriteNumber(id, value);
                    }
                    writer.WriteEndObject();
                    writer.WriteStartArray(GIRLS);
                    foreach (var girl in _girls.Values)
                    {
                        writer.WriteRawValue(ProtocolJson.Serialize(girl));
                    }
                    writer.WriteEndArray();
                    if (_images is not null)
                    {
                        writer.WriteStartArray(IMAGES);
                        foreach (var image in _images)
                        {
                            writer.WriteStringValue(image);
                        }
                        writer.WriteEndArray();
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
