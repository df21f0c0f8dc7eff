/*
 * Carries resource records as one JSON object whose list starts empty.
 */
namespace Velmo.Server.Protocol;

public sealed class GetUserResourcesResponse
{
    public List<ResourceDto> Resources = [];
}
