namespace Velmo.Configuration;

/// <summary>A picture reference met while loading, with the field that holds it.</summary>
public sealed record ConfigImage(ConfigLocation Location, ImageReference Image);
