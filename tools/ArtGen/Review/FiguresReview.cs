/*
 * Builds one tall review sheet from the roster table, the enemy plan and the saved pictures, then
 * stores it whole and in sections. Write works out the size from the row counts, draws from top to
 * bottom while moving y down in fixed steps, and cuts bands out of the finished bitmap. Size,
 * drawing and bands repeat the same row arithmetic, so a changed row height or margin has to be
 * changed in all three. The line-up is painted afresh by Figure.Paint, while the other rows decode
 * picture files.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Demons;
using Velmo.Tools.ArtGen.Girls;

namespace Velmo.Tools.ArtGen.Review;

/// <summary>out/figures-review.png: the girls side by side as filled silhouettes (each must read by shape alone), then
/// every girl's pictures in a row and every location's demons in a row, with the demons' silhouettes beside them.
/// Reads the committed pictures, so run it after the girls and demons verbs.</summary>
public static class FiguresReview
{
    private const int Row = 300, Label = 30, Gap = 12, Margin = 24;

    public static void Write(GenContext ctx)
    {
        var roster = GirlsGenerator.ReadRoster(ctx.ContentPath("tables/girls.csv"));
        var enemies = DemonsGenerator.Plan(ctx.ContentPath("liveops/enemies.json"));
        var groups = enemies.GroupBy(e => e.Group).OrderBy(g => g.Key).ToList();
        string[] girlFiles = ["portrait", "card", "tile", "attack", "photo_1", "photo_2", "photo_3"];
        const int lineupH = 620;
        var girlRowW = girlFiles.Sum(f => CellWidth(f)) + (Gap * girlFiles.Length);
        var demonCell = 200;
        // Max throws on an empty sequence, so the enemy plan has to yield at least one group.
        var demonRowW = groups.Max(g => g.Count()) * (demonCell + Gap);
        // The widest row decides. The girl pictures take 1734 + 7 * 12 = 1818 pixels, so the
        // line-up, at 172 a girl, takes over from 11 girls (1892). The 172 has to match the cell
        // width passed to Lineup; 160 is the column for the row names.
        var width = Margin + 160 + Math.Max(girlRowW, Math.Max(demonRowW, roster.Count * 172)) + Margin;
        // The drawing uses one of the four closing margins between girls and demons, which leaves
        // 72 pixels free at the bottom.
        var height = Margin + lineupH + (roster.Count * (Row + Label)) + (groups.Count * 2 * (demonCell + Label)) + (Margin * 4);
        using var bmp = GenContext.Render(width, height, c =>
        {
            c.Clear(Palette.Night800);
            var y = (float)Margin;
            Heading(c, ctx, "Girls by silhouette (card pose, full figure)", Margin, y + 22);
            Lineup(c, ctx, roster, Margin + 160, y + 40, 172, lineupH - 60);
            y += lineupH;
            foreach (var (type, name) in roster)
            {
                Draw.Text(c, name, ctx.Fonts.Heading, 30, Margin + 70, y + (Row / 2f), Palette.Gold300, Palette.Outline, 5);
                var x = (float)(Margin + 160);
                foreach (var f in girlFiles)
                {
                    var rel = $"{GirlsGenerator.Folder}/{type.ToLowerInvariant()}/{f}.png";
                    var w = CellWidth(f);
                    Image(c, ctx, rel, new SKRect(x, y, x + w, y + Row), f is "portrait" or "attack" or "tile");
                    Draw.Text(c, f, ctx.Fonts.BodyBold, 16, x + (w / 2f), y + Row + 20, Palette.Lavender300);
                    x += w + Gap;
                }

                y += Row + Label;
            }

            y += Margin;
            foreach (var g in groups)
            {
                var theme = LocationPainter.For(g.Key).Name;
                // Pass 0 draws the pictures and pass 1 the same demons in the same columns as
                // shapes, hence the factor 2 in the height and in the bands.
                for (var pass = 0; pass < 2; pass++)
                {
                    Draw.Text(c, pass == 0 ? theme : "shapes", ctx.Fonts.Heading, pass == 0 ? 26 : 20, Margin + 70, y + (demonCell / 2f), pass == 0 ? Palette.Gold300 : Palette.Lavender300, Palette.Outline, 4);
                    var x = (float)(Margin + 160);
                    foreach (var e in g)
                    {
                        var rect = new SKRect(x, y, x + demonCell, y + demonCell);
                        if (pass == 0)
                        {
                            Image(c, ctx, "liveops/images/" + e.Image, rect, true);
                            Draw.Text(c, Path.GetFileNameWithoutExtension(e.Image) + (e.Boss ? " (boss)" : ""), ctx.Fonts.BodyBold, 14, x + (demonCell / 2f), y + demonCell + 18, Palette.Lavender300);
                        }
                        else
                        {
                            Silhouette(c, ctx, "liveops/images/" + e.Image, rect);
                        }

                        x += demonCell + Gap;
                    }

                    y += demonCell + Label;
                }
            }
        });
        var outDir = Path.Combine(ctx.RepoRoot, "out");
        Save(bmp, Path.Combine(outDir, "figures-review.png"));
        // The same sheet in sections at full size, small enough to open one at a time.
        var parts = Path.Combine(outDir, "figures-review");
        Directory.CreateDirectory(parts);
        var bands = new List<(string Name, int Top, int Height)> { ("lineup", 0, Margin + lineupH) };
        for (var i = 0; i < roster.Count; i++)
        {
            bands.Add(($"girl-{roster[i].Type.ToLowerInvariant()}", Margin + lineupH + (i * (Row + Label)), Row + Label));
        }

        // The last Margin repeats the gap drawn after the girls: with 2 girls the demons start at
        // 24 + 620 + 660 + 24 = 1328.
        var demonTop = Margin + lineupH + (roster.Count * (Row + Label)) + Margin;
        for (var i = 0; i < groups.Count; i++)
        {
            bands.Add(($"demons-{i + 1}", demonTop + (i * 2 * (demonCell + Label)), 2 * (demonCell + Label)));
        }

        foreach (var (name, top, h) in bands)
        {
            // The subset shares the sheet's pixels, so bmp has to stay alive until the part is
            // saved.
            using var part = new SKBitmap();
            if (bmp.ExtractSubset(part, SKRectI.Create(0, top, width, Math.Min(h, height - top))))
            {
                Save(part, Path.Combine(parts, name + ".png"));
            }
        }
        Console.WriteLine($"figures: out/figures-review.png ({width}x{height}, {roster.Count} girls, {groups.Count} locations)");
    }

    private static void Save(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Multiplies before dividing because this is integer arithmetic: a card gets 300 * 400 / 560 =
    /// 214, whereas 400 / 560 alone would be 0.
    /// </summary>
    private static int CellWidth(string file) => file switch
    {
        "card" => Row * 400 / 560,
        "tile" => Row * 2 / 3,
        "photo_1" or "photo_2" or "photo_3" => Row * 1080 / 1350,
        _ => Row,
    };

    /// <summary>
    /// Draw.Text is given the middle of the text, so half the measured width is added to make x the
    /// left edge.
    /// </summary>
    private static void Heading(SKCanvas c, GenContext ctx, string text, float x, float y) =>
        Draw.Text(c, text, ctx.Fonts.Heading, 26, x + Draw.MeasureText(text, ctx.Fonts.Heading, 26) / 2f, y, Palette.Cream, Palette.Outline, 4);

    /// <summary>
    /// Fits the whole picture into the cell, centred and in proportion, by taking the smaller of
    /// the two scales. With checker set, one flat colour goes under it, so that transparent areas
    /// show against the sheet. A picture that cannot be decoded leaves its cell empty and the rest
    /// of the sheet is still drawn.
    /// </summary>
    private static void Image(SKCanvas c, GenContext ctx, string rel, SKRect cell, bool checker)
    {
        using var src = SKBitmap.Decode(ctx.ContentPath(rel));
        if (src is null)
        {
            return;
        }

        if (checker)
        {
            using var bg = Draw.Fill(Palette.Plum700);
            c.DrawRect(cell, bg);
        }

        var scale = Math.Min(cell.Width / src.Width, cell.Height / src.Height);
        var w = src.Width * scale;
        var h = src.Height * scale;
        using var img = SKImage.FromBitmap(src);
        c.DrawImage(img, SKRect.Create(cell.MidX - (w / 2), cell.MidY - (h / 2), w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    /// <summary>A picture's alpha as one flat colour: what the eye reads first.</summary>
    private static void Silhouette(SKCanvas c, GenContext ctx, string rel, SKRect cell)
    {
        using var src = SKBitmap.Decode(ctx.ContentPath(rel));
        if (src is null)
        {
            return;
        }

        var scale = Math.Min(cell.Width / src.Width, cell.Height / src.Height);
        var w = src.Width * scale;
        var h = src.Height * scale;
        using var img = SKImage.FromBitmap(src);
        // SrcIn takes the colour from the filter and the alpha from the picture, so soft edges
        // stay soft.
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Palette.Lavender100, SKBlendMode.SrcIn) };
        c.DrawImage(img, SKRect.Create(cell.MidX - (w / 2), cell.MidY - (h / 2), w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>Every girl standing in her card pose, full height on one baseline scale, filled flat.</summary>
    private static void Lineup(SKCanvas c, GenContext ctx, List<(string Type, string Name)> roster, float x0, float top, float cell, float height)
    {
        // One scale and one floor line for all, so heights compare.
        var s = height / 7.9f;
        var floor = top + height - 4;
        for (var i = 0; i < roster.Count; i++)
        {
            var look = GirlBook.For(roster[i].Type);
            var cx = x0 + (i * cell) + (cell / 2f);
            using var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Palette.Lavender100, SKBlendMode.SrcIn) };
            // The filter acts on the finished layer, so the overlapping parts of a figure merge
            // into one shape.
            c.SaveLayer(layer);
            // Moves the origin so that FeetY, once scaled, lands on the floor line whatever the
            // girl's height.
            c.Translate(cx, floor - (Figure.FeetY(look) * s));
            c.Scale(s);
            Figure.Paint(c, look, look.Card, 0.03f);
            // This one call closes the layer and undoes the move and the scale, so the name below
            // is drawn in sheet pixels and in its own colour.
            c.Restore();
            Draw.Text(c, roster[i].Name, ctx.Fonts.BodyBold, 18, cx, top + height + 16, Palette.Lavender300);
        }
    }
}
