namespace Velmo.Protocol.RequestAndResponse;

public sealed class LoginResponse
{
    public int UserId;

    /// <summary>The bearer token of every later request.</summary>
    public string Token = "";

    public string UserCreated = "";
}
