/*
 * Carries ResourceDto name and value pairs to the backend, none by default.
 */
namespace Velmo.Protocol.RequestAndResponse;

public sealed class UpdateUserResourcesRequest
{
    public List<ResourceDto> Resources = [];
}
