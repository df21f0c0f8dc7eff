namespace Velmo.Server.LiveOps.Storage;

/// <summary>A player of the live-operations registry.</summary>
public sealed record StoredPlayer(string PlayerId, DateTimeOffset CreatedAt);
