/*
 * Carries GirlDto progress records in a list that starts empty.
 */
namespace Velmo.Protocol.RequestAndResponse;

public sealed class GetGirlsResponse
{
    public List<GirlDto> Girls = [];
}
