namespace Velmo.Server.LiveOps.Services;

/// <summary>An opened session: its player, the device secret issued with it (a new device or identity only) and the token with its expiry.</summary>
internal sealed record Session(string PlayerId, string? DeviceSecret, string Token, DateTimeOffset ExpiresAt, DateTimeOffset ServerTime);
