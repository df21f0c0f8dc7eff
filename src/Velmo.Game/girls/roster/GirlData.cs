namespace Velmo.GlobalModule;

/// <summary>One girl of the roster: her identity and her level table.</summary>
public sealed class GirlData
{
    private GirlStaticData _generalData;
    private List<GirlLvlStaticData> _lvlsData;

    public GirlData()
        : this(new GirlStaticData(), [])
    {
    }

    public GirlData(GirlStaticData generalData, IEnumerable<GirlLvlStaticData> lvlsData)
    {
        ArgumentNullException.ThrowIfNull(generalData);
        ArgumentNullException.ThrowIfNull(lvlsData);
        _generalData = generalData;
        _lvlsData = [.. lvlsData];
    }

    public string GirlID => _generalData.GirlType;

    public string GirlType => _generalData.GirlType;

    public Velmo.Configuration.RarityType RarityType => _generalData.RarityType;

    public string GirlName => _generalData.GirlName;

    public string NickName => _generalData.NickName;

    public int EnemyUnlock => _generalData.EnemyUnlock;

    public DateTime AvailableFrom => _generalData.AvailableFrom;

    public GirlStaticData GeneralData => _generalData;

    public IReadOnlyList<GirlLvlStaticData> LvlsData => _lvlsData;

    public void SetGirlStaticData(GirlStaticData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _generalData = data;
    }

    public void SetGirlLvlsStaticData(IEnumerable<GirlLvlStaticData> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _lvlsData = [.. data];
    }

    /// <summary>The first row for this level; an all-zero row when the table has none, so the row above the top costs and gives nothing.</summary>
    public GirlLvlStaticData GetLvlData(int lvl)
    {
        foreach (var row in _lvlsData)
        {
            if (row.Lvl == lvl)
            {
                return row;
            }
        }
        return new GirlLvlStaticData();
    }
}
