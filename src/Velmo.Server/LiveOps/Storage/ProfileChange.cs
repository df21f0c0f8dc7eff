namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// One idempotent profile change sent by the game: an inventory change, or a new level when <see cref="Item"/> is
/// null; <see cref="Reason"/> says why the game grants it (see <see cref="ClientGrantRules"/>).
/// </summary>
public sealed record ProfileChange(string OpId, ItemChange? Item, int Level, string Reason = "");
