/*
 * Wraps one JSON object and hands out its fields as typed values, turning bad input into reported
 * problems and defaults. The typed methods go through TryGet, which notes each name asked for;
 * Finish then compares the notes with the fields present, so it must be called last. Object and
 * ObjectList create a nested reader per inner object and finish it themselves, while ConfigLoader
 * finishes the outermost one. References are read as ids at once, but Resolve and ResolveList
 * queue the lookup in the shared context until all records exist.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmo.Configuration;

/// <summary>
/// Reads the fields of one JSON object of the configuration, reporting every field that is missing, of the wrong
/// kind, out of range or unknown at its file, record and field path.
/// </summary>
internal sealed partial class FieldReader
{
    /// <summary>
    /// Usable only while its JsonDocument is open, so deferred callbacks must not read from it.
    /// </summary>
    private readonly JsonElement _object;
    /// <summary>
    /// Points at the record; nested readers share it and only the field path differs.
    /// </summary>
    private readonly ConfigLocation _location;
    /// <summary>
    /// The path from the record to this object: empty for the record itself, otherwise ending in a
    /// dot, such as "Data[1].Girth.".
    /// </summary>
    private readonly string _prefix;
    /// <summary>
    /// The names asked for so far, whether or not the object had them.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    /// <summary>
    /// The element must be a JSON object, which callers check beforehand; property lookups throw on
    /// any other kind.
    /// </summary>
    public FieldReader(JsonElement obj, ConfigLocation location, string prefix, ConfigLoadContext context)
    {
        _object = obj;
        _location = location;
        _prefix = prefix;
        Context = context;
    }

    public ConfigLoadContext Context { get; }

    public ConfigLocation Location => _location;

    /// <summary>
    /// With the prefix "Data[1].Girth." and the name "Min" this gives the field path
    /// "Data[1].Girth.Min".
    /// </summary>
    public ConfigLocation At(string name) => _location.WithField(_prefix + name);

    /// <summary>
    /// Does not mark the name as read, so Finish still reports a field that was only tested here.
    /// </summary>
    public bool Has(string name) => _object.TryGetProperty(name, out _);

    /// <summary>The raw value of a field, or false when it is missing (reported when <paramref name="required"/>).</summary>
    public bool TryGet(string name, bool required, out JsonElement value)
    {
        // Noted before the lookup, so that a name which is absent can still serve as the spelling
        // hint in Finish.
        _read.Add(name);
        // A JSON null counts as present and is then refused by the typed methods as the wrong
        // kind. If a field is written twice, the lookup finds the last one, and Finish reports the
        // repetition.
        if (_object.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Undefined)
        {
            return true;
        }
        if (required)
        {
            Context.Error(At(name), "missing field");
        }
        return false;
    }

    /// <summary>
    /// The fallback is returned for a missing field and for a bad value alike; required only
    /// decides whether a missing field is reported.
    /// </summary>
    public int Int(string name, bool required = true, int fallback = 0)
    {
        if (!TryGet(name, required, out var value))
        {
            return fallback;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for 3000000000, which is beyond 32 bits.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            return number;
        }
        Context.Error(At(name), $"expected a whole number (32-bit), found {Describe(value)}");
        return fallback;
    }

    public float Float(string name, bool required = true, float fallback = 0f)
    {
        if (!TryGet(name, required, out var value))
        {
            return fallback;
        }
        // The value is read as a double and must stay finite as a float: 1e39 fits a double but
        // becomes infinity as a float, so it is reported.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && float.IsFinite((float)number))
        {
            return (float)number;
        }
        Context.Error(At(name), $"expected a number, found {Describe(value)}");
        return fallback;
    }

    /// <summary>
    /// Reads straight into decimal, so a price such as 4.99 is kept exactly instead of passing
    /// through a binary fraction.
    /// </summary>
    public decimal Decimal(string name, bool required = true)
    {
        if (!TryGet(name, required, out var value))
        {
            return 0m;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out var number))
        {
            return number;
        }
        Context.Error(At(name), $"expected a number, found {Describe(value)}");
        return 0m;
    }

    public bool Bool(string name, bool required = true, bool fallback = false)
    {
        if (!TryGet(name, required, out var value))
        {
            return fallback;
        }
        // Only the JSON literals count; 1 or the text "true" is reported and gives the fallback.
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        Context.Error(At(name), $"expected true or false, found {Describe(value)}");
        return fallback;
    }

    public string String(string name, bool required = true)
    {
        if (!TryGet(name, required, out var value))
        {
            return string.Empty;
        }
        // An empty text is accepted here, so required means present, not filled.
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() ?? string.Empty;
        }
        Context.Error(At(name), $"expected a text, found {Describe(value)}");
        return string.Empty;
    }

    /// <summary>An enumeration stored as its integer value; a value that names no member is reported but kept.</summary>
    public TEnum Enum<TEnum>(string name)
        where TEnum : struct, Enum
    {
        // Int reports a missing or malformed field and returns 0 for it.
        var number = Int(name);
        // Runs the member check only on a number that was really read. Without this test the 0
        // returned by Int after a failure could be reported a second time as an invalid member.
        if (TryGet(name, false, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _))
        {
            CheckEnum<TEnum>(number, At(name), Context);
        }
        // ToObject accepts numbers outside the enumeration, which is how an undefined value
        // survives in the record.
        return (TEnum)System.Enum.ToObject(typeof(TEnum), number);
    }

    /// <summary>An integer field that holds an enumeration value (the record keeps it as int32).</summary>
    public int EnumValue<TEnum>(string name)
        where TEnum : struct, Enum
    {
        var number = Int(name);
        // As in Enum, a field that failed to read is not checked again.
        if (TryGet(name, false, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _))
        {
            CheckEnum<TEnum>(number, At(name), Context);
        }
        return number;
    }

    /// <summary>A date in ISO 8601, either a calendar date ("2025-03-01", midnight) or a UTC time ending in Z or +00:00.</summary>
    public DateTime Date(string name)
    {
        // Marked as UTC like the dates that parse, so callers get the same DateTimeKind on every
        // path.
        var fallback = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        if (!TryGet(name, true, out var value))
        {
            return fallback;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            Context.Error(At(name), $"expected a date text such as \"2025-03-01T12:00:00Z\", found {Describe(value)}");
            return fallback;
        }
        var text = value.GetString() ?? string.Empty;
        if (TryParseDate(text, out var date, out var problem))
        {
            return date;
        }
        // TryParseDate words the problem itself, as it can tell bad syntax from a time that is not
        // in UTC.
        Context.Error(At(name), problem);
        return fallback;
    }

    /// <summary>A colour as four numbers red, green, blue, alpha in 0..1.</summary>
    public ConfigColor Colour(string name)
    {
        if (!TryGet(name, true, out var value))
        {
            return ConfigColor.White;
        }
        // A list of any other length falls through to the error at the end, so alpha can't be left
        // out.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 4)
        {
            var channels = new float[4];
            var index = 0;
            var valid = true;
            foreach (var item in value.EnumerateArray())
            {
                // Channels are fractions, so [255, 0, 0, 1] fails on its first number and the loop
                // stops there.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var channel) || channel < 0 || channel > 1)
                {
                    valid = false;
                    break;
                }
                channels[index++] = (float)channel;
            }
            if (valid)
            {
                return new ConfigColor(channels[0], channels[1], channels[2], channels[3]);
            }
        }
        // Reached for a wrong shape and for a bad channel, giving one problem for the whole
        // colour; channels already read are dropped in favour of white.
        Context.Error(At(name), $"expected a colour as four numbers [red, green, blue, alpha] each from 0 to 1, found {Describe(value)}");
        return ConfigColor.White;
    }

    /// <summary>
    /// Making the field optional only silences a missing one; a name that is present goes through
    /// the same checks in ReadImage either way.
    /// </summary>
    public ImageReference Image(string name, bool required = true)
    {
        if (!TryGet(name, required, out var value))
        {
            return ImageReference.None;
        }
        return ReadImage(value, At(name));
    }

    public IReadOnlyList<ImageReference> Images(string name)
    {
        if (!TryGet(name, true, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            Context.Error(At(name), $"expected a list of picture names, found {Describe(value)}");
            return [];
        }
        var images = new List<ImageReference>();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Adds an entry for bad names too (ImageReference.None), so the result is as long as
            // the JSON list.
            images.Add(ReadImage(item, At($"{name}[{index}]")));
            index++;
        }
        return images;
    }

    /// <summary>A localized text: an object of language code → text, with English ("en") required.</summary>
    public LocalizedText Text(string name)
    {
        if (!TryGet(name, true, out var value))
        {
            return LocalizedText.Empty;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            Context.Error(At(name), $"expected texts per language such as {{\"en\": \"...\"}}, found {Describe(value)}");
            return LocalizedText.Empty;
        }
        // Ignoring case makes "pt-BR" and "pt-br" the same language, so the second one is reported
        // below and the first is kept.
        var texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in value.EnumerateObject())
        {
            var at = At($"{name}.{property.Name}");
            if (!LanguageCode().IsMatch(property.Name))
            {
                Context.Error(at, $"'{property.Name}' is not a language code such as \"en\", \"de\" or \"pt-BR\"");
                continue;
            }
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                Context.Error(at, $"expected a text, found {Describe(property.Value)}");
                continue;
            }
            if (!texts.TryAdd(property.Name, property.Value.GetString() ?? string.Empty))
            {
                Context.Error(at, "language written twice");
            }
        }
        // English made only of spaces counts as missing. The other languages are returned all the
        // same.
        if (!texts.TryGetValue(LocalizedText.ENGLISH, out var english) || english.Trim().Length == 0)
        {
            Context.Error(At(name), "missing English text (\"en\")");
        }
        return new LocalizedText(texts);
    }

    /// <summary>A reference: the id of another record, a text or a whole number; empty for none.</summary>
    public string Ref(string name, bool required = true)
    {
        // An empty text is present, so it passes even when the reference is required and means
        // that nothing is referenced.
        if (!TryGet(name, required, out var value))
        {
            return string.Empty;
        }
        return ReadId(value, At(name)) ?? string.Empty;
    }

    /// <summary>A list of references with the field path of each entry.</summary>
    public IReadOnlyList<(string Id, ConfigLocation At)> Refs(string name)
    {
        if (!TryGet(name, true, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            Context.Error(At(name), $"expected a list of ids, found {Describe(value)}");
            return [];
        }
        var ids = new List<(string, ConfigLocation)>();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The path is stored with the id because problems found later, during the deferred
            // lookup, must still point at this entry.
            var at = At($"{name}[{index}]");
            var id = ReadId(item, at);
            if (id is not null)
            {
                ids.Add((id, at));
            }
            // Counts skipped entries as well: ["a", null, "b"] yields "a" at [0] and "b" at [2].
            index++;
        }
        return ids;
    }

    /// <summary>Resolves a list of references once all records are read; entries that name nothing are left out.</summary>
    public void ResolveList<T>(string name, Action<IReadOnlyList<T>> assign, string? expected = null)
        where T : ConfigRecord
    {
        // The ids are read now, while the document is open; only the lookup waits, since the
        // records may stand further down or in another file.
        var ids = Refs(name);
        Context.Defer(() =>
        {
            var records = new List<T>(ids.Count);
            foreach (var (id, at) in ids)
            {
                // ReadId lets an empty text through because it means "none" for a single
                // reference; in a list it makes no sense and is reported here.
                if (id.Length == 0)
                {
                    Context.Error(at, "empty id in a list of references");
                    continue;
                }
                if (Context.Resolve<T>(id, at, expected) is { } record)
                {
                    records.Add(record);
                }
            }
            // Called even when nothing was found or the field was missing, so the target then
            // receives an empty list and not null.
            assign(records);
        });
    }

    /// <summary>Resolves one reference once all records are read; returns the id as written (empty for none).</summary>
    public string Resolve<T>(string name, Action<T?> assign, bool required = true, string? expected = null)
        where T : ConfigRecord
    {
        var id = Ref(name, required);
        var at = At(name);
        // The callback runs in RunDeferred, long after this method has returned the id, and may
        // pass null to assign.
        Context.Defer(() => assign(Context.Resolve<T>(id, at, expected)));
        return id;
    }

    /// <summary>A nested object read field by field.</summary>
    public T Object<T>(string name, Func<FieldReader, T> read, Func<T> fallback, bool required = true)
    {
        if (!TryGet(name, required, out var value))
        {
            // The fallback is a function, so each failed read gets a new object instead of sharing
            // one that could be changed elsewhere.
            return fallback();
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            Context.Error(At(name), $"expected an object {{...}}, found {Describe(value)}");
            return fallback();
        }
        // A reader of its own keeps the names read in the inner object apart from those of the
        // outer one. For Price the prefix becomes "Price.", so paths stay relative to the record.
        var nested = new FieldReader(value, _location, $"{_prefix}{name}.", Context);
        var result = read(nested);
        // Must follow the read call, or all inner fields would look unknown.
        nested.Finish();
        return result;
    }

    /// <summary>A nested list of objects read field by field.</summary>
    public IReadOnlyList<T> ObjectList<T>(string name, Func<FieldReader, T> read, bool required = true)
    {
        if (!TryGet(name, required, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            Context.Error(At(name), $"expected a list [...], found {Describe(value)}");
            return [];
        }
        var items = new List<T>();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            var path = $"{_prefix}{name}[{index}]";
            // An entry that is no object is reported and left out, so the result can be shorter
            // than the JSON list, unlike in Images.
            if (item.ValueKind != JsonValueKind.Object)
            {
                Context.Error(_location.WithField(path), $"expected an object {{...}}, found {Describe(item)}");
            }
            else
            {
                var nested = new FieldReader(item, _location, path + ".", Context);
                items.Add(read(nested));
                nested.Finish();
            }
            // Advances for rejected entries too, so the paths that follow still match the JSON
            // positions.
            index++;
        }
        return items;
    }

    /// <summary>Reports the fields nobody read (misspelt or unknown) and fields written twice.</summary>
    public void Finish()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in _object.EnumerateObject())
        {
            // Keys starting with "//" are notes, and any number of them may share a name.
            if (property.Name.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            if (!seen.Add(property.Name))
            {
                Context.Error(At(property.Name), "field written twice");
                // A repeated field gets this one problem; the unknown-field test has already been
                // made on its first occurrence.
                continue;
            }
            if (!_read.Contains(property.Name))
            {
                // Looks for a name that was asked for and differs only in case: "health" in an
                // enemy record gives the hint 'Health'.
                var hint = _read.FirstOrDefault(known => string.Equals(known, property.Name, StringComparison.OrdinalIgnoreCase));
                Context.Error(At(property.Name), hint is null ? "unknown field" : $"unknown field; field names are case-sensitive, did you mean '{hint}'?");
            }
        }
    }

    /// <summary>
    /// Needs an enumeration based on int, because IsDefined throws when the number's type differs
    /// from the underlying type.
    /// </summary>
    public static void CheckEnum<TEnum>(int number, ConfigLocation at, ConfigLoadContext context)
        where TEnum : struct, Enum
    {
        if (System.Enum.IsDefined(typeof(TEnum), number))
        {
            return;
        }
        // Lists each member with its number; for ConfigSeverity and 7 the message reads "7 is not
        // a ConfigSeverity value (0 Error, 1 Warning)".
        var members = string.Join(", ", System.Enum.GetValues<TEnum>().Select(member => $"{Convert.ToInt32(member, CultureInfo.InvariantCulture)} {member}"));
        context.Error(at, $"{number} is not a {typeof(TEnum).Name} value ({members})");
    }

    public static bool TryParseDate(string text, out DateTime date, out string problem)
    {
        date = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        // A bare calendar date carries no offset, so it is tried first and marked as midnight UTC
        // without any conversion.
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            date = DateTime.SpecifyKind(day, DateTimeKind.Utc);
            problem = string.Empty;
            return true;
        }
        string[] formats = ["yyyy-MM-dd'T'HH:mmzzz", "yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz"];
        // The zzz in the formats matches a numeric offset, so a final Z is rewritten: "12:00:00Z"
        // becomes "12:00:00+00:00".
        var normalized = text.EndsWith('Z') ? text[..^1] + "+00:00" : text;
        if (!DateTimeOffset.TryParseExact(normalized, formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment))
        {
            problem = $"'{text}' is not a date; write \"2025-03-01\" or \"2025-03-01T12:00:00Z\" (ISO 8601, UTC)";
            return false;
        }
        // A time with an offset such as +02:00 parses but is refused, not converted.
        if (moment.Offset != TimeSpan.Zero)
        {
            problem = $"'{text}' is not in UTC; write the time in UTC ending in Z";
            return false;
        }
        date = moment.UtcDateTime;
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Words a value for the "found ..." part of the messages. Numbers are shown as written in the
    /// file, so 1.50 stays 1.50, and lists and objects are only named by kind.
    /// </summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(value.GetString() ?? string.Empty)}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Texts of up to 40 characters stay whole; one of 41 is cut to 37 plus three dots, which makes
    /// 40 again.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    /// <summary>
    /// Null means the value can't be an id at all and has been reported; an empty string is a valid
    /// answer, which the callers interpret.
    /// </summary>
    private string? ReadId(JsonElement value, ConfigLocation at)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                var id = value.GetString() ?? string.Empty;
                if (id.Trim().Length != id.Length)
                {
                    // Unlike the loader's check of a record's own id, this reports the spaces but
                    // still returns the id as written.
                    Context.Error(at, $"id '{id}' has spaces at its start or end");
                }
                return id;
            // Whole numbers become text in the same culture-free form the loader uses for record
            // ids, so a reference 42 finds the record "42".
            case JsonValueKind.Number when value.TryGetInt64(out var number):
                return number.ToString(CultureInfo.InvariantCulture);
            default:
                Context.Error(at, $"expected an id (a text or a whole number), found {Describe(value)}");
                return null;
        }
    }

    private ImageReference ReadImage(JsonElement value, ConfigLocation at)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            Context.Error(at, $"expected a picture name such as \"enemies/imp.png\", found {Describe(value)}");
            return ImageReference.None;
        }
        var path = value.GetString() ?? string.Empty;
        // An empty name stands for "no picture" and raises no problem, even in a required field.
        if (path.Length == 0)
        {
            return ImageReference.None;
        }
        // The pattern allows dots inside names, so "enemies/../imp.png" would match it; the split
        // rejects "." and ".." as path parts.
        if (!ImagePath().IsMatch(path) || path.Split('/').Any(part => part is "." or ".."))
        {
            Context.Error(at, $"'{path}' is not a picture name: write a path under {ConfigFiles.IMAGES_FOLDER}/ with forward slashes, letters, digits, '_', '-' or '.', ending in .png or .jpg");
            return ImageReference.None;
        }
        var image = new ImageReference(path);
        // Only accepted names get here. Each use is recorded with its own location, and Load
        // passes the collection on to the result.
        Context.Images.Add(new ConfigImage(at, image));
        return image;
    }

    /// <summary>
    /// Two or three lower-case letters, then optional parts of two to eight letters or digits: "en"
    /// and "pt-BR" match, "EN" and "english" do not.
    /// </summary>
    [GeneratedRegex("^[a-z]{2,3}(-[A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageCode();

    /// <summary>
    /// Parts are joined by single forward slashes, so a leading slash, a double slash or a
    /// backslash fails. The ending is case-sensitive and may also be .jpeg: "enemies/imp.png"
    /// matches, "enemies/imp.PNG" does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_\\-.]+(/[A-Za-z0-9_\\-.]+)*\\.(png|jpg|jpeg)$")]
    private static partial Regex ImagePath();
}
