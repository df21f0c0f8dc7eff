/*
 * Carries GirlDto progress records to the backend, none by default.
 */
namespace Velmo.Protocol.RequestAndResponse;

public sealed class UpdateGirlsRequest
{
    public List<GirlDto> Girls = [];
}
