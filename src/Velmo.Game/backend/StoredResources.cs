using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Backend;

/// <summary>
/// The player's backend resource items as one read answered them, looked up by item id (the first item of an id,
/// compared ordinally). The backend answers with all of them; each API helper picks its own.
/// </summary>
public sealed class StoredResources
{
    private readonly List<ResourceDto> _items;

    private StoredResources(List<ResourceDto> items) => _items = items;

    /// <summary>
    /// Reads the items. A failed request, or an answer without success (reported, so the error panel shows, with
    /// what could not be read), fails the task: nothing reads as "not stored" when nothing was read.
    /// </summary>
    public static async Task<StoredResources> ReadAsync(string what)
    {
        var client = BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
        return From(BackendManager.Succeeded(await client.GetUserResources(), what));
    }

    /// <summary>The items of an answer the caller has checked (none when it carries no record).</summary>
    public static StoredResources From(Response<GetUserResourcesResponse> response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return new StoredResources(response.Result?.Resources ?? []);
    }

    /// <summary>The stored value of the item, or null when it is not stored.</summary>
    public int? Find(string itemId) => _items.Find(r => r.ItemId == itemId)?.Value;
}
