namespace Velmo.Configuration;

/// <summary>A store page with the game's own look.</summary>
public sealed class CustomStorePage : StorePage
{
    /// <summary>The page's tab picture.</summary>
    public ImageReference Sprite { get; set; } = ImageReference.None;

    public ConfigColor Color { get; set; } = ConfigColor.White;

    /// <summary>The page layout: a hub panel type name, matched ignoring case.</summary>
    public string Type { get; set; } = string.Empty;

    /// <summary>The second picture of a doubled banner; empty for none.</summary>
    public ImageReference Double { get; set; } = ImageReference.None;
}
