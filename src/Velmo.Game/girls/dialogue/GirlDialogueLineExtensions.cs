namespace Velmo.GirlModule.DialogueModule;

/// <summary>How a script line's texts are read.</summary>
public static class GirlDialogueLineExtensions
{
    /// <summary>The text that marks a missing second option.</summary>
    public const string NO_OPTION = "0";

    public static bool IsGirlLine(this GirlDialogueLine line) => line.Speaker == 0;

    public static bool HasOption2(this GirlDialogueLine line) => line.Option2 != NO_OPTION;

    /// <summary>A girl's text: the variant when it exists and the player chose 2 on the line before, else the first text.</summary>
    public static string GirlText(this GirlDialogueLine line, int previousAnswer) =>
        previousAnswer == 2 && line.HasOption2() ? line.Option2 : line.Option1;

    /// <summary>The text of the player's chosen option: the second for 2, else the first.</summary>
    public static string ChosenText(this GirlDialogueLine line, int option) => option == 2 ? line.Option2 : line.Option1;
}
