/*
 * Carries a request's girl records in one list, empty until filled.
 */
namespace Velmo.Server.Protocol;

public sealed class UpdateGirlsRequest
{
    public List<GirlDto> Girls = [];
}
