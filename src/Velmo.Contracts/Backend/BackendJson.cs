using System.Text.Json;
using System.Text.Json.Serialization;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Contracts;

/// <summary>
/// The JSON mapping of the game backend's records, for the game's client and the server alike: public fields under
/// their exact names, in declaration order; members matched by exact name, unknown members ignored, missing
/// members left as the record's constructor set them.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false,
    MaxDepth = 16)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(ResourceDto))]
[JsonSerializable(typeof(GetUserResourcesResponse))]
[JsonSerializable(typeof(UpdateUserResourcesRequest))]
[JsonSerializable(typeof(GirlDto))]
[JsonSerializable(typeof(GetGirlsResponse))]
[JsonSerializable(typeof(UpdateGirlsRequest))]
[JsonSerializable(typeof(GetGirlImagesResponse))]
[JsonSerializable(typeof(SetGirlImagesRequest))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(List<DialogueDto>))]
public sealed partial class BackendJson : JsonSerializerContext
{
}
