namespace Velmo.Configuration;

/// <summary>What loading the configuration produced: the data, the problems met and where each record stands.</summary>
public sealed class ConfigLoadResult
{
    private readonly IReadOnlyDictionary<ConfigRecord, ConfigLocation> _locations;

    internal ConfigLoadResult(
        DataEditor data,
        IReadOnlyList<ConfigProblem> problems,
        IReadOnlyList<ConfigImage> images,
        IReadOnlyList<string> files,
        IReadOnlyDictionary<ConfigRecord, ConfigLocation> locations)
    {
        Data = data;
        Problems = problems;
        Images = images;
        Files = files;
        _locations = locations;
    }

    public DataEditor Data { get; }

    /// <summary>Problems found while reading: malformed JSON, wrong field kinds, unknown fields, duplicate ids, dangling references.</summary>
    public IReadOnlyList<ConfigProblem> Problems { get; }

    /// <summary>Every picture reference met, with the field that holds it.</summary>
    public IReadOnlyList<ConfigImage> Images { get; }

    /// <summary>The names of the files that were read.</summary>
    public IReadOnlyList<string> Files { get; }

    public bool HasErrors => Problems.Any(problem => problem.IsError);

    /// <summary>Whether an error was found in a record's field or anything inside it ("Price" covers "Price.Items[0].Count").</summary>
    public bool HasErrorIn(ConfigRecord record, string field)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(field);
        if (!_locations.TryGetValue(record, out var location))
        {
            return false;
        }
        return Problems.Any(problem => problem.IsError
            && problem.Location.File == location.File
            && problem.Location.Record == location.Record
            && IsWithin(problem.Location.Field, field));
    }

    /// <summary>Where a loaded record stands, with <paramref name="field"/> as the field path.</summary>
    public ConfigLocation Locate(ConfigRecord record, string field = "")
    {
        ArgumentNullException.ThrowIfNull(record);
        return _locations.TryGetValue(record, out var location)
            ? location.WithField(field)
            : new ConfigLocation(ConfigFiles.FileOf(record.GetType().Name) ?? string.Empty, record.Id, field);
    }

    private static bool IsWithin(string path, string field) =>
        path.StartsWith(field, StringComparison.Ordinal)
        && (path.Length == field.Length || path[field.Length] is '.' or '[');
}
