namespace Velmo.Configuration;

/// <summary>One dice: a bar divided into sections.</summary>
public sealed class DiceData : ConfigRecord
{
    public IReadOnlyList<SelectionCell> Data { get; set; } = [];
}
