namespace Velmo.Server.LiveOps.Storage;

/// <summary>One idempotent profile change: an inventory change, or a new level when <see cref="Item"/> is null.</summary>
public sealed record ProfileChange(string OpId, ItemChange? Item, int Level);
