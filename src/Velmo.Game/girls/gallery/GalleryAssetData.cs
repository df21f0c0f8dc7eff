using Velmo.Engine;
using Velmo.Engine.Rendering;

namespace Velmo.GirlModule.GalleryModule;

/// <summary>How the gallery's page button looks in the hub: its picture, colour and name.</summary>
public sealed record GalleryAssetData
{
    public Sprite? Icon { get; init; }

    public Color Color { get; init; } = Color.White;

    public string Name { get; init; } = "GALLERY";
}
