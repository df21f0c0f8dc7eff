namespace Velmo.Configuration;

/// <summary>A record of the live-operations configuration: every record has an id unique within the configuration.</summary>
public abstract class ConfigRecord
{
    public string Id { get; set; } = string.Empty;
}
