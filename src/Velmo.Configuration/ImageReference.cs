namespace Velmo.Configuration;

/// <summary>
/// A picture held by the live-operations service, named by its path under the configuration's images folder
/// (forward slashes, for example "enemies/imp.png"). The empty reference means "no picture".
/// </summary>
public readonly record struct ImageReference(string Path)
{
    public static readonly ImageReference None = new(string.Empty);

    public bool IsEmpty => string.IsNullOrEmpty(Path);

    public override string ToString() => Path ?? string.Empty;
}
