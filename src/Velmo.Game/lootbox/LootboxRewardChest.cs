using System.Text.Json.Serialization;
using Velmo.Engine.Rendering;

namespace Velmo.LootboxModule;

/// <summary>A chest's two pictures: named by asset key in the data asset, loaded by the view.</summary>
public sealed record LootboxRewardChest
{
    /// <summary>Asset key of the closed chest's picture.</summary>
    public string ClosedKey { get; init; } = string.Empty;

    /// <summary>Asset key of the opened chest's picture.</summary>
    public string OpenedKey { get; init; } = string.Empty;

    [JsonIgnore]
    public Sprite? Closed { get; init; }

    [JsonIgnore]
    public Sprite? Opened { get; init; }
}
