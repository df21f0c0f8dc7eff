/*
 * Checks how a girl's recorded dialogue answers are looked up. One lookup finds the first answer
 * of a given line, the other uses only a dialogue's last answer and only for the line after it;
 * both fall back to option 1.
 */
using Velmo.GirlModule;

namespace Velmo.Game.Tests.Girls;

public sealed class DialogueAnswersTests
{
    private static GirlDynamicData Girl()
    {
        var girl = new GirlDynamicData("Ann");
        girl.SetDialogueOption(1, 3, 2);
        girl.SetDialogueOption(1, 6, 1);
        girl.SetDialogueOption(2, 4, 2);
        girl.SetDialogueOption(2, 4, 1);
        return girl;
    }

    [Theory]
    [InlineData(1, 3, 2)]
    [InlineData(1, 6, 1)]
    [InlineData(2, 4, 2)]
    [InlineData(1, 4, 1)]
    [InlineData(3, 1, 1)]
    public void The_option_of_a_line_is_the_first_recorded_one_else_1(int dialogue, int line, int option) =>
        Assert.Equal(option, Girl().GetDialogueOption(dialogue, line));

    [Theory]
    [InlineData(2, 5, 1)]
    [InlineData(1, 7, 1)]
    [InlineData(1, 4, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(2, 4, 1)]
    public void The_last_option_counts_only_on_the_line_right_after_the_last_answer(int dialogue, int line, int option) =>
        Assert.Equal(option, Girl().GetLastDialogueOption(dialogue, line));

    [Fact]
    public void The_last_option_of_a_dialogue_whose_last_answer_was_2_is_2_on_the_next_line()
    {
        var girl = new GirlDynamicData("Ann");
        girl.SetDialogueOption(1, 3, 2);

        Assert.Equal(2, girl.GetLastDialogueOption(1, 4));
        Assert.Equal(1, girl.GetLastDialogueOption(1, 5));
        Assert.Equal(1, new GirlDynamicData("Bea").GetLastDialogueOption(1, 4));
    }

    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(2, 4, true)]
    [InlineData(1, 4, false)]
    [InlineData(5, 3, false)]
    public void An_answer_is_known_for_exactly_the_recorded_lines(int dialogue, int line, bool known) =>
        Assert.Equal(known, Girl().ContainsOption(dialogue, line));

    [Fact]
    public void A_second_answer_for_a_line_is_appended_and_the_first_stays()
    {
        var answers = Girl().Dialogues!.Single(d => d.Number == 2).Answers;

        Assert.Equal([new DialogueLineDynamicData(4, 2), new DialogueLineDynamicData(4, 1)], answers);
    }
}
