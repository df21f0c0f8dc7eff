namespace Velmo.LiveOps.Client;

/// <summary>What the ready callback receives: whether the start succeeded, the error when not, and the configuration's deploy version.</summary>
public sealed record LiveOpsReadyResult(bool Success, LiveOpsErrorCode ErrorCode, string ErrorMessage, string DeployVersion);
