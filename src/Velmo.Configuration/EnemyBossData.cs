namespace Velmo.Configuration;

/// <summary>An enemy that must be destroyed within a number of moves.</summary>
public sealed class EnemyBossData : EnemyData
{
    public int Steps { get; set; }
}
