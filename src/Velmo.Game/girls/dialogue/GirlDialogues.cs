namespace Velmo.GirlModule.DialogueModule;

/// <summary>All dialogues of one girl.</summary>
public sealed record GirlDialogues
{
    public string GirlID { get; init; } = string.Empty;

    public IReadOnlyList<GirlDialogue> Dialogues { get; init; } = [];
}
