namespace Velmo.LiveOps.Ostrel;

/// <summary>What the payment window shows: the item's name and its price in the platform's currency.</summary>
public sealed record OstrelPaymentRequest(string OrderId, string ProductId, string ItemName, decimal Price)
{
    /// <summary>The platform's currency, shown with its coin sprite.</summary>
    public const string CURRENCY = "OstrelCoin";
}
