/*
 * Checks how dialogue scripts are grouped, looked up, replaced from configured JSON and parsed,
 * all on plain data with no game started. The grouping, lookup and replacement tests fill a fresh
 * DialoguesData from hand-written lines through the two helpers, then read it back by girl and
 * dialogue number. The last test parses a real content file instead, so it guards the shipped data
 * as well as the parser.
 */
using System.Text.Json;
using Velmo.Configuration;
using Velmo.GirlModule.DialogueModule;

namespace Velmo.Game.Tests.Girls;

public sealed class DialoguesDataTests
{
    private static GirlDialogueLine Line(string girl, int dialogue, int line, int speaker = 0, string option1 = "text", string option2 = "0") =>
        new() { GirlID = girl, DialogueNumber = dialogue, DialogueLine = line, Speaker = speaker, Option1 = option1, Option2 = option2 };

    private static DialoguesData Scripts(params GirlDialogueLine[] lines)
    {
        var data = new DialoguesData();
        data.FillDialoguesData(lines);
        return data;
    }

    [Fact]
    public void Interleaved_lines_group_by_girl_then_by_dialogue_in_order_of_first_appearance()
    {
        var data = Scripts(Line("A", 2, 1), Line("B", 1, 1), Line("A", 1, 1), Line("A", 2, 2), Line("B", 1, 2), Line("A", 1, 2));

        Assert.Equal(["A", "B"], data.GirlsDialoguesData.Select(g => g.GirlID));
        Assert.Equal([2, 1], data.GirlsDialoguesData[0].Dialogues.Select(d => d.DialogueNumber));
        // Lookup ignores the case of the girl's ID: "a" finds the lines filed under "A".
        Assert.Equal([1, 2], data.GetDialogueLines("a", 2).Select(l => l.DialogueLine));
        // The last number is that of the dialogue standing last, not the highest: A's dialogues
        // stand as 2, 1, so the answer is 1.
        Assert.Equal(1, data.GetDialogueLastNumber("A"));
        Assert.Equal(1, data.GetDialogueLastNumber("B"));
    }

    [Fact]
    public void Lines_of_a_girl_or_dialogue_not_in_the_scripts_are_empty_and_a_copy_is_handed_out()
    {
        var data = Scripts(Line("A", 1, 1));

        Assert.Empty(data.GetDialogueLines("A", 2));
        Assert.Empty(data.GetDialogueLines("C", 1));
        Assert.Equal(0, data.GetDialogueLastNumber("C"));
        data.GetDialogueLines("A", 1).Clear();
        Assert.Single(data.GetDialogueLines("A", 1));
    }

    [Fact]
    public void Configured_scripts_replace_all_of_a_girls_dialogues_and_append_a_new_girl()
    {
        var data = Scripts(Line("Odalys", 1, 1), Line("Odalys", 2, 1), Line("Posy", 1, 1));
        // Property names must be read whatever their case, and the EN_ texts become Option1 and
        // Option2 while DE_Option1 is passed over.
        const string json = """
            [
              {"girlid": "Odalys", "dialoguenumber": 5, "DIALOGUELINE": 1, "Speaker": 1, "EN_Option1": "Hi", "EN_Option2": "Hello", "DE_Option1": "Hallo"},
              {"GirlID": "Odalys", "DialogueNumber": 5, "DialogueLine": 2, "Speaker": 0, "EN_Option1": "Yes", "EN_Option2": "0"}
            ]
            """;

        data.UpdateData([
            new AdditionalGirlsDialoguesData { GirlType = "ODALYS", JSON = json },
            new AdditionalGirlsDialoguesData { GirlType = "Nova", JSON = """[{"GirlID": "Nova", "DialogueNumber": 1, "DialogueLine": 1, "Speaker": 0, "EN_Option1": "Hey"}]""" },
        ]);

        // ODALYS matches Odalys despite the case, so she keeps her first place and only her
        // dialogues change.
        Assert.Equal(["Odalys", "Posy", "Nova"], data.GirlsDialoguesData.Select(g => g.GirlID));
        Assert.Equal([5], data.GirlsDialoguesData[0].Dialogues.Select(d => d.DialogueNumber));
        Assert.Equal(
            [Line("Odalys", 5, 1, 1, "Hi", "Hello"), Line("Odalys", 5, 2, 0, "Yes", "0")],
            data.GetDialogueLines("Odalys", 5));
        // Nova's JSON has no EN_Option2, and the missing value reads as "0".
        Assert.Equal("0", data.GetDialogueLines("Nova", 1).Single().Option2);
    }

    /// <summary>
    /// The literal null is valid JSON that the serializer turns into a null result without an
    /// error, so that case and the null element need a check of their own. ThrowsAny also accepts
    /// types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"GirlID\": \"A\"}")]
    [InlineData("null")]
    [InlineData("[null]")]
    public void Scripts_that_do_not_parse_fail_the_update(string json) =>
        Assert.ThrowsAny<JsonException>(() => new DialoguesData().UpdateData([new AdditionalGirlsDialoguesData { GirlType = "A", JSON = json }]));

    [Fact]
    public void The_shipped_festival_scripts_parse_into_dialogues_of_numbered_lines()
    {
        var json = File.ReadAllText(Path.Combine(Velmo.Game.Tests.LiveOps.ConfigFixture.ContentFolder, "dialogues", "Odalys_extra.json"));

        var dialogues = DialoguesData.GetDataFromJSON(json);

        // Assert.All passes on an empty list, so this line keeps an empty parse from going
        // unnoticed.
        Assert.NotEmpty(dialogues);
        Assert.All(dialogues, d => Assert.Equal(Enumerable.Range(1, d.DialogueLines.Count), d.DialogueLines.Select(l => l.DialogueLine)));
    }
}
