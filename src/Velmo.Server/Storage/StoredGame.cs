namespace Velmo.Server.Storage;

/// <summary>One named integer value stored for a player.</summary>
public sealed record StoredResource(string ItemId, int Value);

/// <summary>A girl's stored progress, found by <see cref="Type"/>; her dialogues' answers are kept whole.</summary>
public sealed record StoredGirl
{
    public string Type { get; init; } = "";
    public short Level { get; init; }
    public short CardsCount { get; init; }
    public short DialogueNumber { get; init; }
    public short DialogueStep { get; init; }
    public IReadOnlyList<StoredDialogue> Dialogues { get; init; } = [];
}

/// <summary>The answers given in one dialogue.</summary>
public sealed record StoredDialogue
{
    public short Number { get; init; }
    public IReadOnlyList<StoredAnswer> Answers { get; init; } = [];
}

/// <summary>A choice made in a dialogue: the line that offered it and the option taken.</summary>
public sealed record StoredAnswer(short Number, short Option);
