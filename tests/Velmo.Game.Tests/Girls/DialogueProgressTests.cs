/*
 * Checks the rules that turn a girl's level, dialogue number, step and recorded answers into what
 * the chat shows. Scripts builds a small set of dialogues for Ann, and Girl puts her at a chosen
 * point in them; DialogueProgress then derives the kind of step, the text, the choices, the next
 * dialogue and the unlocked photos. Steps count from 1 and run past the lines: the step after the
 * last line is the photo, and later steps mean the dialogue is finished.
 */
using Velmo.GirlModule;
using Velmo.GirlModule.DialogueModule;

namespace Velmo.Game.Tests.Girls;

public sealed class DialogueProgressTests
{
    private static readonly Velmo.GlobalModule.GirlData Ann = RosterConfig.Girl("Ann", 0);

    /// <summary>Ann's dialogue 1 has four lines (the player answers on line 2), dialogue 2 ten, dialogue 3 ten.</summary>
    private static DialoguesData Scripts()
    {
        var lines = new List<GirlDialogueLine>
        {
            new() { GirlID = "Ann", DialogueNumber = 1, DialogueLine = 1, Option1 = "Hi" },
            new() { GirlID = "Ann", DialogueNumber = 1, DialogueLine = 2, Speaker = 1, Option1 = "Hello", Option2 = "Who is this?" },
            new() { GirlID = "Ann", DialogueNumber = 1, DialogueLine = 3, Option1 = "Glad you answered", Option2 = "It's Ann!" },
            new() { GirlID = "Ann", DialogueNumber = 1, DialogueLine = 4, Speaker = 1, Option1 = "Bye" },
        };
        // Dialogues 2 and 3 only need a length, so their ten lines share one text and have no
        // second option.
        foreach (var dialogue in new[] { 2, 3 })
        {
            lines.AddRange(Enumerable.Range(1, 10).Select(i => new GirlDialogueLine { GirlID = "Ann", DialogueNumber = dialogue, DialogueLine = i, Option1 = "..." }));
        }
        var scripts = new DialoguesData();
        scripts.FillDialoguesData(lines);
        return scripts;
    }

    private static GirlDynamicData Girl(int lvl, int dialogue, int step) =>
        new("Ann") { LVL = lvl, DialogueNumber = dialogue, DialogueStep = step };

    /// <summary>
    /// Dialogue 1 has four lines, so steps 1 to 4 are lines, step 5 is the photo, and 6 or more is
    /// finished, however large.
    /// </summary>
    [Theory]
    [InlineData(1, DialogueStepKind.Line)]
    [InlineData(4, DialogueStepKind.Line)]
    [InlineData(5, DialogueStepKind.Photo)]
    [InlineData(6, DialogueStepKind.Finished)]
    [InlineData(40, DialogueStepKind.Finished)]
    public void A_step_is_a_line_up_to_the_last_then_the_photo_then_finished(int step, DialogueStepKind kind) =>
        Assert.Equal(kind, DialogueProgress.GetStepKind(step, Scripts().GetDialogueLines("Ann", 1)));

    /// <summary>
    /// With no recorded answer the lookup falls back to option 1, so null and 1 show the same text.
    /// </summary>
    [Theory]
    [InlineData(null, "Glad you answered")]
    [InlineData(1, "Glad you answered")]
    [InlineData(2, "It's Ann!")]
    public void A_girls_variant_shows_only_after_the_second_choice_on_the_line_just_before(int? answer, string text)
    {
        var girl = Girl(1, 1, 3);
        if (answer is { } option)
        {
            girl.SetDialogueOption(1, 2, option);
        }
        var line = DialogueProgress.GetDueLine(girl, Scripts().GetDialogueLines("Ann", 1))!;

        Assert.Equal(text, DialogueProgress.GetGirlText(girl, line));
    }

    [Fact]
    public void A_girls_line_without_a_variant_shows_its_first_text_whatever_was_answered()
    {
        var girl = Girl(1, 1, 1);
        girl.SetDialogueOption(1, 0, 2);

        Assert.Equal("Hi", DialogueProgress.GetGirlText(girl, Scripts().GetDialogueLines("Ann", 1)[0]));
    }

    [Fact]
    public void A_players_line_offers_its_choices_and_once_answered_shows_the_chosen_one()
    {
        var lines = Scripts().GetDialogueLines("Ann", 1);
        var girl = Girl(1, 1, 2);

        Assert.Equal(["Hello", "Who is this?"], DialogueProgress.GetChoices(lines[1]));
        // The last line has no second option, so it offers one choice and not an empty second one.
        Assert.Equal(["Bye"], DialogueProgress.GetChoices(lines[3]));
        Assert.Null(DialogueProgress.GetRecordedAnswer(girl, lines[1]));
        girl.SetDialogueOption(1, 2, 2);
        Assert.Equal("Who is this?", DialogueProgress.GetRecordedAnswer(girl, lines[1]));
    }

    [Fact]
    public void A_girl_at_level_1_who_finished_dialogue_1_is_offered_level_3_as_the_one_that_opens_dialogue_2()
    {
        var girl = Girl(1, 1, 6);

        // Dialogue 2 needs level 3 and Ann is at level 1, so it stays closed although dialogue 1
        // is finished; a later dialogue exists, so this is not the last one either.
        Assert.False(DialogueProgress.CanOpenNextDialogue(girl, Ann));
        Assert.False(DialogueProgress.IsLastDialogue(girl, Ann, Scripts()));
        Assert.Equal(3, DialogueProgress.GetNextDialogueLevel(Ann, 1));
        // Zero means that no dialogue follows the given one, so it must not be shown as a level to
        // reach.
        Assert.Equal(0, DialogueProgress.GetNextDialogueLevel(Ann, 3));
        Assert.True(DialogueProgress.IsLastDialogue(Girl(4, 3, 12), Ann, Scripts()));
    }

    /// <summary>
    /// At level 1 the last line of dialogue 1 (step 4) still counts as unread, but the photo step 5
    /// does not. At level 3 a finished dialogue 1 counts again, because dialogue 2 is open and
    /// still ahead.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 1, 4, true)]
    [InlineData(1, 1, 5, false)]
    [InlineData(3, 1, 6, true)]
    [InlineData(3, 2, 10, true)]
    [InlineData(3, 2, 11, false)]
    [InlineData(4, 3, 12, false)]
    [InlineData(9, 1, 1, false)]
    public void Unread_chat_is_a_dialogue_still_ahead_or_unshown_lines_of_the_last_open_one(int lvl, int dialogue, int step, bool chat) =>
        Assert.Equal(chat, DialogueProgress.HasChat(Girl(lvl, dialogue, step), Ann, Scripts()));

    /// <summary>
    /// The numbers 0 and 4 lie outside the three dialogues and must stay locked at either step
    /// checked below.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void Earlier_photos_are_unlocked_and_the_current_one_once_its_lines_are_all_shown(int photo, bool unlocked)
    {
        // At step 1 of dialogue 3 the photos of dialogues 1 and 2 are unlocked, and photo 3 is
        // not.
        Assert.Equal(unlocked, DialogueProgress.IsPhotoUnlocked(Girl(4, 3, 1), photo, Scripts()));
        // Step 10 is the last of the ten lines and is already enough for photo 3; the photo step
        // 11 need not be reached.
        Assert.Equal(photo is >= 1 and <= 3, DialogueProgress.IsPhotoUnlocked(Girl(4, 3, 10), photo, Scripts()));
    }
}
