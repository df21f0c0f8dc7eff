namespace Velmo.Configuration;

/// <summary>Extra dialogue scripts for one girl, as the JSON text the messenger parses.</summary>
public sealed class AdditionalGirlsDialoguesData : ConfigRecord
{
    public string JSON { get; set; } = string.Empty;

    public string GirlType { get; set; } = string.Empty;
}
