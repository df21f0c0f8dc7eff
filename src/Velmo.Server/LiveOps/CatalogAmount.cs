namespace Velmo.Server.LiveOps;

/// <summary>A count of one inventory item in a price or a reward.</summary>
internal sealed record CatalogAmount(string ItemId, int Count);
