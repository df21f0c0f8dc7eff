using System.Text.Json;
using Velmo.Contracts;
using Velmo.Protocol;

namespace Velmo.Server.Storage;

/// <summary>Conversions shared by the store implementations.</summary>
internal static class StoreSupport
{
    /// <summary>Keeps the last entry per key: a list that names an item twice stores its last value.</summary>
    public static List<T> LastPerKey<T>(IReadOnlyList<T> items, Func<T, string> key)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            if (index.TryGetValue(key(item), out var at))
            {
                result[at] = item;
            }
            else
            {
                index[key(item)] = result.Count;
                result.Add(item);
            }
        }
        return result;
    }

    public static string DialoguesToJson(List<DialogueDto> dialogues) =>
        JsonSerializer.Serialize(dialogues, BackendJson.Default.ListDialogueDto);

    public static List<DialogueDto> DialoguesFromJson(string json) =>
        JsonSerializer.Deserialize(json, BackendJson.Default.ListDialogueDto) ?? [];

    public static GirlDto Clone(GirlDto girl) => new()
    {
        Type = girl.Type,
        Level = girl.Level,
        CardsCount = girl.CardsCount,
        DialogueNumber = girl.DialogueNumber,
        DialogueStep = girl.DialogueStep,
        Dialogues = girl.Dialogues.Select(d => new DialogueDto
        {
            Number = d.Number,
            Answers = d.Answers.Select(a => new DialogueAnswerDto(a.Number, a.Option)).ToList(),
        }).ToList(),
    };
}
