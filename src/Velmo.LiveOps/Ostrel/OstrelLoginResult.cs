namespace Velmo.LiveOps.Ostrel;

/// <summary>The outcome of the platform login: success, or the error code and message.</summary>
public sealed record OstrelLoginResult(bool Success, OstrelErrorCode Code, string Message);
