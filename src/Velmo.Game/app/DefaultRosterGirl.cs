using Velmo.GlobalModule;

namespace Velmo.App;

/// <summary>One girl of the shipped default roster: her general data and her level table.</summary>
public sealed class DefaultRosterGirl
{
    public GirlStaticData GeneralData { get; set; } = new();

    public List<GirlLvlStaticData> LvlsData { get; set; } = [];
}
