namespace Velmo.Server.LiveOps.Protocol;

/// <summary>The outcome of a purchase paid with inventory items, with the profile after it.</summary>
public sealed class PurchaseResponse
{
    public bool Success;
    public string Error = "";
    public ProfileResponse Profile = new();
}
