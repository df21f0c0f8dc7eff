namespace Velmo.Configuration;

/// <summary>One section of a dice bar: the span of the bar it covers and the step counts it gives.</summary>
public sealed class SelectionCell
{
    public MinMax Values { get; set; } = new();

    public MinMax Girth { get; set; } = new();
}
