/*
 * Carries image strings in a list that starts empty, not null.
 */
namespace Velmo.Protocol.RequestAndResponse;

public sealed class GetGirlImagesResponse
{
    public List<string> Images = [];
}
