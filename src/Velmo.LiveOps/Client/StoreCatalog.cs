using Velmo.Configuration;

namespace Velmo.LiveOps.Client;

/// <summary>What the client reads of the store in the configuration: how each item is paid, and the active pages.</summary>
internal sealed class StoreCatalog
{
    public static readonly StoreCatalog Empty = new(DataEditor.Empty);

    public StoreCatalog(DataEditor data)
    {
        Data = data;
        ActivePages = data.Store is { } store
            ? [.. store.ActivePages.Select(page => new LiveOpsStorePage(page.Id, [.. page.Slots.Select(item => item.Id)]))]
            : [];
    }

    /// <summary>The whole configuration the catalog was read from.</summary>
    public DataEditor Data { get; }

    public IReadOnlyList<LiveOpsStorePage> ActivePages { get; }

    /// <summary>The store or banner item with this id (exact comparison), or absent.</summary>
    public StoreItem? Find(string id) => Data.Get<StoreItem>(id);
}
