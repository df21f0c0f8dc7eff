namespace Velmo.Server.LiveOps.Protocol;

/// <summary>A refused op and the rule it broke.</summary>
public sealed class OpRefusal
{
    public string OpId = "";
    public string Error = "";
}
