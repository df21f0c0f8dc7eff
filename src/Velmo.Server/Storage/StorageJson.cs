using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmo.Server.Storage;

/// <summary>
/// The JSON a store keeps in a column (a girl's dialogues): members under their exact names, the same text the
/// stores have always written, so rows of earlier builds read unchanged.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict, MaxDepth = 16)]
[JsonSerializable(typeof(List<StoredDialogue>))]
internal sealed partial class StorageJson : JsonSerializerContext
{
    public static string DialoguesToJson(IReadOnlyList<StoredDialogue> dialogues) =>
        JsonSerializer.Serialize(dialogues as List<StoredDialogue> ?? [.. dialogues], Default.ListStoredDialogue);

    public static List<StoredDialogue> DialoguesFromJson(string json) =>
        JsonSerializer.Deserialize(json, Default.ListStoredDialogue) ?? [];
}
