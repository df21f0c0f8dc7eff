namespace Velmo.Contracts.LiveOps;

/// <summary>A refused op and the rule it broke.</summary>
public sealed class OpRefusal
{
    public string OpId = "";
    public string Error = "";
}
