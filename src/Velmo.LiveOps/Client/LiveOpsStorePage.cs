namespace Velmo.LiveOps.Client;

/// <summary>An active page of the default store and the store item ids of its slots, in order.</summary>
public sealed record LiveOpsStorePage(string Id, IReadOnlyList<string> Slots);
