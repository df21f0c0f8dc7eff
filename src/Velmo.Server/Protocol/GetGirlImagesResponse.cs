/*
 * Holds image strings; the field name Images is the JSON name.
 */
namespace Velmo.Server.Protocol;

public sealed class GetGirlImagesResponse
{
    public List<string> Images = [];
}
