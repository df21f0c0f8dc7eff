/*
 * Carries a request's image ids in one list, empty until filled.
 */
namespace Velmo.Server.Protocol;

public sealed class SetGirlImagesRequest
{
    public List<string> Images = [];
}
