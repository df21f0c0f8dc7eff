using System.Globalization;
using Velmo.App;

namespace Velmo.GlobalModule;

/// <summary>
/// The roster: a default list made with the content, replaced by the configuration's list once
/// <see cref="FillData(IReadOnlyList{Velmo.Configuration.GirlData})"/> has run.
/// </summary>
public sealed class GirlsData
{
    private readonly List<GirlData> _girls;
    private List<GirlData>? _actualGirls;
    private string?[]? _configuredTypes;

    public GirlsData()
        : this([])
    {
    }

    public GirlsData(IEnumerable<GirlData> defaultGirls)
    {
        ArgumentNullException.ThrowIfNull(defaultGirls);
        _girls = [.. defaultGirls];
    }

    /// <summary>The roster in roster order: the configured girls once filled, else the default ones.</summary>
    public IReadOnlyList<GirlData> Girls => _actualGirls ?? _girls;

    /// <summary>
    /// The type of every configured girl in configuration order, the roster's types until it is filled. A
    /// girl's position here is her number in saved data, so a configured girl left out of the roster keeps her
    /// place as an empty entry and the girls after her keep their numbers.
    /// </summary>
    public IReadOnlyList<string?> ConfiguredGirlTypes => _configuredTypes ?? [.. Girls.Select(g => g.GirlType)];

    public GirlData? GetGirlDataByID(string id) => GetGirlDataByType(id);

    /// <summary>The first girl of <see cref="Girls"/> with exactly this type (case-sensitive); none when there is none.</summary>
    public GirlData? GetGirlDataByType(string type)
    {
        foreach (var girl in Girls)
        {
            if (string.Equals(girl.GirlType, type, StringComparison.Ordinal))
            {
                return girl;
            }
        }
        return null;
    }

    /// <summary>Builds the roster from the live-operations configuration's girl list (empty while none is published).</summary>
    public void FillData() => FillData(Velmo.LiveService.LiveServiceManager.Data.GirlsData?.Girls ?? []);

    /// <summary>
    /// Builds the roster from the configuration's girl list, in its order. A configured girl takes the default
    /// roster's entry of her type (ignoring case) and overwrites its data, so content made for her stays attached.
    /// </summary>
    public void FillData(IReadOnlyList<Velmo.Configuration.GirlData> configuredGirls)
    {
        ArgumentNullException.ThrowIfNull(configuredGirls);
        _actualGirls = [];
        _configuredTypes = [.. configuredGirls.Select(g => g.GeneralData?.GirlType)];
        foreach (var configured in configuredGirls)
        {
            if (configured.GeneralData is null)
            {
                // A girl without her general data has no type to be found by.
                DebugLogger.LogWarning($"Girl record {configured.Id} has no general data and is left out of the roster");
                continue;
            }
            var type = configured.GeneralData.GirlType;
            var girl = _girls.FirstOrDefault(g => string.Equals(g.GirlType, type, StringComparison.InvariantCultureIgnoreCase))
                ?? new GirlData();
            girl.SetGirlStaticData(configured.GeneralData.ToGirlStaticData());
            girl.SetGirlLvlsStaticData(configured.LvlsData.ToGirlLvlsStaticData());
            _actualGirls.Add(girl);
        }
        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "Girls roster filled from configuration: {0} girls", _actualGirls.Count));
    }
}
