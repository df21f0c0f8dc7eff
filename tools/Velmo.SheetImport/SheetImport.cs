/*
 * Turns the CSV sheets into typed rows and those rows into JSON text, in two steps. Read loads the
 * sheets and passes each through Rows, which parses the text and hands every row to a lambda that
 * fills one record. The field helpers throw a FormatException naming the column and the text, and
 * Rows adds the sheet and row, so the first bad field ends the import. Build then takes the
 * finished content and returns file names with their text; it writes nothing to disk itself.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmo.App;
using Velmo.GirlModule.DialogueModule;
using Velmo.GlobalModule;
using Velmo.LootboxModule;
using RarityType = Velmo.Configuration.RarityType;

namespace Velmo.Tools.SheetImport;

/// <summary>
/// The content tools' spreadsheet import: reads the five sheets of content/tables and makes the imported
/// container and the default data assets the game ships (the roster, the scripts, the lootbox tables), each as
/// the JSON text of its file under content/data.
/// </summary>
public static class SheetImport
{
    public const string GirlsSheet = "tables/girls.csv";
    public const string LevelsSheet = "tables/girl_levels.csv";
    public const string DialoguesSheet = "tables/dialogues.csv";
    public const string LootboxItemsSheet = "tables/lootbox_items.csv";
    public const string LootboxRaritySheet = "tables/lootbox_rarity.csv";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The content of the sheets in a content folder; every bad field is reported with its sheet, row and column.</summary>
    public static SpreadsheetContent Read(string contentFolder)
    {
        // The same sheet constant serves as the path under the content folder here and as the
        // label in error messages in Rows.
        string Text(string sheet) => File.ReadAllText(Path.Combine(contentFolder, sheet));
        return new SpreadsheetContent
        {
            GirlsStaticData = Rows(GirlsSheet, Text(GirlsSheet), r => new GirlStaticData
            {
                AvailableFrom = Date(r, "AvailableFrom"),
                GirlType = r["GirlType"],
                RarityType = Enum<RarityType>(r, "RarityType"),
                GirlName = r["GirlName"],
                NickName = r["NickName"],
                EnemyUnlock = Int(r, "EnemyUnlock"),
            }),
            GirlsLvlsStaticData = Rows(LevelsSheet, Text(LevelsSheet), r => new GirlLvlStaticData
            {
                RarityType = Enum<RarityType>(r, "RarityType"),
                Lvl = Int(r, "Lvl"),
                CardNumber = Int(r, "CardNumber"),
                ResAmount = Int(r, "ResAmount"),
                Attack = Float(r, "Attack"),
                Dialogues = Int(r, "Dialogues"),
            }),
            GirlsDialoguesData = Rows(DialoguesSheet, Text(DialoguesSheet), r => new GirlDialogueLine
            {
                GirlID = r["GirlID"],
                DialogueNumber = Int(r, "DialogueNumber"),
                DialogueLine = Int(r, "DialogueLine"),
                Speaker = Int(r, "Speaker"),
                Option1 = r["Option1"],
                Option2 = r["Option2"],
            }),
            LootboxItemsData = Rows(LootboxItemsSheet, Text(LootboxItemsSheet), r => new LootboxItemData
            {
                Id = r["Id"],
                BlockNumber = Int(r, "BlockNumber"),
                ItemId = r["ItemId"],
                Koef = Float(r, "Koef"),
                Min = Int(r, "Min"),
                Max = Int(r, "Max"),
            }),
            LootboxRarity = Rows(LootboxRaritySheet, Text(LootboxRaritySheet), r => new LootboxRarityData
            {
                Id = r["Id"],
                RarityType = Enum<RarityType>(r, "RarityType"),
            }),
        };
    }

    /// <summary>The files the import writes (paths relative to the content folder) with their text.</summary>
    public static Dictionary<string, string> Build(SpreadsheetContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var container = new SpreadsheetContainer { _content = content };

        // Levels are joined to girls by rarity alone, so girls of one rarity carry the same level
        // rows, in sheet order. Two girls sharing a rarity with 10 level rows give 20 entries in
        // the file; a rarity without level rows gives an empty list, not an error.
        var roster = new DefaultRosterFile
        {
            Girls =
            [
                .. content.GirlsStaticData.Select(general => new DefaultRosterGirl
                {
                    GeneralData = general,
                    LvlsData = [.. content.GirlsLvlsStaticData.Where(r => r.RarityType == general.RarityType)],
                }),
            ],
        };

        var grouped = new DialoguesData();
        // Must run before the next line, which copies whatever the grouped list holds at that
        // moment.
        grouped.FillDialoguesData(content.GirlsDialoguesData);
        var dialogues = new DefaultDialoguesFile { GirlsDialoguesData = [.. grouped.GirlsDialoguesData] };

        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [SpreadsheetContainer.AssetKey + ".json"] = Serialize(container),
            [DefaultRosterFile.AssetKey + ".json"] = Serialize(roster),
            [DefaultDialoguesFile.AssetKey + ".json"] = Serialize(dialogues),
        };
    }

    /// <summary>
    /// Indented output can use the platform's line ending, so it is normalised to \n to give the
    /// same text on each system. Carriage returns and line feeds inside string values are already
    /// escaped by then and stay as they are.
    /// </summary>
    private static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Json).ReplaceLineEndings("\n") + "\n";

    private static List<T> Rows<T>(string sheet, string text, Func<SpreadsheetRow, T> read)
    {
        SpreadsheetTable table;
        try
        {
            table = SpreadsheetCsv.ReadTable(text);
        }
        catch (FormatException ex)
        {
            // No single row is at hand when the table itself fails to parse, so only the sheet is
            // added.
            throw new FormatException($"{sheet}: {ex.Message}", ex);
        }
        var rows = new List<T>(table.Rows.Count);
        foreach (var row in table.Rows)
        {
            try
            {
                rows.Add(read(row));
            }
            catch (Exception ex) when (ex is FormatException or KeyNotFoundException)
            {
                throw new FormatException($"{sheet}, row {row.Number}: {ex.Message}", ex);
            }
        }
        return rows;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, so "-3" passes, while an empty field, " 5",
    /// "5.0", "1,000" and values beyond the int range throw.
    /// </summary>
    private static int Int(SpreadsheetRow row, string column) =>
        int.TryParse(row[column], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{column} \"{row[column]}\" is not a whole number");

    /// <summary>
    /// The invariant culture fixes the point as the decimal mark on every machine. "1.5" passes;
    /// "1,5" is refused instead of being read as 15, and so is "1e3".
    /// </summary>
    private static float Float(SpreadsheetRow row, string column) =>
        float.TryParse(row[column], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{column} \"{row[column]}\" is not a number");

    /// <summary>
    /// A time without an offset is taken as UTC and one with an offset is converted: 12:00 stays
    /// 12:00, 12:00 +02:00 becomes 10:00. SpecifyKind only sets the kind and does not shift the
    /// time.
    /// </summary>
    private static DateTime Date(SpreadsheetRow row, string column) =>
        DateTime.TryParse(row[column], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var value)
            ? DateTime.SpecifyKind(value, DateTimeKind.Utc)
            : throw new FormatException($"{column} \"{row[column]}\" is not a date and time");

    /// <summary>
    /// TryParse alone would also accept numeric text, so IsDefined drops values without a member
    /// and the int check drops numbers even when they match one. Names are case-sensitive.
    /// System.Enum is spelled out because this method's own name hides the type in calls.
    /// </summary>
    private static TEnum Enum<TEnum>(SpreadsheetRow row, string column)
        where TEnum : struct, Enum =>
        System.Enum.TryParse<TEnum>(row[column], ignoreCase: false, out var value) && System.Enum.IsDefined(value) && !int.TryParse(row[column], out _)
            ? value
            : throw new FormatException($"{column} \"{row[column]}\" is not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
}
