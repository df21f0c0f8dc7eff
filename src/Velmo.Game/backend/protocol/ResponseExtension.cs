namespace Velmo.Protocol;

public static class ResponseExtension
{
    /// <summary>Wraps a value in a successful envelope.</summary>
    public static Response<T> ToResponse<T>(this T result) => new(result);
}
