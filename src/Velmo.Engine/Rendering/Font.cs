using FontStashSharp;

namespace Velmo.Engine.Rendering;

/// <summary>
/// A TrueType font. Glyphs are rasterised on demand per size; measuring needs no graphics device, so the headless
/// host lays text out exactly as the window does.
/// </summary>
public sealed class Font : IDisposable
{
    private readonly FontSystem _system;
    private readonly Dictionary<int, SpriteFontBase> _sizes = [];

    /// <param name="name">The asset key or family name, for logs.</param>
    /// <param name="ttf">The font file's bytes.</param>
    public Font(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        Name = name;
        _system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
            TextureWidth = 1024,
            TextureHeight = 1024,
        });
        _system.AddFont(ttf);
    }

    public string Name { get; }

    /// <summary>The font at a pixel size (rounded to whole pixels; cached).</summary>
    public SpriteFontBase GetFont(float size)
    {
        var px = Math.Max(1, (int)MathF.Round(size));
        if (!_sizes.TryGetValue(px, out var font))
        {
            font = _system.GetFont(px);
            _sizes[px] = font;
        }
        return font;
    }

    public void Dispose() => _system.Dispose();
}
