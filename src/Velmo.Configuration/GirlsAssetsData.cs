namespace Velmo.Configuration;

/// <summary>A girl's art.</summary>
public sealed class GirlsAssetsData : ConfigRecord
{
    public ImageReference Attack { get; set; } = ImageReference.None;

    public ImageReference Portret { get; set; } = ImageReference.None;

    public ImageReference Stripe { get; set; } = ImageReference.None;

    public ImageReference Card { get; set; } = ImageReference.None;

    public ImageReference Tile { get; set; } = ImageReference.None;

    /// <summary>One picture per dialogue: dialogue n at position n - 1.</summary>
    public IReadOnlyList<ImageReference> Dialogue { get; set; } = [];
}
