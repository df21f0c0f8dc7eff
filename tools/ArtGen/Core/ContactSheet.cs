/*
 * Scans content/ for PNG files, lays them out on one grid bitmap and saves that under out/,
 * outside the scanned folder, so a sheet never lists itself. Write sizes the grid and hands each
 * file's cell corner to DrawCell, which paints backdrop, scaled picture and label.
 */
using SkiaSharp;

namespace Velmo.Tools.ArtGen.Core;

/// <summary>Renders every PNG under content/ with its file name into out/contact-sheet.png, for review at a glance.</summary>
public static class ContactSheet
{
    /// <summary>
    /// Pixels per cell and per picture; the 40 px left over in width become 20 px side margins, and
    /// in height leave room for the label.
    /// </summary>
    private const int Cell = 220, Thumb = 180, Columns = 8;

    public static void Write(GenContext ctx)
    {
        // Ordinal sorting on forward-slash paths keeps the order the same on every system.
        var files = Directory.GetFiles(ctx.ContentDir, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ctx.ContentDir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Rounds up, so 17 files need 3 rows; an empty folder still gets one row, as a bitmap
        // needs a height.
        var rows = Math.Max(1, (files.Count + Columns - 1) / Columns);
        using var bmp = GenContext.Render(Columns * Cell, rows * Cell, c =>
        {
            c.Clear(Palette.Night800);
            for (var i = 0; i < files.Count; i++)
            {
                var x = i % Columns * Cell;
                var y = i / Columns * Cell;
                DrawCell(c, ctx, files[i], x, y);
            }
        });
        var outDir = Path.Combine(ctx.RepoRoot, "out");
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, "contact-sheet.png");
        using (var image = SKImage.FromBitmap(bmp))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
        {
            data.SaveTo(file);
        }

        Console.WriteLine($"contact: {files.Count} pictures -> out/contact-sheet.png");
    }

    private static void DrawCell(SKCanvas c, GenContext ctx, string rel, float x, float y)
    {
        // Checkerboard shows transparency.
        using (var dark = Draw.Fill(Palette.Plum700))
        using (var light = Draw.Fill(Palette.Violet600))
        {
            for (var cy = 0; cy < Thumb; cy += 20)
            {
                for (var cx = 0; cx < Thumb; cx += 20)
                {
                    c.DrawRect(x + 20 + cx, y + 8 + cy, 20, 20, ((cx + cy) / 20) % 2 == 0 ? dark : light);
                }
            }
        }

        using var src = SKBitmap.Decode(ctx.ContentPath(rel));
        // An undecodable file keeps its checkerboard and label, so it still shows up on the sheet.
        if (src is not null)
        {
            // Shrinks to fit but never enlarges: 360x90 gets scale 0.5 and becomes 180x45.
            var scale = Math.Min(1f, Math.Min((float)Thumb / src.Width, (float)Thumb / src.Height));
            var w = src.Width * scale;
            var h = src.Height * scale;
            using var img = SKImage.FromBitmap(src);
            c.DrawImage(img, new SKRect(x + 20 + ((Thumb - w) / 2), y + 8 + ((Thumb - h) / 2), x + 20 + ((Thumb + w) / 2), y + 8 + ((Thumb + h) / 2)),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }

        // Keeps the last 33 characters, because the file name sits at the end of the path.
        var label = rel.Length > 34 ? "…" + rel[^33..] : rel;
        Draw.Text(c, label, ctx.Fonts.BodyBold, 12, x + (Cell / 2f), y + Cell - 14, Palette.Cream);
    }
}
