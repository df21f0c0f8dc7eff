namespace Velmo.Server.Storage;

/// <summary>A stored login token: the player it names and when it stops being valid.</summary>
public sealed record TokenRecord(int PlayerId, DateTimeOffset ExpiresAt);
