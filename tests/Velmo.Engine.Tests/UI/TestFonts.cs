/*
 * Loads each font on first use and shares that one instance between tests, finding the files by
 * climbing from the test output folder to the repository root.
 */
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tests.UI;

/// <summary>The game's fonts, read from the repository's content folder.</summary>
internal static class TestFonts
{
    /// <summary>
    /// Lazy also keeps an exception thrown by the loader, so one failed load repeats on later
    /// reads.
    /// </summary>
    private static readonly Lazy<Font> RegularFont = new(() => Load("Nunito_400Regular.ttf"));
    private static readonly Lazy<Font> BoldFontFile = new(() => Load("Nunito_800ExtraBold.ttf"));

    public static Font Regular => RegularFont.Value;

    public static Font Bold => BoldFontFile.Value;

    private static Font Load(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        if (dir is null)
        {
            throw new InvalidOperationException($"no Velmo.slnx above {AppContext.BaseDirectory}");
        }
        return new Font(file, File.ReadAllBytes(Path.Combine(dir.FullName, "content", "fonts", file)));
    }
}
