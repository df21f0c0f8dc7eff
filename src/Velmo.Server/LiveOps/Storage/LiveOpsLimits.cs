namespace Velmo.Server.LiveOps.Storage;

/// <summary>The per-player bounds of what the store keeps: how long op ids are remembered and how many of each kind a player may hold.</summary>
public sealed record LiveOpsLimits(TimeSpan OpIdRetention, int MaxOpIdsPerPlayer, int MaxSessionsPerPlayer, int MaxTicketsPerPlayer)
{
    public static readonly LiveOpsLimits Default = new(TimeSpan.FromDays(7), 50_000, 64, 16);
}
