using System.Text.Json;
using Velmo.Configuration;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>
/// Every girl's dialogue scripts: filled from the imported content, then patched per girl from the configuration
/// before the messenger shows anything.
/// </summary>
public sealed class DialoguesData
{
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    private List<GirlDialogues> _girlsDialoguesData = [];

    public IReadOnlyList<GirlDialogues> GirlsDialoguesData => _girlsDialoguesData;

    /// <summary>
    /// Replaces every script: lines grouped by girl (exact text) in order of first appearance, then by dialogue
    /// number in order of first appearance; each dialogue keeps its lines in input order.
    /// </summary>
    public void FillDialoguesData(IEnumerable<GirlDialogueLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        _girlsDialoguesData =
        [
            .. lines.GroupBy(line => line.GirlID, StringComparer.Ordinal)
                .Select(girl => new GirlDialogues { GirlID = girl.Key, Dialogues = GroupByDialogue(girl) }),
        ];
    }

    /// <summary>A copy of the lines of one dialogue (girl matched ignoring case); empty when the scripts lack it.</summary>
    public List<GirlDialogueLine> GetDialogueLines(string girlType, int dialogueNumber)
    {
        var dialogue = Find(girlType)?.Dialogues.FirstOrDefault(d => d.DialogueNumber == dialogueNumber);
        return dialogue is null ? [] : [.. dialogue.DialogueLines];
    }

    /// <summary>The number of the girl's last dialogue in list order (not the largest number); 0 when she has none.</summary>
    public int GetDialogueLastNumber(string girlType)
    {
        var dialogues = Find(girlType)?.Dialogues;
        return dialogues is { Count: > 0 } ? dialogues[^1].DialogueNumber : 0;
    }

    /// <summary>
    /// Applies the configured scripts in order: a girl who has scripts gets all of hers replaced, a new girl is
    /// appended. Text that does not parse fails the call.
    /// </summary>
    public void UpdateData(IEnumerable<AdditionalGirlsDialoguesData> additional)
    {
        ArgumentNullException.ThrowIfNull(additional);
        foreach (var record in additional)
        {
            var parsed = GetDataFromJSON(record.JSON);
            var index = _girlsDialoguesData.FindIndex(g => SameGirl(g.GirlID, record.GirlType));
            if (index >= 0)
            {
                _girlsDialoguesData[index] = _girlsDialoguesData[index] with { Dialogues = parsed };
            }
            else
            {
                _girlsDialoguesData.Add(new GirlDialogues { GirlID = record.GirlType, Dialogues = parsed });
            }
        }
    }

    /// <summary>The dialogues of a JSON array of script lines, grouped by dialogue number in order of first appearance.</summary>
    public static List<GirlDialogue> GetDataFromJSON(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var records = JsonSerializer.Deserialize<List<DialodueData?>>(json, JsonOptions)
            ?? throw new JsonException("the dialogue scripts are null, not an array");
        return GroupByDialogue(records.Select(record =>
            record?.ToLine() ?? throw new JsonException("a dialogue script line is null, not an object")));
    }

    private static List<GirlDialogue> GroupByDialogue(IEnumerable<GirlDialogueLine> lines) =>
    [
        .. lines.GroupBy(line => line.DialogueNumber)
            .Select(dialogue => new GirlDialogue { DialogueNumber = dialogue.Key, DialogueLines = [.. dialogue] }),
    ];

    private GirlDialogues? Find(string girlType) => _girlsDialoguesData.FirstOrDefault(g => SameGirl(g.GirlID, girlType));

    private static bool SameGirl(string a, string b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);
}
