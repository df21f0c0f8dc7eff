using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Server.Api;

/// <summary>
/// Checks decoded request records before they reach storage: required members present, lists within
/// their limits, texts of sane length without control characters. Integer ranges are
/// already enforced by decoding into the records' field types.
/// </summary>
internal static class RequestValidator
{
    public static void Validate(UpdateUserResourcesRequest request)
    {
        var items = CheckList(request.Resources, "Resources", RequestLimits.MAX_RESOURCES);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i] ?? throw ApiException.BadRequest($"Resources[{i}] must be an object");
            CheckText(item.ItemId, $"Resources[{i}].ItemId", RequestLimits.MAX_TEXT_LENGTH);
        }
    }

    public static void Validate(UpdateGirlsRequest request)
    {
        var girls = CheckList(request.Girls, "Girls", RequestLimits.MAX_GIRLS);
        for (var i = 0; i < girls.Count; i++)
        {
            var girl = girls[i] ?? throw ApiException.BadRequest($"Girls[{i}] must be an object");
            CheckText(girl.Type, $"Girls[{i}].Type", RequestLimits.MAX_TEXT_LENGTH);
            var dialogues = CheckList(girl.Dialogues, $"Girls[{i}].Dialogues", RequestLimits.MAX_DIALOGUES);
            for (var d = 0; d < dialogues.Count; d++)
            {
                var dialogue = dialogues[d] ?? throw ApiException.BadRequest($"Girls[{i}].Dialogues[{d}] must be an object");
                var answers = CheckList(dialogue.Answers, $"Girls[{i}].Dialogues[{d}].Answers", RequestLimits.MAX_ANSWERS);
                for (var a = 0; a < answers.Count; a++)
                {
                    _ = answers[a] ?? throw ApiException.BadRequest($"Girls[{i}].Dialogues[{d}].Answers[{a}] must be an object");
                }
            }
        }
    }

    public static void Validate(SetGirlImagesRequest request)
    {
        var images = CheckList(request.Images, "Images", RequestLimits.MAX_IMAGES);
        for (var i = 0; i < images.Count; i++)
        {
            CheckText(images[i], $"Images[{i}]", RequestLimits.MAX_TEXT_LENGTH);
        }
    }

    public static void CheckText(string? value, string field, int maxLength)
    {
        if (value is null)
        {
            throw ApiException.BadRequest($"{field} is required");
        }
        if (value.Length == 0 || value.Length > maxLength)
        {
            throw ApiException.BadRequest($"{field} must be 1 to {maxLength} characters long");
        }
        // PostgreSQL text cannot hold NUL, and no id of the game has control characters.
        // (Lone surrogates never get this far: the JSON reader and the query decoder refuse or replace them.)
        foreach (var c in value)
        {
            if (char.IsControl(c))
            {
                throw ApiException.BadRequest($"{field} must not contain control characters");
            }
        }
    }

    private static List<T> CheckList<T>(List<T>? list, string field, int maxCount)
    {
        if (list is null)
        {
            throw ApiException.BadRequest($"{field} must be a list");
        }
        if (list.Count > maxCount)
        {
            throw ApiException.BadRequest($"{field} may hold at most {maxCount} entries");
        }
        return list;
    }
}
