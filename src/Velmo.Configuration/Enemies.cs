namespace Velmo.Configuration;

/// <summary>The enemy sequence in play order (singleton); an entry may be an <see cref="EnemyBossData"/>.</summary>
public sealed class Enemies : ConfigRecord
{
    public IReadOnlyList<EnemyData> List { get; set; } = [];
}
