using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmo.Server.Protocol;

/// <summary>
/// JSON mapping of the wire records: public fields under their exact names, in declaration order;
/// member names match exactly and unknown members are ignored.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false,
    MaxDepth = 16)]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(GetUserResourcesResponse))]
[JsonSerializable(typeof(UpdateUserResourcesRequest))]
[JsonSerializable(typeof(GetGirlsResponse))]
[JsonSerializable(typeof(UpdateGirlsRequest))]
[JsonSerializable(typeof(GetGirlImagesResponse))]
[JsonSerializable(typeof(SetGirlImagesRequest))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(List<DialogueDto>))]
public sealed partial class ProtocolJson : JsonSerializerContext
{
}
