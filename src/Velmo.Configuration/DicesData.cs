namespace Velmo.Configuration;

/// <summary>The dice (singleton); each roll uses one of them.</summary>
public sealed class DicesData : ConfigRecord
{
    public IReadOnlyList<DiceData> Dices { get; set; } = [];
}
