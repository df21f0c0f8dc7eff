using System.Globalization;
using Velmo.LiveOps.Client;

namespace Velmo.LiveService;

/// <summary>
/// The lines of our own that tell a player what a purchase did: what a purchase in coins or crystals gave
/// ("+1,100 crystals"), or why a payment gave nothing ("Purchase cancelled").
/// </summary>
public static class PurchaseReceipt
{
    public const string CancelledText = "Purchase cancelled";
    public const string FailedText = "Nothing was bought. Please try again later.";

    /// <summary>"+1,100 crystals": a count in the game's number style (thousands separated) and what it counts.</summary>
    public static string Gained(int count, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"+{count:N0} {what}").TrimEnd();

    /// <summary>The line for a purchase that ended without success.</summary>
    public static string Failed(LiveOpsError? error) => error?.Code == LiveOpsErrorCode.Cancelled ? CancelledText : FailedText;
}
