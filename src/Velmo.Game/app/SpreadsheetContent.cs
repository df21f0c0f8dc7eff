/*
 * Holds the rows that SpreadsheetContainer saves and loads as JSON through its _content field; the
 * public setters let the serializer fill each list.
 */
using Velmo.GirlModule.DialogueModule;
using Velmo.GlobalModule;
using Velmo.LootboxModule;

namespace Velmo.App;

/// <summary>The imported sheets, one list per sheet, in sheet order.</summary>
public sealed class SpreadsheetContent
{
    public List<GirlStaticData> GirlsStaticData { get; set; } = [];

    public List<GirlLvlStaticData> GirlsLvlsStaticData { get; set; } = [];

    public List<GirlDialogueLine> GirlsDialoguesData { get; set; } = [];

    public List<LootboxItemData> LootboxItemsData { get; set; } = [];

    /// <summary>
    /// Starts empty, like the other lists, so a sheet absent from the JSON reads as no rows rather
    /// than null.
    /// </summary>
    public List<LootboxRarityData> LootboxRarity { get; set; } = [];
}
