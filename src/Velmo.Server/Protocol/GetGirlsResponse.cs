/*
 * Wraps the girl records in a list that starts empty, not null.
 */
namespace Velmo.Server.Protocol;

public sealed class GetGirlsResponse
{
    public List<GirlDto> Girls = [];
}
