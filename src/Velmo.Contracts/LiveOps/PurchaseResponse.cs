namespace Velmo.Contracts.LiveOps;

/// <summary>The outcome of a purchase paid with inventory items, with the profile after it.</summary>
public sealed class PurchaseResponse
{
    // Why a purchase was refused, as Error carries it.
    public const string INSUFFICIENT_FUNDS = "InsufficientFunds";
    public const string ADS_UNAVAILABLE = "AdsUnavailable";
    public const string PRICE_NOT_PAYABLE = "PriceNotPayable";

    public bool Success;
    public string Error = "";
    public ProfileResponse Profile = new();
}
