/*
 * Tests the content rules from both sides: the shipped files must give no problem, and each
 * deliberate edit must give the expected one. The edits run on freshly loaded texts, so nothing is
 * written to disk and no case affects another. Further cases test the CSV reader directly, since
 * the content check builds on its records and on its FormatException.
 */
using Velmo.App;

namespace Velmo.Game.Tests.Content;

public class SpreadsheetContentTests
{
    /// <summary>
    /// Runs every rule against the real content, so a mistake in a sheet or an extra script fails
    /// the build's tests with its list of problems.
    /// </summary>
    [Fact]
    public void ShippedSheetsAndExtraScriptsHaveNoProblems()
    {
        var files = SpreadsheetContent.LoadShipped();

        // Without an extra file, the check would skip those rules and still pass, so at least one
        // must have been loaded.
        Assert.Contains(files.Keys, k => k.StartsWith(SpreadsheetContent.ExtraDialoguesFolder, StringComparison.Ordinal));
        Assert.Empty(SpreadsheetContent.Check(files));
    }

    /// <summary>Edits a designer could make by mistake, each with a fragment of the problem it must raise.</summary>
    public static TheoryData<string, string, string, string> Breakages => new()
    {
        { SpreadsheetContent.Girls, "\n2026-06-01T00:00:00Z,Posy,Common,Posy,", "\n2026-06-01T00:00:00Z,scarlett,Common,Posy,", "GirlType scarlett is not unique" },
        { SpreadsheetContent.Girls, "Posy,Common,Posy,Petals,2", "Posy,Common,Posy,Petals,1", "would share its cards" },
        { SpreadsheetContent.Girls, "Scarlett,Common,Scarlett,Sparks", "Scarlett,Rare,Scarlett,Sparks", "must be Common" },
        { SpreadsheetContent.Girls, "Hattie,Common,Hattie", "Hattie Rose,Common,Hattie", "\"Hattie Rose\" must be letters only" },
        { SpreadsheetContent.Girls, "2026-06-01T00:00:00Z,Margo", "01/06/2026,Margo", "AvailableFrom \"01/06/2026\"" },
        { SpreadsheetContent.Girls, "Maren,Rare", "Maren,Legendary", "RarityType \"Legendary\"" },
        { SpreadsheetContent.Levels, "Rare,15,24,", "Rare,16,24,", "Rare: levels are" },
        { SpreadsheetContent.Levels, "Common,2,2,100,", "Common,2,3,100,", "guarantees 2 girl cards, Scarlett's first upgrade needs 3" },
        { SpreadsheetContent.Levels, "Epic,6,3,1750,96.8,", "Epic,6,3,1750,80,", "Epic level 6" },
        { SpreadsheetContent.Levels, "Epic,15,16,13750,264,3", "Epic,15,16,13750,264,4", "opens 4 dialogues, she has 3" },
        { SpreadsheetContent.Levels, "Common,4,4,350,33,", "Common,4,4,350,33.5.1,", "Attack \"33.5.1\" is not a number" },
        { SpreadsheetContent.Dialogues, "\nTamsin,2,", "\nTasmin,2,", "Tasmin is not a GirlType" },
        { SpreadsheetContent.Dialogues, "Hattie,3,1,", "Hattie,3,0,", "Hattie dialogue 3: lines are numbered 0,2" },
        { SpreadsheetContent.Dialogues, "Brielle,3,", "Brielle,4,", "Brielle has dialogues 1,2,4" },
        { SpreadsheetContent.Dialogues, "Pippa,1,2,0,", "Pippa,1,2,2,", "Speaker 2" },
        { SpreadsheetContent.Dialogues, "Liora,1,2,1,A demon?!,Formerly?", "Liora,1,2,1,A demon?!,0", "a variant text that can never show" },
        { SpreadsheetContent.Dialogues, "Solenne,1,1,0,", "Solenne,1,1,0,\"Hi, there\",0\nSolenne,1,1,0,", "Solenne dialogue 1: lines are numbered 1,1,2" },
        { SpreadsheetContent.Dialogues, "Maren,2,9,1,", "Maren,2,9,1,\"\",\"\"\nMaren,2,9,1,", "neither may be empty" },
        { SpreadsheetContent.Dialogues, "Posy,1,1,0,\"Um, hi!", "Posy,1,1,0,\"Um\" hi!", "text after the closing quote" },
        { SpreadsheetContent.LootboxItems, "Lootbox_2,3,Coins,60,200,400", "Lootbox_2,3,Coins,60,400,200", "Min 400 and Max 200" },
        { SpreadsheetContent.LootboxItems, "Lootbox_1,2,Energy", "Lootbox_1,2,Energi", "ItemId Energi" },
        { SpreadsheetContent.LootboxItems, "Lootbox_1,1,GirlCardRarity_3,5,", "Lootbox_1,1,Coins,5,", "Lootbox_1 can open without a girl card" },
        { SpreadsheetContent.LootboxItems, "Banner_Moonlit,2,GirlCardRarity_2,30,1,1", "Banner_Moonlit,2,Coins,30,1,1", "Banner_Moonlit claim guarantees 1 girl cards" },
        { SpreadsheetContent.LootboxItems, "Lootbox_1,1,GirlCardRarity_1", "Lootbox_9,1,GirlCardRarity_1", "kind Lootbox_9 has no row" },
        { SpreadsheetContent.LootboxRarity, "Lootbox_3,Epic", "Lootbox_3,3", "RarityType \"3\"" },
        { SpreadsheetContent.LootboxRarity, "Lootbox_1,Common\n", "", "no row for Lootbox_1" },
        { "dialogues/Odalys_extra.json", "\"DialogueLine\": 12, \"Speaker\": 0", "\"DialogueLine\": 12, \"Speaker\": 1", "differ in shape" },
        { "dialogues/Odalys_extra.json", "\"GirlID\": \"Odalys\", \"DialogueNumber\": 3, \"DialogueLine\": 1,", "\"GirlID\": \"Odalys\", \"DialogueNumber\": 3, \"DialogueLine\": 1, \"Speaker\": 0},", "not a JSON array" },
    };

    /// <summary>
    /// Each case makes one text edit and looks for a fragment of the message. The fragments are
    /// tied to the shipped rows, so changing a row in a sheet may mean updating its case here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void BrokenContentIsReported(string file, string find, string replace, string expected)
    {
        var files = SpreadsheetContent.LoadShipped();
        // Replace does nothing when the text is absent. Asserting it first shows that the case has
        // gone stale, not that a rule has failed.
        Assert.Contains(find, files[file], StringComparison.Ordinal);
        // Every occurrence is replaced, so a fragment must be long enough to hit only the intended
        // row; a leading line break ties it to the start of one.
        files[file] = files[file].Replace(find, replace, StringComparison.Ordinal);

        var problems = SpreadsheetContent.Check(files);

        // One matching problem is enough, because a single edit may break several rules at once.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a text with its records. The cases cover both line endings, a leading byte order mark,
    /// commas, doubled quotes and line breaks inside quotes, and empty fields. A final line break
    /// adds no record, and an empty text has none.
    /// </summary>
    public static TheoryData<string, string[][]> CsvTexts => new()
    {
        { "a,b\r\n1,2\r\n", [["a", "b"], ["1", "2"]] },
        { "\uFEFFa,b\n1,2", [["a", "b"], ["1", "2"]] },
        { "a,\"b, c\",\"say \"\"hi\"\"\"\n", [["a", "b, c", "say \"hi\""]] },
        { "\"two\nlines\",x\r\n,\n", [["two\nlines", "x"], ["", ""]] },
        { "\"\",\"\"\"\"", [["", "\""]] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(CsvTexts))]
    public void CsvRecordsFollowTheQuotingRules(string text, string[][] expected)
    {
        // Parse returns the header as an ordinary first record; ReadTable is what gives it
        // meaning.
        var records = SpreadsheetCsv.Parse(text);

        Assert.Equal(expected, records);
    }

    [Theory]
    [InlineData("a,\"b\nc", "line 2: a quoted field is not closed")]
    [InlineData("a\nb\"c", "line 2: a quote inside a field")]
    [InlineData("\"b\"c", "line 1: text after the closing quote")]
    [InlineData("a,b\n1,2,3", "row 2 has 3 fields, the header has 2")]
    [InlineData("a,a\n1,2", "the column \"a\" appears twice")]
    public void MalformedSheetsAreRefusedWithTheirPlace(string text, string expected)
    {
        // The exact type matters: SpreadsheetContent.Check turns only FormatException into a
        // problem.
        var error = Assert.Throws<FormatException>(() => SpreadsheetCsv.ReadTable(text));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
