using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmo.Server.LiveOps.Services;

namespace Velmo.Server.LiveOps;

/// <summary>
/// Publishes the configuration folder: its top-level JSON files and the pictures under images/. The deploy version
/// is a hash of every file name and content, so it changes exactly when the content does. The folder is looked at
/// again at most once a second (names, sizes and times); a change is read in whole and published as a new snapshot.
/// An overlay folder, when given, holds JSON files that are published in place of the content folder's files of the
/// same name (a test or development variant of a few files over the whole configuration and its pictures).
/// </summary>
internal sealed class LiveOpsContent
{
    private const string IMAGES_FOLDER = "images";
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(1);

    private readonly string? _folder;
    private readonly string? _imagesFolder;
    private readonly string? _overlayFolder;
    private readonly string? _lootboxTable;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private ContentSnapshot _current = ContentSnapshot.None;
    private DateTimeOffset _checkedAt = DateTimeOffset.MinValue;

    public LiveOpsContent(string? folder, TimeProvider time, string? overlayFolder = null, string? lootboxTable = null)
    {
        _time = time;
        _lootboxTable = lootboxTable;
        if (!string.IsNullOrWhiteSpace(folder))
        {
            _folder = Path.GetFullPath(folder);
            if (!Directory.Exists(_folder))
            {
                throw new DirectoryNotFoundException($"The live-operations content folder {_folder} does not exist.");
            }
            _imagesFolder = Path.Combine(_folder, IMAGES_FOLDER);
        }
        if (!string.IsNullOrWhiteSpace(overlayFolder))
        {
            _overlayFolder = _folder is not null
                ? Path.GetFullPath(overlayFolder)
                : throw new ArgumentException("A live-operations overlay folder needs a content folder to lie over.", nameof(overlayFolder));
            if (!Directory.Exists(_overlayFolder))
            {
                throw new DirectoryNotFoundException($"The live-operations overlay folder {_overlayFolder} does not exist.");
            }
        }
    }

    public bool IsPublished => _folder is not null;

    public ContentSnapshot Current
    {
        get
        {
            if (_folder is null)
            {
                return ContentSnapshot.None;
            }
            lock (_gate)
            {
                var now = _time.GetUtcNow();
                if (now - _checkedAt >= RecheckInterval)
                {
                    _checkedAt = now;
                    var fingerprint = Fingerprint();
                    if (fingerprint != _current.Fingerprint)
                    {
                        _current = Read(fingerprint);
                    }
                }
                return _current;
            }
        }
    }

    /// <summary>
    /// The file of a picture reference, or null when the reference is not a plain relative path to a picture inside
    /// the images folder (no rooted path, no "..", no backslash, no hidden or empty segment, a picture extension).
    /// </summary>
    public string? ImageFile(string reference)
    {
        if (_imagesFolder is null || string.IsNullOrEmpty(reference) || reference.Length > 512
            || reference.Contains('\\', StringComparison.Ordinal) || reference.StartsWith('/')
            || !ImageExtensions.Any(e => reference.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }
        foreach (var segment in reference.Split('/'))
        {
            if (segment.Length == 0 || segment.StartsWith('.') || segment.Any(c => char.IsControl(c) || c == ':'))
            {
                return null;
            }
        }
        var root = Path.GetFullPath(_imagesFolder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, reference));
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        // A link could point out of the folder: only plain files are served.
        return new FileInfo(full).LinkTarget is null ? full : null;
    }

    private string Fingerprint()
    {
        var builder = new StringBuilder();
        foreach (var (name, file) in Entries())
        {
            builder.Append(name).Append('|').Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(file.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return builder.ToString();
    }

    private ContentSnapshot Read(string fingerprint)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var images = new Dictionary<string, string>(StringComparer.Ordinal);
        using var version = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, file) in Entries())
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file.FullName);
            }
            catch (IOException)
            {
                // Being replaced right now: the next look picks the new file up.
                continue;
            }
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            version.AppendData(Encoding.UTF8.GetBytes(name + "\0" + hash + "\n"));
            if (name.StartsWith(IMAGES_FOLDER + "/", StringComparison.Ordinal))
            {
                images[name[(IMAGES_FOLDER.Length + 1)..]] = hash;
            }
            else
            {
                files[name] = Encoding.UTF8.GetString(bytes);
            }
        }
        var deployVersion = Convert.ToHexStringLower(version.GetHashAndReset())[..16];
        return new ContentSnapshot(deployVersion, files, images, LiveOpsCatalog.Read(files, ReadLootboxTable()), fingerprint);
    }

    /// <summary>
    /// The game's lootbox drop table (its LootboxesData asset), from which the service bounds what a box may hold;
    /// none when the setting names no file or the file cannot be read.
    /// </summary>
    private List<LootboxRow> ReadLootboxTable()
    {
        var rows = new List<LootboxRow>();
        if (_lootboxTable is null || !File.Exists(_lootboxTable))
        {
            return rows;
        }
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_lootboxTable));
            if (document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty("LootboxItemDatas", out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array)
            {
                foreach (var row in list.EnumerateArray())
                {
                    if (row.ValueKind == System.Text.Json.JsonValueKind.Object
                        && row.TryGetProperty("Id", out var id) && id.ValueKind == System.Text.Json.JsonValueKind.String
                        && row.TryGetProperty("ItemId", out var item) && item.ValueKind == System.Text.Json.JsonValueKind.String
                        && row.TryGetProperty("BlockNumber", out var block) && block.TryGetInt32(out var b)
                        && row.TryGetProperty("Min", out var min) && min.TryGetInt32(out var lo)
                        && row.TryGetProperty("Max", out var max) && max.TryGetInt32(out var hi))
                    {
                        rows.Add(new LootboxRow(id.GetString()!, b, item.GetString()!, lo, hi));
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // Without a readable table no lootbox contents can be granted; the next change of the content retries.
        }
        return rows;
    }

    private IEnumerable<(string Name, FileInfo File)> Entries()
    {
        var folder = new DirectoryInfo(_folder!);
        var list = folder.EnumerateFiles("*.json", SearchOption.TopDirectoryOnly).Select(f => (Name: f.Name, File: f)).ToList();
        if (_overlayFolder is not null)
        {
            var replacements = new DirectoryInfo(_overlayFolder).EnumerateFiles("*.json", SearchOption.TopDirectoryOnly).ToList();
            list.RemoveAll(entry => replacements.Any(r => string.Equals(r.Name, entry.Name, StringComparison.Ordinal)));
            list.AddRange(replacements.Select(f => (Name: f.Name, File: f)));
        }
        var images = new DirectoryInfo(_imagesFolder!);
        if (images.Exists)
        {
            list.AddRange(images.EnumerateFiles("*", SearchOption.AllDirectories)
                .Where(f => f.LinkTarget is null && ImageExtensions.Any(e => f.Name.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                .Select(f => (Name: IMAGES_FOLDER + "/" + Path.GetRelativePath(images.FullName, f.FullName).Replace('\\', '/'), File: f))
                .Where(entry => !entry.Name.Split('/').Any(s => s.StartsWith('.'))));
        }
        list.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
        return list;
    }
}
