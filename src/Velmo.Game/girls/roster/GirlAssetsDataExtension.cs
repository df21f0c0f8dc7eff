namespace Velmo.GirlModule;

public static class GirlAssetsDataExtension
{
    /// <summary>The art of the configured girl of this type (ignoring case); none when no girl matches.</summary>
    public static Velmo.Configuration.GirlsAssetsData? GetSpritesById(this IEnumerable<Velmo.Configuration.GirlData> girls, string id)
    {
        ArgumentNullException.ThrowIfNull(girls);
        return girls.FirstOrDefault(g => string.Equals(g.GeneralData?.GirlType, id, StringComparison.InvariantCultureIgnoreCase))?.Assets;
    }
}
