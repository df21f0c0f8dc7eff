namespace Velmo.Contracts.LiveOps;

/// <summary>How many of one inventory item a player holds.</summary>
public sealed class InventoryAmount
{
    public string ItemId = "";
    public int Amount;

    public InventoryAmount()
    {
    }

    public InventoryAmount(string itemId, int amount)
    {
        ItemId = itemId;
        Amount = amount;
    }
}
