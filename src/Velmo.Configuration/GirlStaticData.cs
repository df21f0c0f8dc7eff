namespace Velmo.Configuration;

/// <summary>A girl's identity and unlock rules.</summary>
public sealed class GirlStaticData : ConfigRecord
{
    public string NickName { get; set; } = string.Empty;

    public int TileNumber { get; set; }

    /// <summary>From this moment (UTC) she can be drawn.</summary>
    public DateTime AvailableFrom { get; set; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    public RarityType RarityType { get; set; }

    /// <summary>The player level (enemies destroyed) that unlocks her.</summary>
    public int EnemyUnlock { get; set; }

    public string GirlName { get; set; } = string.Empty;

    /// <summary>Her identifier; every lookup by girl uses it.</summary>
    public string GirlType { get; set; } = string.Empty;
}
