namespace Velmo.Engine.Tests.Assets;

/// <summary>A data asset with a field, properties, an enumeration and a list, as the content tools would save one.</summary>
public sealed class SampleData
{
    public string Name = string.Empty;

    public int Count { get; set; }

    public SampleCategory Category { get; set; }

    public List<int> Levels { get; set; } = [];
}
