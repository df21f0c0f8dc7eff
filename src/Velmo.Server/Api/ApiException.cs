namespace Velmo.Server.Api;

/// <summary>A request that cannot be served: answered with <see cref="Status"/> and the message as the error body.</summary>
internal sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static ApiException BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
}
