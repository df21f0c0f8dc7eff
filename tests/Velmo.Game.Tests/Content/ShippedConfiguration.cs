using System.Globalization;
using Velmo.App;
using Velmo.Configuration;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// The published live-operations configuration under <c>content/liveops</c>, the spreadsheet tables it must agree
/// with, the enemy table of <c>content/BALANCE.md</c>, and the game's rules the content is checked against.
/// </summary>
internal static class ShippedConfiguration
{
    /// <summary>
    /// The day this configuration is published for. Its calendar (which event runs, which girls are out) is checked
    /// at this moment; move it with the next publication.
    /// </summary>
    public static readonly DateTime Published = new(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);

    public const string TutorialGirl = "Scarlett";
    public const string BannerPage = "BANNERS";
    public const int FreeClaimSeconds = 4 * 60 * 60;

    /// <summary>The player level of the tutorial's free claim: it comes right after the first enemy.</summary>
    public const int TutorialClaimLevel = 1;

    /// <summary>What <c>content/BALANCE.md</c> lets the tutorial's upgrade step add to the player's coins at most.</summary>
    public const int TutorialCoinGiftAtMost = 80;

    /// <summary>Event points a free player makes in a day (<c>content/BALANCE.md</c>).</summary>
    public const int FreeEventPointsPerDay = 25;

    public static readonly string[] Placeholders = ["GirlCardRarity_1", "GirlCardRarity_2", "GirlCardRarity_3"];

    public static readonly string[] Resources = ["Coins", "Crystals", "Energy"];

    public static string Root { get; } = FindRoot();

    public static string ContentFolder => Path.Combine(Root, "content");

    public static string LiveOpsFolder => Path.Combine(ContentFolder, "liveops");

    /// <summary>The configuration's files as file name → JSON text.</summary>
    public static Dictionary<string, string> Files() =>
        Directory.EnumerateFiles(LiveOpsFolder, "*.json").ToDictionary(path => Path.GetFileName(path), File.ReadAllText);

    public static DataEditor Load()
    {
        var load = ConfigLoader.LoadDirectory(LiveOpsFolder);
        Assert.False(load.HasErrors, string.Join(Environment.NewLine, load.Problems));
        return load.Data;
    }

    public static SpreadsheetTable Table(string name) =>
        SpreadsheetCsv.ReadTable(File.ReadAllText(Path.Combine(ContentFolder, "tables", name)));

    public static int Int(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public static float Float(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static RarityType Rarity(string name) => Enum.Parse<RarityType>(name);

    /// <summary>One row of the enemy table of <c>content/BALANCE.md</c>; <see cref="Steps"/> is 0 for an enemy that is no boss.</summary>
    public sealed record BalanceEnemy(int Level, int Health, int Coins, string Lootbox, int Steps);

    public static List<BalanceEnemy> BalanceEnemies()
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder, "BALANCE.md"));
        var start = text.IndexOf("## Enemy table", StringComparison.Ordinal);
        Assert.True(start >= 0, "BALANCE.md has no section \"## Enemy table\"");
        var rows = new List<BalanceEnemy>();
        foreach (var line in text[start..].Split('\n'))
        {
            var cells = line.Trim().Trim('|').Split('|').Select(cell => cell.Trim()).ToArray();
            if (!line.StartsWith('|') || cells.Length < 5 || !int.TryParse(cells[0], out var level))
            {
                continue;
            }
            rows.Add(new BalanceEnemy(level, Int(cells[1]), Int(cells[2]), cells[3], cells[4].Length == 0 ? 0 : Int(cells[4])));
        }
        return rows;
    }

    /// <summary>
    /// The girls a girl-card placeholder of <paramref name="rarity"/> can turn into for a player at
    /// <paramref name="level"/> who owns no girl yet, at the moment <paramref name="now"/>: the available girls of that
    /// rarity unlocked by the level, or, when there are none, the available Common girls unlocked by it.
    /// </summary>
    public static List<string> DrawCandidates(DataEditor data, RarityType rarity, int level, DateTime now)
    {
        var girls = Roster(data).Where(girl => girl.AvailableFrom < now && girl.EnemyUnlock <= level).ToList();
        var candidates = girls.Where(girl => girl.RarityType == rarity).Select(girl => girl.GirlType).ToList();
        return candidates.Count > 0 ? candidates : [.. girls.Where(girl => girl.RarityType == RarityType.Common).Select(girl => girl.GirlType)];
    }

    public static List<GirlStaticData> Roster(DataEditor data) =>
        [.. (data.GirlsData?.Girls ?? []).Select(girl => girl.GeneralData).OfType<GirlStaticData>()];

    /// <summary>The drop table's blocks of one lootbox kind, in table order.</summary>
    public static List<List<SpreadsheetRow>> Blocks(SpreadsheetTable drops, string kind) =>
        [.. drops.Rows.Where(row => row["Id"] == kind).GroupBy(row => row["BlockNumber"]).Select(block => block.ToList())];

    /// <summary>
    /// The cards of <paramref name="girl"/> that every box of <paramref name="kind"/> gives, whatever is drawn, when
    /// each placeholder turns into one of <paramref name="candidates"/>. The first row of a block can be drawn even
    /// at weight 0, a later row only with a positive weight.
    /// </summary>
    public static int GuaranteedCards(SpreadsheetTable drops, string kind, string girl, Func<string, List<string>> candidates)
    {
        var total = 0;
        foreach (var block in Blocks(drops, kind))
        {
            var drawable = block.Where((row, index) => index == 0 || Float(row["Koef"]) > 0);
            total += drawable.Min(row =>
            {
                var item = row["ItemId"];
                var goesToGirl = item == girl || (Placeholders.Contains(item) && candidates(item).SequenceEqual([girl]));
                return goesToGirl ? Int(row["Min"]) : 0;
            });
        }
        return total;
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Velmo.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no folder above {AppContext.BaseDirectory} holds Velmo.slnx");
    }
}
