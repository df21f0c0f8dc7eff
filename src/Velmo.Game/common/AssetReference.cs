namespace Velmo.Common;

/// <summary>A reference to a packed asset made in the content tools: its key in the asset database.</summary>
public readonly record struct AssetReference(string Key)
{
    public override string ToString() => Key ?? string.Empty;
}
