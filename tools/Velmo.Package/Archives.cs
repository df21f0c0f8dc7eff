using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Velmo.Tools.Package;

/// <summary>A file of an archive: its path inside, and either a file on disk or a text.</summary>
internal sealed record ArchiveFile(string EntryName, string? SourcePath, bool Executable, string? Content = null)
{
    public static ArchiveFile Text(string entryName, string content, bool executable) => new(entryName, null, executable, content);

    /// <summary>Every file under <paramref name="folder"/>, under <paramref name="prefix"/>; the named ones executable.</summary>
    public static IEnumerable<ArchiveFile> Tree(string folder, string prefix, IReadOnlyCollection<string> executables) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(path =>
            {
                var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
                return new ArchiveFile($"{prefix}/{relative}", path, executables.Contains(relative));
            });

    public Stream Open() => SourcePath is not null ? File.OpenRead(SourcePath) : new MemoryStream(Encoding.UTF8.GetBytes(Content!));
}

/// <summary>
/// Writes the packages' archives with the file modes set from the layout (executables 755, the rest 644) rather than
/// from the disk, so that a package built on any system unpacks with runnable programs.
/// </summary>
internal static class Archives
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode ExecutableMode = FileMode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    private const UnixFileMode DirectoryMode = ExecutableMode | UnixFileMode.UserWrite;

    public static void WriteTarGz(string path, IReadOnlyList<ArchiveFile> files)
    {
        var temp = path + ".part";
        using (var stream = File.Create(temp))
        using (var gzip = new GZipStream(stream, CompressionLevel.SmallestSize))
        using (var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false))
        {
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in files)
            {
                foreach (var dir in ParentsOf(file.EntryName).Where(written.Add))
                {
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir + "/") { Mode = DirectoryMode, ModificationTime = DateTimeOffset.UtcNow });
                }
                using var data = file.Open();
                tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, file.EntryName)
                {
                    Mode = file.Executable ? ExecutableMode : FileMode,
                    ModificationTime = DateTimeOffset.UtcNow,
                    DataStream = data,
                });
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteZip(string path, IReadOnlyList<ArchiveFile> files)
    {
        var temp = path + ".part";
        File.Delete(temp);
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var file in files)
            {
                var entry = zip.CreateEntry(file.EntryName, CompressionLevel.SmallestSize);
                // The high 16 bits are the Unix mode (a regular file), which macOS's and Linux's unzip apply.
                entry.ExternalAttributes = (int)((0x8000u | (uint)(file.Executable ? ExecutableMode : FileMode)) << 16);
                using var data = file.Open();
                using var target = entry.Open();
                data.CopyTo(target);
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    private static IEnumerable<string> ParentsOf(string entryName)
    {
        var parts = entryName.Split('/');
        for (var i = 1; i < parts.Length; i++)
        {
            yield return string.Join('/', parts[..i]);
        }
    }
}
