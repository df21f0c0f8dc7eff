/*
 * Carries named integers as ResourceDto entries; the list starts empty.
 */
namespace Velmo.Protocol.RequestAndResponse;

public sealed class GetUserResourcesResponse
{
    public List<ResourceDto> Resources = [];
}
