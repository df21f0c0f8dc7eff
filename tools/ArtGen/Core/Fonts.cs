/*
 * Loads five typefaces from one folder at construction and owns them until Dispose, so nothing may
 * draw with them afterwards.
 */
using SkiaSharp;

namespace Velmo.Tools.ArtGen.Core;

/// <summary>The game's typefaces, loaded from content/fonts.</summary>
public sealed class Fonts : IDisposable
{
    public SKTypeface HeadingSemiBold { get; }
    public SKTypeface Heading { get; }
    public SKTypeface Body { get; }
    public SKTypeface BodyBold { get; }
    public SKTypeface BodyExtraBold { get; }

    public Fonts(string fontDir)
    {
        HeadingSemiBold = Load(fontDir, "Fredoka_600SemiBold.ttf");
        Heading = Load(fontDir, "Fredoka_700Bold.ttf");
        Body = Load(fontDir, "Nunito_400Regular.ttf");
        BodyBold = Load(fontDir, "Nunito_700Bold.ttf");
        BodyExtraBold = Load(fontDir, "Nunito_800ExtraBold.ttf");
    }

    /// <summary>
    /// Turns the null that Skia returns for an unreadable file into an exception naming the path,
    /// so the properties are never null.
    /// </summary>
    private static SKTypeface Load(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"cannot load font {path}");
    }

    /// <summary>
    /// GenContext only borrows this object, so whoever created it calls this after the last
    /// picture.
    /// </summary>
    public void Dispose()
    {
        HeadingSemiBold.Dispose();
        Heading.Dispose();
        Body.Dispose();
        BodyBold.Dispose();
        BodyExtraBold.Dispose();
    }
}
