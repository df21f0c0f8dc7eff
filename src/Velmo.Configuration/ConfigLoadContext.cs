namespace Velmo.Configuration;

/// <summary>State of one load: the records read so far, the references still to resolve and the problems found.</summary>
internal sealed class ConfigLoadContext
{
    private readonly Dictionary<string, (ConfigRecord Record, ConfigLocation Location)> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _idByFolded = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Action> _deferred = [];

    public List<ConfigProblem> Problems { get; } = [];

    public List<ConfigImage> Images { get; } = [];

    public List<ConfigRecord> Records { get; } = [];

    public Dictionary<ConfigRecord, ConfigLocation> Locations { get; } = new(ReferenceEqualityComparer.Instance);

    public void Error(ConfigLocation location, string message) => Problems.Add(new ConfigProblem(ConfigSeverity.Error, location, message));

    public void Warning(ConfigLocation location, string message) => Problems.Add(new ConfigProblem(ConfigSeverity.Warning, location, message));

    public void Add(ConfigRecord record, ConfigLocation location, bool hasId)
    {
        Records.Add(record);
        Locations[record] = location;
        if (!hasId)
        {
            return;
        }
        // Ids are unique ignoring case, because some lookups (purchases, girls) ignore case.
        if (_idByFolded.TryGetValue(record.Id, out var existing))
        {
            var first = _byId[existing];
            Error(location.WithField("Id"), $"duplicate id '{record.Id}': {first.Record.GetType().Name} '{existing}' in {first.Location.File} already has it (ids are compared ignoring case)");
            return;
        }
        _idByFolded[record.Id] = record.Id;
        _byId[record.Id] = (record, location);
    }

    /// <summary>Runs <paramref name="action"/> once every record has been read.</summary>
    public void Defer(Action action) => _deferred.Add(action);

    public void RunDeferred()
    {
        foreach (var action in _deferred)
        {
            action();
        }
        _deferred.Clear();
    }

    /// <summary>
    /// The record <paramref name="id"/> names when it is a <typeparamref name="T"/>. Empty reads as absent silently;
    /// an unknown id or a record of another type reads as absent and is reported.
    /// </summary>
    public T? Resolve<T>(string id, ConfigLocation at, string? expected = null)
        where T : ConfigRecord
    {
        if (id.Length == 0)
        {
            return null;
        }
        expected ??= typeof(T).Name;
        if (_byId.TryGetValue(id, out var found))
        {
            if (found.Record is T typed)
            {
                return typed;
            }
            Error(at, $"'{id}' is a {found.Record.GetType().Name} ({found.Location.File}), expected {Article(expected)}");
            return null;
        }
        var hint = _idByFolded.TryGetValue(id, out var other) ? $" (did you mean '{other}'? ids are case-sensitive in references)" : string.Empty;
        Error(at, $"'{id}' names no record; expected the id of {Article(expected)}{hint}");
        return null;
    }

    private static string Article(string noun) => ("AEIOU".Contains(noun[0], StringComparison.Ordinal) ? "an " : "a ") + noun;
}
