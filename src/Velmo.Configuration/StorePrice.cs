namespace Velmo.Configuration;

/// <summary>The price of a store item.</summary>
public sealed class StorePrice
{
    public PriceType Type { get; set; }

    /// <summary>For <see cref="PriceType.Hard"/>: the platform product id.</summary>
    public string ProductId { get; set; } = string.Empty;

    /// <summary>For <see cref="PriceType.Hard"/>: the price in the platform's currency.</summary>
    public decimal Amount { get; set; }

    /// <summary>For <see cref="PriceType.Soft"/>: the inventory items taken.</summary>
    public IReadOnlyList<ItemAmount> Items { get; set; } = [];
}
