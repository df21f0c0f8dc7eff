using Velmo.Configuration;

namespace Velmo.GlobalModule;

/// <summary>A girl's identity and unlock rules, as the roster keeps them.</summary>
public sealed record GirlStaticData
{
    /// <summary>The girl takes part in random card draws only after this moment (UTC).</summary>
    public DateTime AvailableFrom { get; init; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>Her identifier; every lookup by girl uses it.</summary>
    public string GirlType { get; init; } = string.Empty;

    public RarityType RarityType { get; init; }

    public string GirlName { get; init; } = string.Empty;

    /// <summary>Shown in the messenger.</summary>
    public string NickName { get; init; } = string.Empty;

    /// <summary>The player level (enemies defeated) from which she is unlocked.</summary>
    public int EnemyUnlock { get; init; }
}
