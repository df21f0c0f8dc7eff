namespace Velmo.Server.LiveOps;

/// <summary>What the service needs of a store item: how it is paid and what it grants.</summary>
internal sealed record CatalogStoreItem(
    string Id,
    int PriceType,
    string ProductId,
    decimal HardAmount,
    IReadOnlyList<CatalogAmount> Price,
    IReadOnlyList<CatalogAmount> Reward,
    bool IsBanner = false)
{
    public const int HARD = 0;
    public const int SOFT = 1;
    public const int ADS = 2;

    public string HardAmountText => HardAmount.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
