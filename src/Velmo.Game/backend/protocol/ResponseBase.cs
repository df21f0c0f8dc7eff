namespace Velmo.Protocol;

/// <summary>The envelope the client builds around a server answer; never sent or read on the wire.</summary>
public class ResponseBase
{
    public bool Success { get; set; }

    /// <summary>Filled by the client when the request did not succeed.</summary>
    public ErrorInfo? Error { get; set; }
}
