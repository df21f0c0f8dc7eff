namespace Velmo.GirlModule;

/// <summary>
/// The player's progress with one girl. The roster, the views and the board share the same instances; only
/// <see cref="GirlsManager"/> changes them.
/// </summary>
public sealed class GirlDynamicData
{
    private readonly string _girlType;
    private int _lvl = 1;
    private int _cardsCount;
    private int _dialogueNumber = 1;
    private int _dialogueStep = 1;
    private List<DialoguesDynamicData>? _dialogues = [];

    public GirlDynamicData(string girlType)
    {
        ArgumentNullException.ThrowIfNull(girlType);
        _girlType = girlType;
    }

    public string GirlType => _girlType;

    public int LVL
    {
        get => _lvl;
        internal set => _lvl = value;
    }

    /// <summary>Cards held and not yet spent on a level.</summary>
    public int CardsCount
    {
        get => _cardsCount;
        internal set => _cardsCount = value;
    }

    /// <summary>The messenger dialogue the girl is in, from 1.</summary>
    public int DialogueNumber
    {
        get => _dialogueNumber;
        internal set => _dialogueNumber = value;
    }

    /// <summary>The next line of the dialogue, then its photo, then finished.</summary>
    public int DialogueStep
    {
        get => _dialogueStep;
        internal set => _dialogueStep = value;
    }

    /// <summary>The answers chosen, per dialogue; absent only for a record built without any.</summary>
    public IReadOnlyList<DialoguesDynamicData>? Dialogues => _dialogues;

    /// <summary>Owned: above level 1 or holding a card.</summary>
    public bool IsOpen => _lvl > 1 || _cardsCount > 0;

    internal void SetDialogues(List<DialoguesDynamicData>? dialogues) => _dialogues = dialogues;

    /// <summary>Appends an answer to the dialogue's list (creating it); an earlier answer for the same line stays.</summary>
    public void SetDialogueOption(int dialogueNumber, int line, int option)
    {
        _dialogues ??= [];
        var entry = _dialogues.FirstOrDefault(d => d.Number == dialogueNumber);
        if (entry is null)
        {
            entry = new DialoguesDynamicData(dialogueNumber, []);
            _dialogues.Add(entry);
        }
        entry.Answers.Add(new DialogueLineDynamicData(line, option));
    }

    /// <summary>The option chosen on this line of the dialogue; 1 when none was recorded.</summary>
    public int GetDialogueOption(int dialogueNumber, int line) =>
        Entry(dialogueNumber)?.Answers?.FirstOrDefault(a => a.Number == line)?.Option ?? 1;

    /// <summary>The dialogue's last answer when the line comes right after the line it was given on; 1 otherwise.</summary>
    public int GetLastDialogueOption(int dialogueNumber, int line)
    {
        if (_dialogues is null || _dialogues.All(d => d.Number < dialogueNumber))
        {
            return 1;
        }
        var answers = Entry(dialogueNumber)?.Answers;
        if (answers is not { Count: > 0 })
        {
            return 1;
        }
        var last = answers[^1];
        return line == last.Number + 1 ? last.Option : 1;
    }

    public bool ContainsOption(int dialogueNumber, int line) =>
        Entry(dialogueNumber)?.Answers?.Any(a => a.Number == line) ?? false;

    private DialoguesDynamicData? Entry(int dialogueNumber) => _dialogues?.FirstOrDefault(d => d.Number == dialogueNumber);
}
