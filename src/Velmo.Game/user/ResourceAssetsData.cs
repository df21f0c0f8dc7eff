using System.Text.Json.Serialization;
using Velmo.Engine.Rendering;

namespace Velmo.User;

/// <summary>One resource: its inventory item id at the live-operations service and its icon (loaded from <see cref="Image"/>).</summary>
public sealed record ResourceAssetsData
{
    public ResourceType UserResourceType { get; init; }

    public string? ResourceID { get; init; }

    /// <summary>The icon's asset key.</summary>
    public string Image { get; init; } = string.Empty;

    [JsonIgnore]
    public Sprite? ResourceeImage { get; set; }
}
