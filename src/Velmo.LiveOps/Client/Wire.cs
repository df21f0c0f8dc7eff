using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmo.LiveOps.Client;

// The service's wire records, as the client reads and writes them.

internal sealed class WireSession
{
    public string PlayerId { get; set; } = "";
    public string? DeviceSecret { get; set; }
    public string Token { get; set; } = "";
    public string ServerTime { get; set; } = "";
}

internal sealed class WireSigned
{
    /// <summary>
    /// Base64url of the payload's JSON bytes when OstrelSandbox signs it. The signature covers
    /// those exact bytes, so decoding and serializing the payload again could invalidate it.
    /// </summary>
    public string Payload { get; set; } = "";
    public string Signature { get; set; } = "";
}

internal sealed class WireConfig
{
    public string Branch { get; set; } = "";
    public int Environment { get; set; }
    public string DeployVersion { get; set; } = "";
    public Dictionary<string, string> Files { get; set; } = [];
    public Dictionary<string, string> Images { get; set; } = [];
}

internal sealed class WireAmount
{
    public string ItemId { get; set; } = "";
    public int Amount { get; set; }
}

internal sealed class WireProfile
{
    public string PlayerId { get; set; } = "";
    public int Level { get; set; }
    public List<WireAmount> Inventory { get; set; } = [];
    public List<string> Purchased { get; set; } = [];
    public List<string> Rejected { get; set; } = [];
}

internal sealed class WireOp
{
    public string OpId { get; set; } = "";
    public string Kind { get; set; } = "";
    public string? ItemId { get; set; }
    public int Amount { get; set; }
    public string? Reason { get; set; }
    public string? Ref { get; set; }
}

internal sealed class WirePurchase
{
    public bool Success { get; set; }
    public string Error { get; set; } = "";
    public WireProfile Profile { get; set; } = new();
}

internal sealed class WirePayment
{
    public string OrderId { get; set; } = "";
    public string StoreItemId { get; set; } = "";
    public string ProductId { get; set; } = "";
    /// <summary>
    /// Text here, as in the signed receipt, whereas inventory amounts are integers.
    /// </summary>
    public string Amount { get; set; } = "";
    /// <summary>
    /// Travels as text, while LiveOpsPurchase holds a PurchaseStatus, so a conversion lies between
    /// the two.
    /// </summary>
    public string Status { get; set; } = "";
    public string CreatedAt { get; set; } = "";
}

internal sealed class WirePayments
{
    public List<WirePayment> Payments { get; set; } = [];
}

internal sealed class WireComplete
{
    public WirePayment Payment { get; set; } = new();
    public bool Granted { get; set; }
    public WireProfile Profile { get; set; } = new();
}

internal sealed class WireReconcile
{
    public List<string> Restored { get; set; } = [];
}

internal sealed class WireTicket
{
    public string Ticket { get; set; } = "";
    public string ExpiresAt { get; set; } = "";
}

internal sealed class WireError
{
    /// <summary>
    /// ServiceConnection puts the status number in place of an empty message.
    /// </summary>
    public string Message { get; set; } = "";
}

internal static class WireJson
{
    /// <summary>
    /// Names must match in case: "message" would not fill Message. Null properties are written out
    /// as null. LocalFiles uses the same options, so a change here also affects how files already
    /// on the device are read.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}
