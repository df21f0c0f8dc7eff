namespace Velmo.Server.LiveOps.Storage;

/// <summary>A player's profile: level, inventory amounts by item id (ordinal order) and store items ever bought.</summary>
public sealed record StoredProfile(int Level, IReadOnlyList<KeyValuePair<string, int>> Inventory, IReadOnlyList<string> Purchased);
