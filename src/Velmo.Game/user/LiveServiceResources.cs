/*
 * Forwards UserManager's inventory calls to the static LiveServiceManager and keeps no state, so
 * counts and rules are read afresh on each call.
 */
using Velmo.Configuration;
using Velmo.LiveService;

namespace Velmo.User;

/// <summary>The resources' view of the live-service manager.</summary>
internal sealed class LiveServiceResources : IUserLiveService
{
    public CommonData? CommonData => LiveServiceManager.Data.CommonData;

    public int GetItemCount(string id) => LiveServiceManager.GetItemCount(id);

    public void AddItemCount(string id, int amount, string reason, string? reference = null) => LiveServiceManager.AddItemCount(id, amount, reason, reference);

    public void RemoveItemCount(string id, int amount) => LiveServiceManager.RemoveItemCount(id, amount);

    /// <summary>
    /// Handlers attach to the manager's own event, so one added through this instance stays
    /// subscribed after the instance is dropped, until removed.
    /// </summary>
    public event Action? SoftItemChanged
    {
        add => LiveServiceManager.SoftItemChanged += value;
        remove => LiveServiceManager.SoftItemChanged -= value;
    }
}
