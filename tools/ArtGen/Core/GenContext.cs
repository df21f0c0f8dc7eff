/*
 * Gives generators one place to render pictures, save them under content/ and remember what was
 * saved. Draw renders through Render and passes the bitmap to SavePng, which writes the PNG, an
 * optional slice sidecar and an entry in the shared list. WriteIndex reads that list, so it must
 * run after the pictures of its folder have been saved, and it knows only files recorded through
 * this instance.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Velmo.Tools.ArtGen.Core;

/// <summary>Border of a 9-slice picture in pixels, the engine's slicing order.</summary>
public readonly record struct Slice(int Left, int Bottom, int Right, int Top)
{
    public static Slice All(int v) => new(v, v, v, v);

    /// <summary>
    /// Invariant culture and a fixed line feed keep the bytes equal on every machine; doubled
    /// braces print as single ones.
    /// </summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"left\":{Left},\"bottom\":{Bottom},\"right\":{Right},\"top\":{Top}}}\n");
}

/// <summary>One written file, for the index pages.</summary>
public sealed record Written(string RelativePath, int Width, int Height, string Purpose, Slice? Slice);

/// <summary>Where generators write, and what they wrote.</summary>
public sealed class GenContext(string repoRoot, Fonts fonts)
{
    /// <summary>
    /// Grows in call order and is not deduplicated, so saving the same path twice gives two
    /// entries.
    /// </summary>
    private readonly List<Written> _written = [];

    public string RepoRoot { get; } = repoRoot;
    public string ContentDir => Path.Combine(RepoRoot, "content");
    public Fonts Fonts { get; } = fonts;
    public IReadOnlyList<Written> Written => _written;

    /// <summary>
    /// Relative paths use forward slashes throughout, which WriteIndex relies on for its prefix
    /// match; only here do they become system paths.
    /// </summary>
    public string ContentPath(string relative) => Path.Combine(ContentDir, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Writes a PNG under content/ and records it.</summary>
    public void SavePng(SKBitmap bitmap, string relative, string purpose, Slice? slice = null)
    {
        var path = ContentPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
        {
            data.SaveTo(file);
        }

        if (slice is { } s)
        {
            // The borders must leave at least one pixel to stretch: with a width of 64, left 32
            // and right 32 are rejected, while 32 and 31 pass.
            if (s.Left + s.Right >= bitmap.Width || s.Top + s.Bottom >= bitmap.Height)
            {
                throw new InvalidOperationException($"{relative}: slice {s} leaves no centre in {bitmap.Width}x{bitmap.Height}");
            }

            // Replaces the extension, so panel.png gets panel.slice.json beside it.
            File.WriteAllText(Path.ChangeExtension(path, null) + ".slice.json", s.ToJson());
        }

        _written.Add(new Written(relative, bitmap.Width, bitmap.Height, purpose, slice));
    }

    /// <summary>Renders a picture of the given size with a transparent start and saves it.</summary>
    public void Draw(string relative, int width, int height, string purpose, Action<SKCanvas> draw, Slice? slice = null)
    {
        using var bitmap = Render(width, height, draw);
        SavePng(bitmap, relative, purpose, slice);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the canvas lives only for the
    /// duration of the callback.
    /// </summary>
    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Records a file written by other means (sounds), for the run's count.</summary>
    public void Record(string relative, string purpose) => _written.Add(new Written(relative, 0, 0, purpose, null));

    /// <summary>
    /// Does not add to the written list, so index pages do not list themselves.
    /// </summary>
    public void WriteText(string relative, string text)
    {
        var path = ContentPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
    }

    /// <summary>Writes a Markdown table of the files written under one folder.</summary>
    public void WriteIndex(string folder, string title, string intro)
    {
        // The closing slash stops folder "ui" from also matching "ui2/a.png", and its length is
        // what gets cut from each name below.
        var prefix = folder.TrimEnd('/') + "/";
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n").Append(intro).Append("\n\n");
        sb.Append("| File | Size | Slice (l, b, r, t) | Use |\n|---|---|---|---|\n");
        foreach (var w in _written.Where(w => w.RelativePath.StartsWith(prefix, StringComparison.Ordinal))
                     .OrderBy(w => w.RelativePath, StringComparer.Ordinal))
        {
            // Same order as the Slice constructor and the table header; pictures without a slice
            // get an empty cell.
            var slice = w.Slice is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s.Left}, {s.Bottom}, {s.Right}, {s.Top}") : "";
            sb.Append(CultureInfo.InvariantCulture, $"| `{w.RelativePath[prefix.Length..]}` | {w.Width}x{w.Height} | {slice} | {w.Purpose} |\n");
        }

        WriteText(prefix + "INDEX.md", sb.ToString());
    }
}
