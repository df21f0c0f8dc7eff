/*
 * Turns configuration files, given as file name and JSON text, into records, a DataEditor over
 * them and a list of problems. Load walks the known files one by one: ReadFile checks each record
 * type, ReadRecords splits its value into objects, and ReadRecord passes a FieldReader to the
 * function ConfigSchema holds for that type. One ConfigLoadContext travels through these calls and
 * gathers what they find. References between records are looked up only at the end, by
 * RunDeferred, so it has to run after the last file and before the result is built.
 */
using System.Text.Json;

namespace Velmo.Configuration;

/// <summary>
/// Reads the live-operations configuration from its JSON files. Loading never throws on bad content: every problem
/// is listed in the result and the affected value reads as absent or default.
/// </summary>
public static class ConfigLoader
{
    /// <summary>
    /// Comments count as bad JSON here, so notes are written as keys starting with "//", which
    /// ReadFile and FieldReader.Finish skip.
    /// </summary>
    private static readonly JsonDocumentOptions _jsonOptions = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>Loads every configuration file of a folder (the files named in <see cref="ConfigFiles"/>; other .json files are reported).</summary>
    public static ConfigLoadResult LoadDirectory(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal))
        {
            // The bare file name is the key, since Load compares it with the names in
            // ConfigFiles.All.
            files[Path.GetFileName(path)] = File.ReadAllText(path);
        }
        return Load(files);
    }

    /// <summary>Loads the configuration from file name → JSON text, as the live-operations service delivers it.</summary>
    public static ConfigLoadResult Load(IReadOnlyDictionary<string, string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var context = new ConfigLoadContext();
        var read = new List<string>();
        // Taking the order from ConfigFiles.All makes the reading order independent of how the
        // caller filled the dictionary.
        var known = ConfigFiles.All.Where(files.ContainsKey).ToList();
        foreach (var unknown in files.Keys.Where(name => !ConfigFiles.All.Contains(name)).Order(StringComparer.Ordinal))
        {
            context.Error(new ConfigLocation(unknown, string.Empty, string.Empty), $"unknown configuration file; the files are {string.Join(", ", ConfigFiles.All)}");
        }
        foreach (var file in known)
        {
            read.Add(file);
            ReadFile(file, files[file], context);
        }
        // Runs the lookups queued by FieldReader.Resolve and ResolveList; until then a field such
        // as Enemies.List still holds its empty default.
        context.RunDeferred();
        return new ConfigLoadResult(new DataEditor(context.Records), context.Problems, context.Images, read, context.Locations);
    }

    private static void ReadFile(string file, string text, ConfigLoadContext context)
    {
        var fileLocation = new ConfigLocation(file, string.Empty, string.Empty);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, _jsonOptions);
        }
        catch (JsonException exception)
        {
            var line = (exception.LineNumber ?? 0) + 1;
            var column = (exception.BytePositionInLine ?? 0) + 1;
            context.Error(fileLocation, $"not valid JSON at line {line}, column {column}: {FirstSentence(exception.Message)}");
            return;
        }
        // The elements read below belong to the document and die with it. Whatever outlives this
        // block, deferred lookups included, must work on copied strings and locations only.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                context.Error(fileLocation, "expected an object whose keys are record types, such as {\"EnemyData\": [...]}");
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var type = property.Name;
                // Skipped before the duplicate check, so a file may hold several keys named "//".
                if (type.StartsWith("//", StringComparison.Ordinal))
                {
                    continue;
                }
                var typeLocation = new ConfigLocation(file, string.Empty, type);
                // The first list of a type is read and a later one is reported and ignored as a
                // whole.
                if (!seen.Add(type))
                {
                    context.Error(typeLocation, "record type written twice in the file");
                    continue;
                }
                var home = ConfigFiles.FileOf(type);
                // A type needs both a home file and a reader; adding one means extending
                // ConfigFiles as well as ConfigSchema.Readers.
                if (home is null || !ConfigSchema.Readers.TryGetValue(type, out var reader))
                {
                    var expected = ConfigFiles.RecordFiles.Where(pair => pair.Value == file).Select(pair => pair.Key);
                    context.Error(typeLocation, $"unknown record type; {file} holds {string.Join(", ", expected)}");
                    continue;
                }
                if (home != file)
                {
                    context.Error(typeLocation, $"{type} records belong in {home}");
                    continue;
                }
                ReadRecords(file, type, property.Value, reader, context);
            }
        }
    }

    private static void ReadRecords(string file, string type, JsonElement value, Func<FieldReader, ConfigRecord> reader, ConfigLoadContext context)
    {
        // A singleton has no position, so its type name serves as the label: without a usable id
        // its problems stand at "Store", not "Store[0]".
        if (ConfigSchema.Singletons.Contains(type))
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                context.Error(new ConfigLocation(file, string.Empty, type), $"{type} is a single record: expected an object {{...}}, found {FieldReader.Describe(value)}");
                return;
            }
            ReadRecord(file, type, type, value, reader, context);
            return;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            context.Error(new ConfigLocation(file, string.Empty, type), $"expected a list [...] of {type} records, found {FieldReader.Describe(value)}");
            return;
        }
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            var label = $"{type}[{index}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                context.Error(new ConfigLocation(file, label, string.Empty), $"expected a record {{...}}, found {FieldReader.Describe(item)}");
            }
            else
            {
                ReadRecord(file, type, label, item, reader, context);
            }
            // Counts rejected entries too, so labels match the position in the JSON: in [{...}, 5,
            // {...}] the last record is "EnemyData[2]".
            index++;
        }
    }

    private static void ReadRecord(string file, string type, string label, JsonElement item, Func<FieldReader, ConfigRecord> reader, ConfigLoadContext context)
    {
        // The id comes first because it names the record in the location of every later problem.
        var id = ReadId(file, label, item, context);
        var location = new ConfigLocation(file, id ?? label, string.Empty);
        var fields = new FieldReader(item, location, string.Empty, context);
        // Only marks Id as read, or Finish would report it as an unknown field. It is not required
        // here because ReadId has already reported a missing one.
        fields.TryGet(nameof(ConfigRecord.Id), false, out _);
        var record = reader(fields);
        record.Id = id ?? string.Empty;
        fields.Finish();
        // A record without a usable id is still added, with an empty Id and false as the last
        // argument.
        context.Add(record, location, id is not null);
    }

    private static string? ReadId(string file, string label, JsonElement item, ConfigLoadContext context)
    {
        var at = new ConfigLocation(file, label, nameof(ConfigRecord.Id));
        if (!item.TryGetProperty(nameof(ConfigRecord.Id), out var value))
        {
            context.Error(at, "missing field");
            return null;
        }
        // A whole number becomes its digits, so 42 and "42" give the same id; 1.5 does not fit
        // Int64 and ends as null.
        string? id = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number when value.TryGetInt64(out var number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
        if (id is null)
        {
            context.Error(at, $"expected an id (a text or a whole number), found {FieldReader.Describe(value)}");
            return null;
        }
        // Ids are compared exactly, so "imp " would never match a reference to "imp"; it is
        // refused and the record goes on without an id.
        if (id.Length == 0 || id.Trim().Length != id.Length)
        {
            context.Error(at, id.Length == 0 ? "empty id" : $"id '{id}' has spaces at its start or end");
            return null;
        }
        return id;
    }

    private static string FirstSentence(string message)
    {
        // Drops the position that JsonException appends to its message, as the caller already
        // prints it counted from 1. A message without that part is kept whole.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
