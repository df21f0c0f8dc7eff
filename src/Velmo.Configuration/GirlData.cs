namespace Velmo.Configuration;

/// <summary>One girl of the roster: her art, her identity and her level table.</summary>
public sealed class GirlData : ConfigRecord
{
    public GirlsAssetsData? Assets { get; set; }

    public GirlStaticData? GeneralData { get; set; }

    /// <summary>Her level table, in level order.</summary>
    public IReadOnlyList<GirlLvlStaticData> LvlsData { get; set; } = [];
}
