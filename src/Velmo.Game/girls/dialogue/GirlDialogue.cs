namespace Velmo.GirlModule.DialogueModule;

/// <summary>One dialogue of a girl: its lines in script order.</summary>
public sealed record GirlDialogue
{
    public int DialogueNumber { get; init; }

    public IReadOnlyList<GirlDialogueLine> DialogueLines { get; init; } = [];
}
