/*
 * Lays a group's pictures out in a grid, each scaled to fit its cell with its path below, and
 * saves the grid as out/<name>.png. An empty list writes nothing, and a picture that cannot be
 * decoded leaves its cell blank, without a caption.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Review;

/// <summary>A larger contact sheet of one group's pictures (out/, not committed), written at the end of a group's run
/// so the group can be reviewed at a size where faces and details read.</summary>
public static class GroupSheet
{
    public static void Write(GenContext ctx, string name, IReadOnlyList<string> relativePaths, int cell = 300, int columns = 8)
    {
        if (relativePaths.Count == 0)
        {
            return;
        }

        // Rounds up so that a part-filled last row still counts: with 6 columns, 6 pictures give
        // 11 / 6 = 1 row and 7 give 12 / 6 = 2.
        var rows = (relativePaths.Count + columns - 1) / columns;
        const int label = 26;
        using var bmp = GenContext.Render(columns * cell, rows * (cell + label), c =>
        {
            c.Clear(Palette.Night800);
            for (var i = 0; i < relativePaths.Count; i++)
            {
                var x = i % columns * cell;
                var y = i / columns * (cell + label);
                using var src = SKBitmap.Decode(ctx.ContentPath(relativePaths[i]));
                if (src is null)
                {
                    continue;
                }

                // Leaves at least 4 pixels free on each side; a picture smaller than the cell is
                // enlarged.
                var scale = Math.Min((cell - 8f) / src.Width, (cell - 8f) / src.Height);
                var w = src.Width * scale;
                var h = src.Height * scale;
                using var img = SKImage.FromBitmap(src);
                c.DrawImage(img, new SKRect(x + ((cell - w) / 2), y + ((cell - h) / 2), x + ((cell + w) / 2), y + ((cell + h) / 2)),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                var rel = relativePaths[i];
                // Keeps the end of a long path, where the file name is: 39 characters and the
                // ellipsis make 40.
                var text = rel.Length > 40 ? "…" + rel[^39..] : rel;
                Draw.Text(c, text, ctx.Fonts.BodyBold, 14, x + (cell / 2f), y + cell + 16, Palette.Cream);
            }
        });
        var outDir = Path.Combine(ctx.RepoRoot, "out");
        Directory.CreateDirectory(outDir);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(Path.Combine(outDir, name + ".png"));
        data.SaveTo(file);
    }
}
