using StbImageSharp;
using Velmo.Engine.Rendering;

namespace Velmo.LiveService;

/// <summary>
/// Turns the bytes of a configuration picture into a sprite, at <paramref name="scale"/> of its size (see
/// <see cref="PictureScale"/>); a file that is no readable picture gives none.
/// </summary>
internal static class ConfigPicture
{
    public static Sprite? Decode(string name, byte[] bytes, float scale = 1f)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image?.Data is null || image.Width <= 0 || image.Height <= 0
                ? null
                : PictureScale.Sprite(name, image.Data, image.Width, image.Height, default, scale);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
