namespace Velmo.Configuration;

/// <summary>A text in several languages, keyed by language code ("en", "de", "pt-BR"); English is always present.</summary>
public sealed class LocalizedText
{
    public const string ENGLISH = "en";

    public static readonly LocalizedText Empty = new(new Dictionary<string, string>());

    private readonly Dictionary<string, string> _texts;

    public LocalizedText(IReadOnlyDictionary<string, string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        _texts = new Dictionary<string, string>(texts, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>A text that exists only in English.</summary>
    public static LocalizedText FromEnglish(string text) => new(new Dictionary<string, string> { [ENGLISH] = text });

    public IReadOnlyDictionary<string, string> Texts => _texts;

    /// <summary>The English text, which also serves as the text's key (banner partners are matched by it).</summary>
    public string English => _texts.TryGetValue(ENGLISH, out var text) ? text : string.Empty;

    public string Key => English;

    /// <summary>
    /// The text in <paramref name="language"/>: the exact code first, then its primary language ("pt" for "pt-BR"),
    /// then English. An empty translation counts as missing.
    /// </summary>
    public string Get(string? language)
    {
        if (!string.IsNullOrWhiteSpace(language))
        {
            var code = language.Trim().Replace('_', '-');
            if (TryGetNonEmpty(code, out var exact))
            {
                return exact;
            }
            var dash = code.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && TryGetNonEmpty(code[..dash], out var primary))
            {
                return primary;
            }
        }
        return English;
    }

    public override string ToString() => English;

    private bool TryGetNonEmpty(string code, out string text)
    {
        if (_texts.TryGetValue(code, out var found) && !string.IsNullOrEmpty(found))
        {
            text = found;
            return true;
        }
        text = string.Empty;
        return false;
    }
}
