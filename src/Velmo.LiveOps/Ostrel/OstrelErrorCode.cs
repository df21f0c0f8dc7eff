namespace Velmo.LiveOps.Ostrel;

/// <summary>Why the platform's login failed.</summary>
public enum OstrelErrorCode
{
    None = 0,
    InvalidCredentials = 1,
    NetworkError = 2,
    Refused = 3,
}
