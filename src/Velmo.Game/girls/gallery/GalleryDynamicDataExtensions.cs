using System.Globalization;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.GirlModule.GalleryModule;

public static class GalleryDynamicDataExtensions
{
    private const string SEPARATOR = ".";

    /// <summary>The list holds an entry of the same girl (exact) and dialogue number.</summary>
    public static bool ContainsSame(this IEnumerable<GalleryDynamicData> list, GalleryDynamicData entry)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(entry);
        return list.Any(e => e.Num == entry.Num && string.Equals(e.GirlType, entry.GirlType, StringComparison.Ordinal));
    }

    /// <summary>The backend's image list: one "girl.number" string per entry, in list order.</summary>
    public static SetGirlImagesRequest ToImagesRequest(this IEnumerable<GalleryDynamicData> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        return new SetGirlImagesRequest
        {
            Images = [.. entries.Select(e => string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", e.GirlType, SEPARATOR, e.Num))],
        };
    }
}
