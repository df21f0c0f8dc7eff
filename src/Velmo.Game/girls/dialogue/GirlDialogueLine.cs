namespace Velmo.GirlModule.DialogueModule;

/// <summary>One line of a dialogue script.</summary>
public sealed record GirlDialogueLine
{
    /// <summary>The girl's type.</summary>
    public string GirlID { get; init; } = string.Empty;

    /// <summary>The dialogue the line belongs to, from 1.</summary>
    public int DialogueNumber { get; init; }

    /// <summary>The line's number inside its dialogue, from 1.</summary>
    public int DialogueLine { get; init; }

    /// <summary>0: the girl speaks; any other value: the player answers.</summary>
    public int Speaker { get; init; }

    /// <summary>Her text, or the player's first choice.</summary>
    public string Option1 { get; init; } = string.Empty;

    /// <summary>
    /// Her text after the player chose choice 2 on the line before, or the player's second choice; "0" when there is none.
    /// </summary>
    public string Option2 { get; init; } = GirlDialogueLineExtensions.NO_OPTION;
}
