namespace Velmo.Configuration;

/// <summary>A page of the store: a title and its slots, each naming a store or banner item.</summary>
public class StorePage : ConfigRecord
{
    public LocalizedText Name { get; set; } = LocalizedText.Empty;

    /// <summary>Whether the store shows the page.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The items of the page in slot order; a slot naming no item is left out.</summary>
    public IReadOnlyList<StoreItem> Slots { get; set; } = [];
}
