/*
 * Carries the image strings to store; an untouched list is empty.
 */
namespace Velmo.Protocol.RequestAndResponse;

public sealed class SetGirlImagesRequest
{
    public List<string> Images = [];
}
