using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmo.Contracts.LiveOps;

/// <summary>
/// The JSON mapping of the live-operations records, for the service's client and the server alike: public fields
/// under their exact names, in declaration order; members matched by exact name.
/// </summary>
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
[JsonSerializable(typeof(EmptyRequest))]
[JsonSerializable(typeof(ErrorResponse))]
public sealed partial class LiveOpsJson : JsonSerializerContext
{
}
