namespace Velmo.Contracts.LiveOps;

/// <summary>The published configuration: file name → JSON text, and picture path → content hash.</summary>
public sealed class ConfigResponse
{
    public string Branch = "";
    public int Environment;
    public string DeployVersion = "";
    public Dictionary<string, string> Files = [];
    public Dictionary<string, string> Images = [];
}
