/*
 * Checks the dialogue scripts that are stored as JSON text inside configuration records and
 * reports problems through the RuleContext. For each record Check looks up the girl, then
 * CheckScript parses the text and hands its array elements one by one to CheckLine. A dictionary
 * passed along with them remembers which line number each dialogue expects next, so the elements
 * must be visited in file order. Number and Text report a bad or missing value themselves and
 * return null, which tells the caller to skip checks that need it.
 */
using System.Text.Json;
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>The extra dialogue scripts: a known girl, and script lines the messenger can walk.</summary>
internal static class DialogueRules
{
    /// <summary>
    /// Must stay above _keys: static initialisers run in textual order, and _keys reads this array.
    /// </summary>
    private static readonly string[] _languages = ["EN", "RU", "DE", "FR", "IT", "PT", "ES", "TR", "ZHTW", "ZHCN", "KO", "JA"];

    /// <summary>
    /// Four fixed keys plus two options for each of 12 languages make 28. They only decide which
    /// keys count as known; of the options, just the two EN ones are required. Case is ignored here
    /// as it is in Get, so both agree on what a key is.
    /// </summary>
    private static readonly HashSet<string> _keys = new(
        new[] { "GirlID", "DialogueNumber", "DialogueLine", "Speaker" }.Concat(_languages.SelectMany(language => new[] { language + "_Option1", language + "_Option2" })),
        StringComparer.OrdinalIgnoreCase);

    public static void Check(RuleContext context)
    {
        foreach (var record in context.Data.AdditionalGirlsDialoguesData)
        {
            // An unknown girl does not end the check; the script is still examined, so one run
            // shows both kinds of problem.
            if (context.FindGirl(record.GirlType) is null)
            {
                context.Error(record, nameof(AdditionalGirlsDialoguesData.GirlType), $"'{record.GirlType}' is the girl type of no roster girl");
            }
            CheckScript(context, record);
        }
    }

    private static void CheckScript(RuleContext context, AdditionalGirlsDialoguesData record)
    {
        const string field = nameof(AdditionalGirlsDialoguesData.JSON);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(record.JSON);
        }
        catch (JsonException exception)
        {
            context.Error(record, field, $"the scripts are not valid JSON (line {(exception.LineNumber ?? 0) + 1}): the messenger would fail to start");
            return;
        }
        // The elements read below are views into the document, so they may only be used before it
        // is disposed.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                context.Error(record, field, "expected a list of script lines");
                return;
            }
            // Maps a dialogue number to the line number expected next in it.
            var nextLine = new Dictionary<int, int>();
            var index = 0;
            foreach (var line in document.RootElement.EnumerateArray())
            {
                CheckLine(context, record, $"{field}[{index}]", line, nextLine);
                // Elements that fail their checks are counted too, so the index in a path is the
                // real position in the array.
                index++;
            }
            if (index == 0)
            {
                context.Error(record, field, "no script lines");
            }
        }
    }

    private static void CheckLine(RuleContext context, AdditionalGirlsDialoguesData record, string path, JsonElement line, Dictionary<int, int> nextLine)
    {
        if (line.ValueKind != JsonValueKind.Object)
        {
            context.Error(record, path, "expected a script line object");
            return;
        }
        foreach (var property in line.EnumerateObject().Where(property => !_keys.Contains(property.Name)))
        {
            context.Warning(record, $"{path}.{property.Name}", "unknown key; the messenger ignores it");
        }
        var girl = Text(context, record, path, line, "GirlID");
        // A null girl was already reported by Text. A different one is only a warning, since the
        // record's own girl type is what counts.
        if (girl is not null && !string.Equals(girl, record.GirlType, StringComparison.OrdinalIgnoreCase))
        {
            context.Warning(record, $"{path}.GirlID", $"'{girl}' differs from the record's girl type '{record.GirlType}', which is the one used");
        }
        var number = Number(context, record, path, line, "DialogueNumber", 1);
        var lineNumber = Number(context, record, path, line, "DialogueLine", 1);
        // Called only for the error it may report; the value is not needed here.
        Number(context, record, path, line, "Speaker", 0);
        Text(context, record, path, line, "EN_Option1");
        Text(context, record, path, line, "EN_Option2", hint: "write \"0\" when there is no second choice or variant");
        // Numbering is checked only when both numbers could be read; otherwise the expected line
        // stays as it was.
        if (number is { } dialogue && lineNumber is { } current)
        {
            // A dialogue not seen before must start at 1. Each dialogue has its own count, so
            // lines of different dialogues may be interleaved.
            var expected = nextLine.GetValueOrDefault(dialogue, 1);
            if (current != expected)
            {
                context.Error(record, $"{path}.DialogueLine", $"dialogue {dialogue} continues with line {current}; lines are numbered 1, 2, 3, … in order, so line {expected} belongs here");
            }
            // Continues from the number found, not the one expected, so one slip gives one error:
            // for 1, 3, 4 the 3 is reported and the 4 is accepted.
            nextLine[dialogue] = current + 1;
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{value.GetString()}\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => value.GetRawText(),
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>
    /// Walks the properties because JsonElement's own lookup is case-sensitive. The first match
    /// wins if a key occurs twice. A null result means the key is absent; a JSON null comes back as
    /// an element of kind Null.
    /// </summary>
    private static JsonElement? Get(JsonElement line, string key)
    {
        foreach (var property in line.EnumerateObject())
        {
            if (string.Equals(property.Name, key, StringComparison.OrdinalIgnoreCase))
            {
                return property.Value;
            }
        }
        return null;
    }

    private static int? Number(RuleContext context, AdditionalGirlsDialoguesData record, string path, JsonElement line, string key, int min)
    {
        if (Get(line, key) is not { } value)
        {
            context.Error(record, $"{path}.{key}", "missing key");
            return null;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or 3000000000, so fractions and values beyond the int range end in the
        // same error.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min)
        {
            context.Error(record, $"{path}.{key}", $"expected a whole number of at least {min}, found {Describe(value)}");
            return null;
        }
        return number;
    }

    private static string? Text(RuleContext context, AdditionalGirlsDialoguesData record, string path, JsonElement line, string key, string hint = "")
    {
        var suffix = hint.Length > 0 ? "; " + hint : string.Empty;
        if (Get(line, key) is not { } value)
        {
            context.Error(record, $"{path}.{key}", "missing key" + suffix);
            return null;
        }
        // Only a length of 0 is refused, so the "0" that the hint suggests passes as a text, while
        // the bare number 0 fails on its kind.
        if (value.ValueKind != JsonValueKind.String || (value.GetString() ?? string.Empty).Length == 0)
        {
            context.Error(record, $"{path}.{key}", $"expected a non-empty text, found {Describe(value)}{suffix}");
            return null;
        }
        return value.GetString();
    }
}
