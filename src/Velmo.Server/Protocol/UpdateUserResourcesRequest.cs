/*
 * Carries a request's resource items in one list, empty until filled.
 */
namespace Velmo.Server.Protocol;

public sealed class UpdateUserResourcesRequest
{
    public List<ResourceDto> Resources = [];
}
