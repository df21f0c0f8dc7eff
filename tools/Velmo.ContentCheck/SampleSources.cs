using System.Globalization;
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>
/// The configuration texts a layout's <c>samples</c> may name with '@' (<c>"@store.itemNames"</c>), so a text is
/// fitted against every value the live configuration can put there. An entry may add a pattern after ':' in which
/// <c>{}</c> stands for each value (<c>"@store.prices:{} &lt;sprite=\"EmojiOstrelCoins\" index=0&gt;"</c>).
/// </summary>
internal sealed class SampleSources
{
    private static readonly Dictionary<string, Func<DataEditor, IEnumerable<string>>> Sources = new(StringComparer.Ordinal)
    {
        ["store.itemNames"] = data => data.StoreItems.Concat(data.BannerItems).SelectMany(item => Translations(item.Name)),
        ["store.pageNames"] = data => data.StorePages.Concat(data.CustomStorePages).SelectMany(page => Translations(page.Name)),
        ["store.prices"] = data => data.StoreItems.Concat(data.BannerItems).SelectMany(Prices),
        ["girls.names"] = data => data.GirlStaticData.Select(girl => girl.GirlName),
        ["girls.nickNames"] = data => data.GirlStaticData.Select(girl => girl.NickName),
        ["events.names"] = data => data.FortuneEventData.Select(e => e.Name),
    };

    private readonly DataEditor? _data;

    public SampleSources(DataEditor? data) => _data = data;

    /// <summary>Whether a sample entry names a source rather than being a text itself.</summary>
    public static bool IsSource(string sample) => sample.StartsWith('@');

    /// <summary>The source an entry names, with its '@' and without its pattern: "@store.prices".</summary>
    public static string SourceName(string sample)
    {
        var colon = sample.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? sample : sample[..colon];
    }

    /// <summary>The texts a source entry stands for, each once; null with the reason when the entry names no source.</summary>
    public IReadOnlyList<string>? Resolve(string sample, out string? problem)
    {
        var name = SourceName(sample)[1..];
        var pattern = sample.Length > name.Length + 1 ? sample[(name.Length + 2)..] : "{}";
        if (!Sources.TryGetValue(name, out var source))
        {
            problem = $"'@{name}' is no sample source; write one of {string.Join(", ", Sources.Keys.Select(key => "@" + key))}";
            return null;
        }
        if (!pattern.Contains("{}", StringComparison.Ordinal))
        {
            problem = $"the pattern after '@{name}:' must hold {{}} where each value goes";
            return null;
        }
        problem = null;
        if (_data is null)
        {
            return [];
        }
        return [.. source(_data).Where(value => value.Length > 0).Distinct(StringComparer.Ordinal).Select(value => pattern.Replace("{}", value, StringComparison.Ordinal))];
    }

    private static IEnumerable<string> Translations(LocalizedText text) => text.Texts.Values;

    // As the payment window shows them: a real-money amount with at most two decimals; a count of inventory items whole.
    private static IEnumerable<string> Prices(StoreItem item) => item.Price.Type switch
    {
        PriceType.Hard => [item.Price.Amount.ToString("0.##", CultureInfo.InvariantCulture)],
        _ => item.Price.Items.Select(amount => amount.Count.ToString(CultureInfo.InvariantCulture)),
    };
}
