namespace Velmo.Server.Storage;

/// <summary>A stored login token: the player it names, when it stops being valid, and whether the player is banned.</summary>
public sealed record TokenRecord(int PlayerId, DateTimeOffset ExpiresAt, bool Banned = false);
