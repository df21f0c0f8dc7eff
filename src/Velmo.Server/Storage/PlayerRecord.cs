namespace Velmo.Server.Storage;

/// <summary>A player the registry knows: the backend's numeric id, the login id and when it was created.</summary>
public sealed record PlayerRecord(int Id, string LoginId, DateTimeOffset Created);
