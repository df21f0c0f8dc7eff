namespace Velmo.Server.LiveOps.Storage;

/// <summary>
/// A change of one inventory item by <see cref="Delta"/>; the amount stays within 0 and <see cref="MaxStack"/>
/// (0 for no limit other than the int32 range).
/// </summary>
public sealed record ItemChange(string ItemId, int Delta, int MaxStack);
