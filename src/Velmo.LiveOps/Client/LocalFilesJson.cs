using System.Text.Json.Serialization;
using Velmo.Contracts.LiveOps;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveOps.Client;

/// <summary>
/// The JSON mapping of the client's files in the data folder: the cached configuration, the device secrets, the
/// unsent ops, the sandbox's account and kept receipts. Members under their exact names, as the service's records.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(LiveOpsClient.CachedConfig))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<ProfileOp>))]
[JsonSerializable(typeof(OstrelSandbox.AccountFile))]
[JsonSerializable(typeof(OstrelAdapter.KeptReceipt))]
internal sealed partial class LocalFilesJson : JsonSerializerContext
{
}
