using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tests.UI;

/// <summary>
/// The game's fonts, read from the repository's content folder. A font's glyph and kerning caches fill as it
/// measures, and xunit runs test classes in parallel, so each test makes its own set instead of sharing one.
/// </summary>
internal sealed class TestFonts
{
    public Font Regular { get; } = Load("Nunito_400Regular.ttf");

    public Font Bold { get; } = Load("Nunito_800ExtraBold.ttf");

    /// <summary>The font file's path in the repository.</summary>
    public static string FilePath(string file)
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
        return Path.Combine(dir.FullName, "content", "fonts", file);
    }

    public static Font Load(string file) => new(file, File.ReadAllBytes(FilePath(file)));
}
