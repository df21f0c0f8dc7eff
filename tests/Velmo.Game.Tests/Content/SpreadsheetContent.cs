/*
 * Reads the game's CSV sheets and extra JSON scripts as text and checks them against rules that
 * span several tables. LoadShipped fills a dictionary keyed by relative path, and Check takes such
 * a dictionary, so a caller can alter a text in between. Check first parses each sheet and stops
 * if one is malformed or has the wrong header. It then builds the girls and level tables, which
 * the script, lootbox and tutorial checks use for lookups. The helpers append to one shared
 * problems list and carry on with fallback values, so a single run can report many mistakes.
 */
using System.Globalization;
using System.Text.Json;
using Velmo.App;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// The imported spreadsheet sheets and the extra dialogue scripts as files (paths relative to the content folder),
/// and the rules a designer can break in them, each reported as one readable problem.
/// </summary>
internal static class SpreadsheetContent
{
    /// <summary>
    /// Each path is both a key of the files dictionary and a location under the content folder, so
    /// the forward slash is part of the key.
    /// </summary>
    public const string Girls = "tables/girls.csv";
    public const string Levels = "tables/girl_levels.csv";
    public const string Dialogues = "tables/dialogues.csv";
    public const string LootboxItems = "tables/lootbox_items.csv";
    public const string LootboxRarity = "tables/lootbox_rarity.csv";
    /// <summary>
    /// Check picks out the extra scripts by this prefix, and ReadExtraScripts cuts the suffix off
    /// the file name to get the owner: Odalys_extra.json belongs to Odalys.
    /// </summary>
    public const string ExtraDialoguesFolder = "dialogues/";
    public const string ExtraDialoguesSuffix = "_extra.json";

    /// <summary>The field names of each sheet's record, in record order.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Headers = new Dictionary<string, string[]>
    {
        [Girls] = ["AvailableFrom", "GirlType", "RarityType", "GirlName", "NickName", "EnemyUnlock"],
        [Levels] = ["RarityType", "Lvl", "CardNumber", "ResAmount", "Attack", "Dialogues"],
        [Dialogues] = ["GirlID", "DialogueNumber", "DialogueLine", "Speaker", "Option1", "Option2"],
        [LootboxItems] = ["Id", "BlockNumber", "ItemId", "Koef", "Min", "Max"],
        [LootboxRarity] = ["Id", "RarityType"],
    };

    /// <summary>
    /// Each rarity must list exactly the levels 1 to 15, in that order.
    /// </summary>
    public const int LevelsPerTable = 15;
    public const int MinDialogues = 3;
    public const int MinLines = 8;
    public const int MaxLines = 20;
    public const string TutorialGirl = "Scarlett";
    /// <summary>
    /// Lootbox kinds that start with this are the ones CheckTutorial holds to the card count of the
    /// tutorial girl's first upgrade.
    /// </summary>
    public const string BannerKindPrefix = "Banner_";

    /// <summary>
    /// These names are also the keys of the level tables, and their number sets how many Lootbox_n
    /// kinds CheckLootboxes asks for.
    /// </summary>
    private static readonly string[] Rarities = ["Common", "Rare", "Epic"];
    /// <summary>
    /// GuaranteedGirlCards counts an item as a girl card when it is not in this list, so a new
    /// resource must be added here or it would pass for a card.
    /// </summary>
    private static readonly string[] Resources = ["Coins", "Crystals", "Energy"];
    private static readonly string[] Placeholders = ["GirlCardRarity_1", "GirlCardRarity_2", "GirlCardRarity_3"];

    /// <summary>The shipped files, read from the content folder of the repository.</summary>
    public static Dictionary<string, string> LoadShipped()
    {
        var content = Path.Combine(RepositoryRoot(), "content");
        // Keys are compared exactly, so a path that differs only in case is another file.
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var sheet in Headers.Keys)
        {
            // A missing sheet throws here instead of becoming a problem in the list.
            files[sheet] = File.ReadAllText(Path.Combine(content, sheet));
        }

        foreach (var path in Directory.GetFiles(Path.Combine(content, "dialogues"), "*" + ExtraDialoguesSuffix))
        {
            // The key is rebuilt with the constant prefix, not taken from the path on disk, so it
            // has a forward slash on every platform and matches the filter in Check.
            files[ExtraDialoguesFolder + Path.GetFileName(path)] = File.ReadAllText(path);
        }

        return files;
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file, so the result
    /// does not depend on how deep the build output lies. The loop ends at the drive root, whose
    /// Parent is null.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no folder above the test output holds Velmo.slnx");
    }

    /// <summary>Every problem found in the files; none for content that the game reads as its designers meant.</summary>
    public static List<string> Check(IReadOnlyDictionary<string, string> files)
    {
        var problems = new List<string>();
        var tables = new Dictionary<string, SpreadsheetTable>();
        foreach (var (sheet, header) in Headers)
        {
            try
            {
                // The files must hold every sheet named in Headers: a missing key throws
                // KeyNotFoundException, which the catch below does not take. Malformed CSV arrives
                // as FormatException and becomes a problem.
                var table = SpreadsheetCsv.ReadTable(files[sheet]);
                // Names, order and number of columns must all match, since the later checks read
                // fields by these names.
                if (!table.Columns.SequenceEqual(header))
                {
                    problems.Add($"{sheet}: header is {string.Join(",", table.Columns)}, expected {string.Join(",", header)}");
                    continue;
                }

                tables[sheet] = table;
            }
            catch (FormatException e)
            {
                problems.Add($"{sheet}: {e.Message}");
            }
        }

        // The checks below index all the tables, so one refused sheet (4 tables for 5 headers)
        // ends the run with only the parsing problems found so far.
        if (tables.Count < Headers.Count)
        {
            return problems;
        }

        var girls = CheckGirls(tables[Girls], problems);
        var levels = CheckLevels(tables[Levels], problems);
        // The sheet's scripts must stay first: CheckScripts takes entry 0 as the version that the
        // extra scripts are compared with.
        var scripts = new List<(string Source, Dictionary<string, List<Script>> Scripts)>
        {
            (Dialogues, ReadSheetScripts(tables[Dialogues], problems)),
        };
        foreach (var (path, text) in files.Where(f => f.Key.StartsWith(ExtraDialoguesFolder, StringComparison.Ordinal)))
        {
            scripts.Add((path, ReadExtraScripts(path, text, problems)));
        }

        CheckScripts(girls, levels, scripts, problems);
        CheckLootboxes(tables[LootboxItems], tables[LootboxRarity], girls, problems);
        CheckTutorial(girls, levels, tables[LootboxItems], problems);
        return problems;
    }

    /// <summary>
    /// Holds the values as parsed, including fallbacks: an unreadable EnemyUnlock is 0 and an
    /// unreadable AvailableFrom is DateTime.MinValue, both already reported.
    /// </summary>
    private sealed record Girl(string Type, string Rarity, int EnemyUnlock, DateTime AvailableFrom);

    /// <summary>
    /// Dialogues is the number of dialogues open at this level, not the number added by it.
    /// </summary>
    private sealed record Level(int Lvl, int Cards, int Coins, float Attack, int Dialogues);

    /// <summary>
    /// The options stay raw text because "0" in Option2 has a meaning of its own: the line has no
    /// second text.
    /// </summary>
    private sealed record Line(int Number, int Speaker, string Option1, string Option2);

    private sealed record Script(int Number, List<Line> Lines);

    /// <summary>
    /// Returns the girls by exact GirlType. A row with an unusable or repeated type is dropped,
    /// while a row with other mistakes is kept, so that later checks do not also call her unknown.
    /// </summary>
    private static Dictionary<string, Girl> CheckGirls(SpreadsheetTable table, List<string> problems)
    {
        var girls = new Dictionary<string, Girl>(StringComparer.Ordinal);
        var lowerCase = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in table.Rows)
        {
            var where = $"{Girls} row {row.Number}";
            var type = row["GirlType"];
            // Her art folder is named after her type, so it stays plain letters.
            if (type.Length == 0 || !type.All(char.IsAsciiLetter))
            {
                problems.Add($"{where}: GirlType \"{type}\" must be letters only");
                continue;
            }

            // The game finds girls by type ignoring case in most places, so types may not differ in case only.
            if (!lowerCase.Add(type))
            {
                problems.Add($"{where}: GirlType {type} is not unique");
                continue;
            }

            if (row["GirlName"].Length == 0 || row["NickName"].Length == 0)
            {
                problems.Add($"{where}: {type} needs a GirlName and a NickName");
            }

            var rarity = row["RarityType"];
            if (!Rarities.Contains(rarity))
            {
                problems.Add($"{where}: {type} has RarityType \"{rarity}\", expected Common, Rare or Epic");
            }

            // Unreadable text comes back as 0, so it is reported once and does not also count as
            // negative.
            var unlock = Int(row["EnemyUnlock"], $"{where}: EnemyUnlock", problems);
            if (unlock < 0)
            {
                problems.Add($"{where}: {type} has a negative EnemyUnlock");
            }

            // The quoted Z is matched as a plain character and carries no offset. AssumeUniversal
            // therefore makes the time UTC, and AdjustToUniversal keeps it from being converted to
            // local time, which the comparison with UtcNow in CheckTutorial relies on.
            if (!DateTime.TryParseExact(row["AvailableFrom"], "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var from))
            {
                problems.Add($"{where}: {type} has AvailableFrom \"{row["AvailableFrom"]}\", expected a UTC time like 2026-06-01T00:00:00Z");
            }

            girls[type] = new Girl(type, rarity, unlock, from);
        }

        // A girl with a misspelled rarity counts for none, so one typo can also raise this problem
        // if she was the last of her rarity.
        foreach (var rarity in Rarities.Where(r => girls.Values.All(g => g.Rarity != r)))
        {
            problems.Add($"{Girls}: no {rarity} girl");
        }

        return girls;
    }

    /// <summary>
    /// Groups the rows by rarity, then checks each group as a ladder. The lists are returned even
    /// when faulty and may be empty, so callers must allow for a missing level.
    /// </summary>
    private static Dictionary<string, List<Level>> CheckLevels(SpreadsheetTable table, List<string> problems)
    {
        // Every rarity gets its list up front, so one without any rows still reaches the check
        // below and is reported.
        var levels = Rarities.ToDictionary(r => r, _ => new List<Level>());
        foreach (var row in table.Rows)
        {
            var where = $"{Levels} row {row.Number}";
            if (!levels.TryGetValue(row["RarityType"], out var list))
            {
                problems.Add($"{where}: RarityType \"{row["RarityType"]}\", expected Common, Rare or Epic");
                continue;
            }

            list.Add(new Level(
                Int(row["Lvl"], $"{where}: Lvl", problems),
                Int(row["CardNumber"], $"{where}: CardNumber", problems),
                Int(row["ResAmount"], $"{where}: ResAmount", problems),
                Float(row["Attack"], $"{where}: Attack", problems),
                Int(row["Dialogues"], $"{where}: Dialogues", problems)));
        }

        foreach (var (rarity, list) in levels)
        {
            var where = $"{Levels} {rarity}";
            // Comparing whole sequences catches gaps, repeats, wrong order and a wrong count at
            // once. The continue also protects list[0] below from an empty list.
            if (!list.Select(l => l.Lvl).SequenceEqual(Enumerable.Range(1, LevelsPerTable)))
            {
                problems.Add($"{where}: levels are {string.Join(",", list.Select(l => l.Lvl))}, expected 1 to {LevelsPerTable} in order");
                continue;
            }

            if (list[0].Cards != 0 || list[0].Coins != 0 || list[0].Dialogues != 1)
            {
                problems.Add($"{where}: level 1 is where a girl starts: 0 cards, 0 coins and dialogue 1 open");
            }

            // Starts at 1 because each level is compared with the one before it. Coins and attack
            // must strictly rise, dialogues may stay equal, and cards need only be 1 or more, even
            // if fewer than on the level below.
            for (var i = 1; i < list.Count; i++)
            {
                var (below, level) = (list[i - 1], list[i]);
                if (level.Cards < 1 || level.Coins <= below.Coins || level.Attack <= below.Attack || level.Dialogues < below.Dialogues)
                {
                    problems.Add($"{where} level {level.Lvl}: a promotion costs at least one card and more coins than the one below, "
                        + "gives more attack and never closes dialogues");
                }
            }
        }

        return levels;
    }

    /// <summary>
    /// Turns rows into scripts without judging the GirlID; CheckScripts reports the unknown ones.
    /// An unreadable number becomes 0, which then also breaks the numbering checks.
    /// </summary>
    private static Dictionary<string, List<Script>> ReadSheetScripts(SpreadsheetTable table, List<string> problems)
    {
        var scripts = new Dictionary<string, List<Script>>(StringComparer.Ordinal);
        foreach (var row in table.Rows)
        {
            var where = $"{Dialogues} row {row.Number}";
            AddLine(scripts, row["GirlID"], Int(row["DialogueNumber"], $"{where}: DialogueNumber", problems),
                new Line(Int(row["DialogueLine"], $"{where}: DialogueLine", problems),
                    Int(row["Speaker"], $"{where}: Speaker", problems), row["Option1"], row["Option2"]));
        }

        return scripts;
    }

    /// <summary>The configuration's form of extra scripts: a JSON array of line objects, keys matched without case.</summary>
    private static Dictionary<string, List<Script>> ReadExtraScripts(string path, string json, List<string> problems)
    {
        var scripts = new Dictionary<string, List<Script>>(StringComparer.Ordinal);
        List<ExtraLine>? lines;
        try
        {
            // The JSON text "null" gives a null list without an exception; the loop below treats
            // it as no lines.
            lines = JsonSerializer.Deserialize<List<ExtraLine>>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        }
        catch (JsonException e)
        {
            problems.Add($"{path}: not a JSON array of dialogue lines ({e.Message})");
            // The empty result leaves CheckScripts nothing to look at for this file, so a syntax
            // error does not bring a trail of follow-up problems.
            return scripts;
        }

        var owner = Path.GetFileName(path)[..^ExtraDialoguesSuffix.Length];
        foreach (var line in lines ?? [])
        {
            // A line with another GirlID is reported but still filed under the owner, so the
            // result never holds more than one girl.
            if (line.GirlID != owner)
            {
                problems.Add($"{path}: line {line.DialogueNumber}.{line.DialogueLine} belongs to \"{line.GirlID}\", the file is {owner}'s");
            }

            // A missing option becomes an empty string, which CheckScript then reports as an empty
            // text.
            AddLine(scripts, owner, line.DialogueNumber,
                new Line(line.DialogueLine, line.Speaker, line.EN_Option1 ?? string.Empty, line.EN_Option2 ?? string.Empty));
        }

        return scripts;
    }

    /// <summary>
    /// The property names are the JSON keys. A key absent from the object leaves its default, 0 or
    /// null, instead of failing the parse.
    /// </summary>
    private sealed record ExtraLine(string GirlID, int DialogueNumber, int DialogueLine, int Speaker, string? EN_Option1, string? EN_Option2);

    private static void AddLine(Dictionary<string, List<Script>> scripts, string girl, int dialogue, Line line)
    {
        if (!scripts.TryGetValue(girl, out var list))
        {
            scripts[girl] = list = [];
        }

        // Grouped as the game groups them: by dialogue number in order of first appearance, lines in input order.
        var script = list.Find(s => s.Number == dialogue);
        // A number that returns later joins its earlier script: lines of dialogues 1, 2, 1 give
        // two scripts, the first with two lines.
        if (script is null)
        {
            list.Add(script = new Script(dialogue, []));
        }

        script.Lines.Add(line);
    }

    /// <summary>
    /// Checks each source on its own first, then compares the extra scripts with the sheet. The
    /// first entry of sets must be the sheet.
    /// </summary>
    private static void CheckScripts(Dictionary<string, Girl> girls, Dictionary<string, List<Level>> levels,
        List<(string Source, Dictionary<string, List<Script>> Scripts)> sets, List<string> problems)
    {
        foreach (var (source, scripts) in sets)
        {
            foreach (var girl in scripts.Keys.Where(g => !girls.ContainsKey(g)))
            {
                problems.Add($"{source}: {girl} is not a GirlType of {Girls}");
            }

            // The sheet must cover every girl, an extra file only the girls it contains. Unknown
            // names are filtered out because girls[type] below would throw on them.
            var required = source == Dialogues ? girls.Keys : scripts.Keys.Where(girls.ContainsKey);
            foreach (var type in required)
            {
                // A girl with no rows gets an empty list and so fails the minimum below.
                var list = scripts.GetValueOrDefault(type) ?? [];
                var numbers = list.Select(s => s.Number).ToList();
                // The expected range is as long as the list: dialogues 1,2,4 are three entries,
                // compared with 1,2,3, and the gap shows.
                if (list.Count < MinDialogues || !numbers.SequenceEqual(Enumerable.Range(1, list.Count)))
                {
                    problems.Add($"{source}: {type} has dialogues {string.Join(",", numbers)}, expected 1 to at least {MinDialogues} in order");
                }

                // The level table is shared by rarity; a dialogue it opens with no lines would leave the messenger empty.
                var opened = levels.TryGetValue(girls[type].Rarity, out var table) && table.Count > 0 ? table.Max(l => l.Dialogues) : 0;
                // An unknown rarity or an empty level table opens 0, so a mistake reported
                // elsewhere is not repeated here. A table that reaches 4 for a girl with 3
                // dialogues is a problem.
                if (opened > list.Count)
                {
                    problems.Add($"{source}: {type}'s level table opens {opened} dialogues, she has {list.Count}");
                }

                foreach (var script in list)
                {
                    CheckScript($"{source}: {type} dialogue {script.Number}", script, problems);
                }
            }
        }

        var sheet = sets[0].Scripts;
        foreach (var (source, scripts) in sets.Skip(1))
        {
            // The configuration's scripts replace the sheet's for that girl while they are published; a player who is
            // part-way through a dialogue keeps her step and answers, so both versions must have the same shape.
            foreach (var (type, list) in scripts.Where(s => sheet.ContainsKey(s.Key)))
            {
                // Only the structure has to agree, so an extra script may reword any line.
                if (Shape(list) != Shape(sheet[type]))
                {
                    problems.Add($"{source}: {type}'s scripts differ in shape (dialogues, line counts, speakers, choices) from {Dialogues}");
                }
            }
        }
    }

    private static string Shape(List<Script> scripts) => string.Join("|", scripts.Select(s =>
        s.Number + ":" + string.Concat(s.Lines.Select(l => l.Speaker == 0 ? "G" : l.Option2 == "0" ? "1" : "2"))));

    private static void CheckScript(string where, Script script, List<string> problems)
    {
        var lines = script.Lines;
        // Both limits are allowed values: 8 and 20 lines pass, 7 and 21 do not.
        if (lines.Count < MinLines || lines.Count > MaxLines)
        {
            problems.Add($"{where}: {lines.Count} lines, expected {MinLines} to {MaxLines}");
        }

        // The numbers must match the positions, so a first line numbered 0 gives 0,2,... and is
        // reported.
        if (!lines.Select(l => l.Number).SequenceEqual(Enumerable.Range(1, lines.Count)))
        {
            problems.Add($"{where}: lines are numbered {string.Join(",", lines.Select(l => l.Number))}, expected 1, 2, 3 ... in order");
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Speaker is not (0 or 1))
            {
                problems.Add($"{where} line {line.Number}: Speaker {line.Speaker}, expected 0 (the girl) or 1 (the player)");
            }

            // "0" is refused as Option1 but accepted as Option2, where it means no second text.
            // Trim makes a text of spaces count as empty.
            if (line.Option1.Trim().Length == 0 || line.Option1 == "0" || line.Option2.Trim().Length == 0)
            {
                problems.Add($"{where} line {line.Number}: Option1 is the text and Option2 another text or 0; neither may be empty");
            }

            // A girl's second wording is shown only when the player picked choice 2 on the line just before.
            if (line.Speaker == 0 && line.Option2 != "0" && (i == 0 || lines[i - 1].Speaker == 0 || lines[i - 1].Option2 == "0"))
            {
                problems.Add($"{where} line {line.Number}: a variant text that can never show (the line before is no two-choice answer)");
            }
        }
    }

    /// <summary>
    /// Collects the kinds of the rarity sheet first, because the drop-table rows are then matched
    /// against them. The block checks come last and cover each kind that has rows.
    /// </summary>
    private static void CheckLootboxes(SpreadsheetTable items, SpreadsheetTable rarity, Dictionary<string, Girl> girls, List<string> problems)
    {
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rarity.Rows)
        {
            // Add returns false for an Id already present, which makes the set a duplicate check
            // as well as the lookup for later.
            if (!kinds.Add(row["Id"]))
            {
                problems.Add($"{LootboxRarity} row {row.Number}: {row["Id"]} appears twice");
            }

            if (!Rarities.Contains(row["RarityType"]))
            {
                problems.Add($"{LootboxRarity} row {row.Number}: RarityType \"{row["RarityType"]}\", expected Common, Rare or Epic");
            }
        }

        // Event rewards are shown as the kinds Lootbox_1 to Lootbox_3, named after their rarity.
        for (var r = 1; r <= Rarities.Length; r++)
        {
            if (!kinds.Contains($"Lootbox_{r}"))
            {
                problems.Add($"{LootboxRarity}: no row for Lootbox_{r}, the kind of rarity-{r} event boxes");
            }
        }

        var drawn = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in items.Rows)
        {
            var where = $"{LootboxItems} row {row.Number}";
            var kind = row["Id"];
            // Added before the lookup, so a kind missing from the rarity sheet still has its
            // blocks checked below.
            drawn.Add(kind);
            if (!kinds.Contains(kind))
            {
                problems.Add($"{where}: lootbox kind {kind} has no row in {LootboxRarity}");
            }

            var item = row["ItemId"];
            // Names are matched with exact case, so a GirlType in lower case is refused here.
            if (!Resources.Contains(item) && !Placeholders.Contains(item) && !girls.ContainsKey(item))
            {
                problems.Add($"{where}: ItemId {item} is no resource, girl placeholder or GirlType");
            }

            // The value is not needed, since Blocks groups by the raw text; the call only reports
            // text that is no whole number.
            Int(row["BlockNumber"], $"{where}: BlockNumber", problems);
            var min = Int(row["Min"], $"{where}: Min", problems);
            var max = Int(row["Max"], $"{where}: Max", problems);
            // Unreadable text is 0 by now, so a bad Min raises this problem in addition to its
            // own.
            if (min < 1 || min > max)
            {
                problems.Add($"{where}: Min {min} and Max {max}, expected 1 ≤ Min ≤ Max");
            }

            // A single row may have weight 0; the sum of its whole block is checked further down.
            if (Float(row["Koef"], $"{where}: Koef", problems) < 0)
            {
                problems.Add($"{where}: negative Koef");
            }
        }

        // One row anywhere in the sheet is enough for a placeholder, whatever its kind.
        foreach (var placeholder in Placeholders.Where(p => items.Rows.All(r => r["ItemId"] != p)))
        {
            problems.Add($"{LootboxItems}: the placeholder {placeholder} is never drawn");
        }

        // Kinds that start with Lootbox_ may stand in the rarity sheet without rows; any other
        // kind needs at least one.
        foreach (var kind in kinds.Where(k => !drawn.Contains(k) && !k.StartsWith("Lootbox_", StringComparison.Ordinal)))
        {
            problems.Add($"{LootboxRarity}: {kind} has no drop-table rows");
        }

        foreach (var kind in drawn)
        {
            var blocks = Blocks(items, kind);
            // The empty list swallows the parse problems, because the row loop above has already
            // reported the same texts.
            if (blocks.Any(b => b.Sum(r => Float(r["Koef"], "", [])) <= 0))
            {
                problems.Add($"{LootboxItems}: a block of {kind} has no positive weight, so it always gives its first row");
            }

            if (GuaranteedGirlCards(blocks) < 1)
            {
                problems.Add($"{LootboxItems}: {kind} can open without a girl card");
            }
        }
    }

    /// <summary>
    /// GroupBy keeps the rows of a block in sheet order, which GuaranteedGirlCards needs to know
    /// its first row. Blocks are told apart by text, so "1" and "01" would be two blocks.
    /// </summary>
    private static List<List<SpreadsheetRow>> Blocks(SpreadsheetTable items, string kind) => [.. items.Rows
        .Where(r => r["Id"] == kind)
        .GroupBy(r => r["BlockNumber"])
        .Select(g => g.ToList())];

    /// <summary>Girl cards that every box gets: from blocks in which every row that can be drawn is a girl card.</summary>
    private static int GuaranteedGirlCards(List<List<SpreadsheetRow>> blocks)
    {
        // Blocks add up: two blocks that can only give cards, each with Min 1, guarantee 2. If the
        // second block can also give Coins, it adds nothing and the total is 1.
        var total = 0;
        foreach (var block in blocks)
        {
            // The first row is drawn on the lowest roll even at weight 0; a later row of weight 0 never is.
            var drawable = block.Where((r, i) => i == 0 || Float(r["Koef"], "", []) > 0).ToList();
            // Whatever is no resource counts as a girl card, including an unknown ItemId, which
            // CheckLootboxes reports.
            if (drawable.All(r => !Resources.Contains(r["ItemId"])))
            {
                // The worst case counts, so the row with the lowest Min decides for its block. The
                // first row is always in the list, so Min never meets an empty sequence.
                total += drawable.Min(r => int.TryParse(r["Min"], out var m) ? m : 0);
            }
        }

        return total;
    }

    /// <summary>
    /// Proves from the tables that the tutorial can finish: the free claim must give its girl
    /// enough cards for level 2, whichever banner kind it opens.
    /// </summary>
    private static void CheckTutorial(Dictionary<string, Girl> girls, Dictionary<string, List<Level>> levels,
        SpreadsheetTable items, List<string> problems)
    {
        if (!girls.TryGetValue(TutorialGirl, out var scarlett))
        {
            problems.Add($"{Girls}: no girl {TutorialGirl}; the tutorial promotes her");
            return;
        }

        // Right after the first enemy (player level 1) the free claim draws girl placeholders. Only open girls and girls
        // unlocked at that level are candidates, and a rarity without candidates falls back to the unlocked Common girls:
        // every card of the claim goes to Scarlett when she is the one Common girl unlocked by then and no girl of
        // any rarity is unlocked besides her.
        if (scarlett.Rarity != "Common" || scarlett.EnemyUnlock != 0 || scarlett.AvailableFrom > DateTime.UtcNow)
        {
            problems.Add($"{Girls}: {TutorialGirl} must be Common, unlocked at 0 and available now");
        }

        // An unlock of 1 is already too early and 2 is fine, whatever the other girl's rarity.
        foreach (var other in girls.Values.Where(g => g.Type != TutorialGirl && g.EnemyUnlock <= 1))
        {
            problems.Add($"{Girls}: {other.Type} is unlocked at {other.EnemyUnlock}; the tutorial's free claim would share its cards with her");
        }

        // Without a level 2 row the need becomes int.MaxValue, so every banner kind fails instead
        // of passing unchecked.
        var needed = levels.GetValueOrDefault(scarlett.Rarity)?.FirstOrDefault(l => l.Lvl == 2)?.Cards ?? int.MaxValue;
        var banners = items.Rows.Select(r => r["Id"]).Where(k => k.StartsWith(BannerKindPrefix, StringComparison.Ordinal)).Distinct().ToList();
        if (banners.Count == 0)
        {
            problems.Add($"{LootboxItems}: no banner kind ({BannerKindPrefix}...) for the free claim");
        }

        foreach (var kind in banners)
        {
            // With 2 guaranteed cards and a level 2 that costs 3, the claim falls short and is
            // reported.
            var cards = GuaranteedGirlCards(Blocks(items, kind));
            if (cards < needed)
            {
                problems.Add($"{LootboxItems}: a free {kind} claim guarantees {cards} girl cards, {TutorialGirl}'s first upgrade needs {needed}");
            }
        }
    }

    /// <summary>
    /// Accepts digits with an optional leading sign only: "-1" parses, while "1.0", "1,000" and "
    /// 1" do not. Failure adds a problem and returns 0, so callers must not read 0 as proof of good
    /// input.
    /// </summary>
    private static int Int(string text, string what, List<string> problems)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        problems.Add($"{what} \"{text}\" is not a whole number");
        return 0;
    }

    /// <summary>
    /// The invariant culture makes the dot the decimal sign on any machine, and "33.5.1" or "33,5"
    /// fails. As with Int, failure returns 0 after adding a problem.
    /// </summary>
    private static float Float(string text, string what, List<string> problems)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        problems.Add($"{what} \"{text}\" is not a number (use a dot for decimals)");
        return 0;
    }
}
