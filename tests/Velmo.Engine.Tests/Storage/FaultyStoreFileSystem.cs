using Velmo.Engine.Storage;

namespace Velmo.Engine.Tests.Storage;

/// <summary>The real file system with a switch to make temporary-file writes or renames fail, and a write counter.</summary>
internal sealed class FaultyStoreFileSystem : IStoreFileSystem
{
    private readonly PhysicalStoreFileSystem _real = new();

    public bool FailWrites { get; set; }

    public bool FailMoves { get; set; }

    public int Writes { get; private set; }

    public bool Exists(string path) => _real.Exists(path);

    public byte[] ReadAllBytes(string path) => _real.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        Writes++;
        if (FailWrites)
        {
            // Half a file reaches the disk before the failure, as when the disk fills up.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }
        _real.WriteDurably(path, bytes);
    }

    public void Move(string from, string to)
    {
        if (FailMoves && !to.EndsWith(".bad", StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException("Access denied");
        }
        _real.Move(from, to);
    }

    public void Delete(string path) => _real.Delete(path);

    public void CreateDirectory(string path) => _real.CreateDirectory(path);
}
