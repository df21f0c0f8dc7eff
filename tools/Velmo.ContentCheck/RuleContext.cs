using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>What every rule works on: the loaded configuration and the list of problems being collected.</summary>
public sealed class RuleContext
{
    private readonly List<ConfigProblem> _problems;

    public RuleContext(ConfigLoadResult load, List<ConfigProblem> problems)
    {
        Load = load;
        _problems = problems;
    }

    public ConfigLoadResult Load { get; }

    public DataEditor Data => Load.Data;

    public void Error(ConfigRecord record, string field, string message) => Error(Load.Locate(record, field), message);

    public void Warning(ConfigRecord record, string field, string message) => Warning(Load.Locate(record, field), message);

    /// <summary>Adds an error, unless loading already reported this field (a missing or malformed value reads as a default that rules would flag again).</summary>
    public void Error(ConfigLocation location, string message) => Add(ConfigSeverity.Error, location, message);

    public void Warning(ConfigLocation location, string message) => Add(ConfigSeverity.Warning, location, message);

    /// <summary>Whether loading already reported this field, so rules that compare it stay quiet.</summary>
    public bool WasReported(ConfigRecord record, string field)
    {
        var location = Load.Locate(record, field);
        return Load.Problems.Any(problem => problem.Location == location);
    }

    /// <summary>
    /// Reports a required reference that reads as absent, unless loading already reported that field
    /// (an unknown id), so each fault is named once.
    /// </summary>
    public void RequireReference(ConfigRecord record, string field, object? resolved, string expected)
    {
        if (resolved is not null)
        {
            return;
        }
        if (!WasReported(record, field))
        {
            Error(record, field, $"missing reference: write the id of {expected}");
        }
    }

    /// <summary>The girl of the roster whose <c>GirlType</c> equals <paramref name="girlType"/> ignoring case.</summary>
    public GirlStaticData? FindGirl(string girlType) =>
        (Data.GirlsData?.Girls ?? [])
            .Select(girl => girl.GeneralData)
            .FirstOrDefault(general => general is not null && general.GirlType.Length > 0 && string.Equals(general.GirlType, girlType, StringComparison.OrdinalIgnoreCase));

    public static ConfigLocation FileLocation(string file) => new(file, string.Empty, string.Empty);

    private void Add(ConfigSeverity severity, ConfigLocation location, string message)
    {
        if (location.Field.Length > 0 && Load.Problems.Any(problem => problem.Location == location))
        {
            return;
        }
        _problems.Add(new ConfigProblem(severity, location, message));
    }
}
