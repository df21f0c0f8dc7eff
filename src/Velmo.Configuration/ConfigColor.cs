namespace Velmo.Configuration;

/// <summary>A colour of the configuration: red, green, blue and alpha, each from 0 to 1.</summary>
public readonly record struct ConfigColor(float R, float G, float B, float A = 1f)
{
    public static readonly ConfigColor White = new(1f, 1f, 1f);
}
