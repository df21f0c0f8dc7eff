/*
 * Holds the item counts, the energy rules and the server time in one object that tests set
 * directly. Changing a count or the time notifies nobody; a test calls RaiseSoftItemChanged
 * itself.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.User;

namespace Velmo.Game.Tests.User;

/// <summary>An inventory and a server clock that the test moves.</summary>
internal sealed class FakeLiveService : IUserLiveService, IServerClock
{
    public Dictionary<string, int> Items { get; } = new(StringComparer.Ordinal) { ["Coins"] = 0, ["Crystals"] = 0, ["Energy"] = 0 };

    public CommonData? CommonData { get; set; }

    public DateTime UtcNow { get; set; }

    public event Action? SoftItemChanged;

    public int GetItemCount(string id) => Items.GetValueOrDefault(id);

    /// <summary>The reason of every addition, in order.</summary>
    public List<string> Reasons { get; } = [];

    /// <summary>
    /// The reason is recorded even when the id is unknown and no count changes.
    /// </summary>
    public void AddItemCount(string id, int amount, string reason, string? reference = null)
    {
        Reasons.Add(reason);
        if (Items.ContainsKey(id))
        {
            Items[id] += amount;
        }
    }

    /// <summary>
    /// There is no floor at zero, so a test sees any clamping UserManager does.
    /// </summary>
    public void RemoveItemCount(string id, int amount)
    {
        if (Items.ContainsKey(id))
        {
            Items[id] -= amount;
        }
    }

    public void RaiseSoftItemChanged() => SoftItemChanged?.Invoke();
}
