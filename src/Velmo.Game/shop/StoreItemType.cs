namespace Velmo.ShopModule;

/// <summary>The kinds of shop entry.</summary>
public enum StoreItemType
{
    Resource,
    Lootbox,
    Banner,
}
