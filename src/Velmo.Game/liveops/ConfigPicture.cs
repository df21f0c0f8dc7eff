using StbImageSharp;
using Velmo.Engine.Rendering;

namespace Velmo.LiveOps;

/// <summary>Turns the bytes of a configuration picture into a sprite; a file that is no readable picture gives none.</summary>
internal static class ConfigPicture
{
    public static Sprite? Decode(string name, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image?.Data is null || image.Width <= 0 || image.Height <= 0
                ? null
                : Sprite.FromTexture(new Texture(name, image.Width, image.Height, image.Data));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
