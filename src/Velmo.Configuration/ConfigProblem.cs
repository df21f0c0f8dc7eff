namespace Velmo.Configuration;

/// <summary>One error or warning found in the configuration.</summary>
public sealed record ConfigProblem(ConfigSeverity Severity, ConfigLocation Location, string Message)
{
    public bool IsError => Severity == ConfigSeverity.Error;

    public override string ToString() => $"{(IsError ? "error" : "warning")}: {Location}: {Message}";
}
