using System.Globalization;
using Velmo.LiveOps.Client;

namespace Velmo.LiveOps;

/// <summary>
/// The line of our own that tells a player what a purchase did: what it gave ("+1,100 crystals", "+3 Epic chest"),
/// or why it gave nothing ("Purchase cancelled").
/// </summary>
public static class PurchaseReceipt
{
    public const string CancelledText = "Purchase cancelled";
    public const string FailedText = "Nothing was bought. Please try again later.";

    /// <summary>
    /// What a store item gives: its reward's items, each "+count name"; the first purchase of an item whose reward
    /// is a resource counts it twice, as the service grants it.
    /// </summary>
    public static string Gained(StoreItem item, DataEditor data, bool firstPurchase)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(data);
        var parts = new List<string>();
        for (var i = 0; i < item.Reward.Items.Count; i++)
        {
            var reward = item.Reward.Items[i];
            var resource = reward.Item is { } r ? data.MyItems.FirstOrDefault(m => m.Id == r.Id) : null;
            var count = reward.Count;
            if (i == 0 && firstPurchase && resource is not null && IsResource(resource.ClientID))
            {
                count *= 2;
            }
            var name = data.Text(reward.Item?.Name);
            parts.Add(Gained(count, resource is not null && IsResource(resource.ClientID) ? name.ToLowerInvariant() : name));
        }
        return string.Join(", ", parts);
    }

    /// <summary>"+1,100 crystals": a count in the game's number style (thousands separated) and what it counts.</summary>
    public static string Gained(int count, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"+{count:N0} {what}").TrimEnd();

    /// <summary>The line for a purchase that ended without success.</summary>
    public static string Failed(LiveOpsError? error) => error?.Code == LiveOpsErrorCode.Cancelled ? CancelledText : FailedText;

    private static bool IsResource(string clientId) =>
        clientId is "Coins" or "Crystals" or "Energy";
}
