using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>Picture files named by image references; a missing one is an error, since the game would show nothing there.</summary>
internal static class ImageRules
{
    public static void Check(RuleContext context, Func<string, bool> imageExists)
    {
        foreach (var (location, image) in context.Load.Images)
        {
            if (!imageExists(image.Path))
            {
                context.Error(location, $"picture file {ConfigFiles.IMAGES_FOLDER}/{image.Path} not found");
            }
        }
    }
}
