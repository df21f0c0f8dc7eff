using System.Text.Json.Serialization;

namespace Velmo.App;

/// <summary>The data asset the content tools' spreadsheet import writes.</summary>
public sealed class SpreadsheetContainer
{
    /// <summary>The asset key of the imported sheets.</summary>
    public const string AssetKey = "data/SpreadsheetContainer";

    [JsonInclude]
    internal SpreadsheetContent _content = new();

    [JsonIgnore]
    public SpreadsheetContent Content => _content;
}
