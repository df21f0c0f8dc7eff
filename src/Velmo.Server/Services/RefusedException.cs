namespace Velmo.Server.Services;

/// <summary>What kind of refusal a rule made; the endpoints answer each with its HTTP status (the enum's value).</summary>
internal enum Refusal
{
    Invalid = 400,
    Unauthorized = 401,

    /// <summary>Who the request is, is known, and they are shut out (a suspended account).</summary>
    Forbidden = 403,
    NotFound = 404,
    Conflict = 409,
    TooMany = 429,
    Unavailable = 503,
}

/// <summary>A request a service's rules refuse; the message is the error body's "Message" and names the rule.</summary>
internal sealed class RefusedException(Refusal kind, string message) : Exception(message)
{
    public Refusal Kind { get; } = kind;

    public int Status => (int)Kind;
}
