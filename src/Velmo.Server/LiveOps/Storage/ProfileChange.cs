namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// One idempotent profile change sent by the game: an inventory change, a free claim of the banner
/// <see cref="Claim"/>, or else a new level; <see cref="Reason"/> says why the game grants an addition and
/// <see cref="Ref"/> what it is for (an event rung, "event/index"); see <see cref="ClientGrantRules"/>.
/// </summary>
public sealed record ProfileChange(string OpId, ItemChange? Item, int Level, string Reason = "", string Ref = "", string? Claim = null);
