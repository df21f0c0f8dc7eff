using Velmo.Configuration;

namespace Velmo.User;

/// <summary>What the resources need of the live-operations layer: inventory counts, the purchase event and the energy rules.</summary>
internal interface IUserLiveService
{
    /// <summary>The energy rules of the configuration; absent when the configuration has none.</summary>
    CommonData? CommonData { get; }

    int GetItemCount(string id);

    /// <summary>Adds to the item; <paramref name="reason"/> is a <see cref="Velmo.LiveOps.Client.GrantReason"/>, <paramref name="reference"/> an event rung's.</summary>
    void AddItemCount(string id, int amount, string reason, string? reference = null);

    void RemoveItemCount(string id, int amount);

    /// <summary>A purchase paid with inventory items succeeded; the counts have changed.</summary>
    event Action? SoftItemChanged;
}
