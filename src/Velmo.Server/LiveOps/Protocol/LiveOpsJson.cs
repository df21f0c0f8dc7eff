using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmo.Server.LiveOps.Protocol;

/// <summary>JSON mapping of the live-operations records: public fields under their exact names.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false,
    MaxDepth = 16)]
[JsonSerializable(typeof(SessionRequest))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(PlatformLoginRequest))]
[JsonSerializable(typeof(ConfigResponse))]
[JsonSerializable(typeof(ProfileResponse))]
[JsonSerializable(typeof(ProfileOpsRequest))]
[JsonSerializable(typeof(ProfileOp))]
[JsonSerializable(typeof(PurchaseRequest))]
[JsonSerializable(typeof(PurchaseResponse))]
[JsonSerializable(typeof(PaymentRecord))]
[JsonSerializable(typeof(PaymentList))]
[JsonSerializable(typeof(ReceiptRequest))]
[JsonSerializable(typeof(CompleteResponse))]
[JsonSerializable(typeof(TimeResponse))]
[JsonSerializable(typeof(ReceiptPayload))]
[JsonSerializable(typeof(LoginPayload))]
[JsonSerializable(typeof(BackendTicketResponse))]
[JsonSerializable(typeof(LedgerResponse))]
[JsonSerializable(typeof(ReconcileRequest))]
[JsonSerializable(typeof(ReconcileResponse))]
public sealed partial class LiveOpsJson : JsonSerializerContext
{
}
