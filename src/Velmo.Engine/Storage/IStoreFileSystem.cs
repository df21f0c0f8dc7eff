namespace Velmo.Engine.Storage;

/// <summary>The file operations the key-value store uses; tests replace them to simulate failures.</summary>
internal interface IStoreFileSystem
{
    bool Exists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Renames a file over another (atomic on one volume).</summary>
    void Move(string from, string to);

    void Delete(string path);

    void CreateDirectory(string path);
}
