namespace Velmo.Configuration;

/// <summary>An inclusive integer range.</summary>
public sealed class MinMax
{
    public int Min { get; set; }

    public int Max { get; set; }
}
