/*
 * Carries the login answer; its fields reach JSON in declaration order.
 */
namespace Velmo.Server.Protocol;

public sealed class LoginResponse
{
    public int UserId;
    public string Token = "";
    public string UserCreated = "";
}
