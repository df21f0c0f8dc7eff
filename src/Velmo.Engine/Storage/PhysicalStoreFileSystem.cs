/*
 * Passes storage calls straight to System.IO; writes replace the whole file and moves overwrite
 * the target.
 */
namespace Velmo.Engine.Storage;

/// <summary>The real file system.</summary>
internal sealed class PhysicalStoreFileSystem : IStoreFileSystem
{
    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes);
        // A plain Flush could leave the bytes in the operating system's cache, where a power loss
        // can drop them.
        stream.Flush(flushToDisk: true);
    }

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
