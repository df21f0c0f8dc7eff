/*
 * Draws a complete illustrated picture on a Skia canvas for a requested photo. Paint packs the
 * canvas, look, pose, size and a seeded random source into a Shot, picks the painter that matches
 * the photo's scene, runs it, and then Finish tints the result. The painters build their pictures
 * from the shared kit helpers, and draw order is depth: what is painted before the Girl call lies
 * behind her, and what comes after covers her. Shot's framing values must therefore be set before
 * Girl runs. Many coordinates are plain pixels for a 1080x1350 canvas, and RadioDesk also needs
 * FontsCache.Use to have been called.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>The photos the girls send: a simple illustrated setting, the girl in front as if she had just taken it,
/// and a foreground piece (a counter, a railing, a table) where the picture cuts her off. Pixel units, 1080x1350.</summary>
public static class Scenes
{
    /// <summary>
    /// Standard outline width in canvas pixels. Code that draws under a scaled matrix divides it by
    /// that scale, so the line comes out at the same width as on unscaled pieces.
    /// </summary>
    private const float O = 6f;

    /// <summary>
    /// State of one picture, handed to the painter and to the helpers it calls. Canvas, look, size
    /// and random source stay fixed, while the framing values start at defaults that a painter
    /// overwrites before it calls Girl.
    /// </summary>
    private sealed class Shot(SKCanvas c, GirlLook g, Pose pose, int w, int h, Rng rng)
    {
        public SKCanvas C { get; } = c;
        public GirlLook G { get; } = g;
        public Pose Pose { get; set; } = pose;
        public int W { get; } = w;
        public int H { get; } = h;
        /// <summary>
        /// The one random source of the picture. Helpers and painters take numbers from it in call
        /// order, so adding, removing or moving a draw changes the random details painted after it,
        /// even with the same seed.
        /// </summary>
        public Rng Rng { get; } = rng;
        /// <summary>
        /// Canvas position where the figure's own origin lands. It starts at the horizontal middle,
        /// 540 on a 1080 wide canvas, and Telescope moves it to 470 to make room for the tube.
        /// </summary>
        public float X { get; set; } = w / 2f;
        public float Y { get; set; } = 520;
        /// <summary>
        /// Pixels per figure unit. At 270, a length of 0.5 in figure units covers 135 pixels.
        /// </summary>
        public float S { get; set; } = 270;
        /// <summary>
        /// Opacity of the whole figure, read by Girl alone. Values below 1 send her through a
        /// separate layer; Vanish uses 0.28.
        /// </summary>
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// The scene is resolved to a painter before anything is drawn, so a scene without an entry
    /// throws and leaves the canvas as it was. A new scene needs both a painter method and a line
    /// in this switch.
    /// </summary>
    public static void Paint(SKCanvas c, GirlLook g, Photo photo, int w, int h, ulong seed)
    {
        var shot = new Shot(c, g, photo.Pose, w, h, new Rng(seed));
        Action<Shot> background = photo.Scene switch
        {
            Scene.TrainingYard => TrainingYard,
            Scene.Arcade => Arcade,
            Scene.RooftopSunset => RooftopSunset,
            Scene.FlowerShop => FlowerShop,
            Scene.Greenhouse => Greenhouse,
            Scene.Meadow => Meadow,
            Scene.FoodTruck => FoodTruck,
            Scene.Kitchen => Kitchen,
            Scene.NightMarket => NightMarket,
            Scene.Telescope => Telescope,
            Scene.StarCharts => StarCharts,
            Scene.DomeNight => DomeNight,
            Scene.PralineWindow => PralineWindow,
            Scene.PinkShop => PinkShop,
            Scene.CandleTable => CandleTable,
            Scene.Garage => Garage,
            Scene.KartRace => KartRace,
            Scene.LakeDawn => LakeDawn,
            Scene.Rink => Rink,
            Scene.RinkBench => RinkBench,
            Scene.SnowPark => SnowPark,
            Scene.Stage => Stage,
            Scene.Backstage => Backstage,
            Scene.Quay => Quay,
            Scene.Cockpit => Cockpit,
            Scene.Loop => Loop,
            Scene.HangarRoof => HangarRoof,
            Scene.RadioDesk => RadioDesk,
            Scene.RecordShop => RecordShop,
            Scene.CityRooftop => CityRooftop,
            Scene.TheatreStage => TheatreStage,
            Scene.TheatreStalls => TheatreStalls,
            Scene.Vanish => Vanish,
            Scene.LighthouseTop => LighthouseTop,
            Scene.TidePool => TidePool,
            Scene.RocksDusk => RocksDusk,
            Scene.Cafe => Cafe,
            Scene.Carnival => Carnival,
            Scene.Balcony => Balcony,
            _ => throw new ArgumentOutOfRangeException(nameof(photo), photo.Scene, "no painter for this scene"),
        };
        background(shot);
        // Runs last so that the vignette and the light leak also cover the foreground pieces, not
        // just the background and the girl.
        Finish(shot);
    }

    // ------------------------------------------------------------------ kit

    private static void Girl(Shot s)
    {
        var c = s.C;
        if (s.Alpha < 1f)
        {
            // The layer fades the finished figure as one image. Drawing her parts with a
            // translucent paint instead would let overlapping shapes show through each other. An
            // Alpha of 0.28 becomes the byte 71, since 0.28 * 255 is 71.4 and the cast cuts off
            // the fraction.
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(s.Alpha * 255)) };
            c.SaveLayer(layer);
        }
        else
        {
            c.Save();
        }

        // Translate has to come before Scale: the other way round, X and Y would be multiplied by
        // S and she would land far off the canvas.
        c.Translate(s.X, s.Y);
        c.Scale(s.S);
        // The matrix multiplies the outline width by S, so passing 6 / 270 gives a 6 pixel line
        // again, whatever size a scene chooses for her. The Restore that follows undoes the matrix
        // and, if a layer was opened, blends it onto the picture.
        Figure.Paint(c, s.G, s.Pose, O / s.S);
        c.Restore();
    }

    private static void Finish(Shot s)
    {
        // A warm photo finish: a soft vignette and a faint light leak in the top corner.
        using var v = new SKPaint();
        // The gradient's radius is 0.8 of the height, 1080 pixels at 1350, centred a little above
        // the middle. Up to the 0.62 stop, about 670 pixels out, it stays clear, so her face is
        // untouched; from there it darkens towards 0.35, which the bottom corners only partly
        // reach.
        v.Shader = Draw.Radial(new SKPoint(s.W / 2f, s.H * 0.45f), s.H * 0.8f, [SKColors.Transparent, SKColors.Transparent, Palette.WithAlpha(Palette.Night900, 0.35f)], [0f, 0.62f, 1f]);
        s.C.DrawRect(0, 0, s.W, s.H, v);
        Draw.Glow(s.C, s.W * 0.92f, s.H * 0.04f, s.W * 0.35f, Palette.WithAlpha(Palette.Peach500, 1f), 0.12f);
    }

    /// <summary>
    /// Paints from the top edge down to bottom and nothing below it. Scenes usually start the
    /// ground higher than the sky ends, as TrainingYard does with a sky to 900 and ground from 700,
    /// so the overlap hides the sky's lower edge. The colours spread over the band, so changing
    /// bottom also moves the hues.
    /// </summary>
    private static void Sky(Shot s, float bottom, params SKColor[] cols)
    {
        using var p = new SKPaint();
        p.Shader = Draw.Vertical(new SKRect(0, 0, s.W, bottom), cols);
        s.C.DrawRect(0, 0, s.W, bottom, p);
    }

    /// <summary>
    /// The gradient is fitted to the rectangle itself, not to the canvas. Callers that want a flat
    /// area pass the same colour twice, as the awnings and the picnic blanket do.
    /// </summary>
    private static void Fill(Shot s, SKRect r, params SKColor[] cols)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(r, cols);
        s.C.DrawRect(r, p);
    }

    /// <summary>
    /// Scatters n dots between the top edge and maxY. Every dot takes four random numbers in a
    /// fixed order: opacity, x, y and radius. Changing n therefore changes whatever random details
    /// the scene draws later.
    /// </summary>
    private static void Stars(Shot s, int n, float maxY)
    {
        using var p = Draw.Fill(SKColors.White);
        for (var i = 0; i < n; i++)
        {
            p.Color = Palette.WithAlpha(SKColors.White, s.Rng.Range(0.4f, 1f));
            s.C.DrawCircle(s.Rng.Range(0, s.W), s.Rng.Range(0, maxY), s.Rng.Range(1.5f, 3.5f), p);
        }

        // Integer division gives one gold sparkle per full dozen stars: 50 stars bring 4, 25 bring
        // 2, and fewer than 12 bring none.
        for (var i = 0; i < n / 12; i++)
        {
            using var sp = Shapes.Sparkle(s.Rng.Range(0, s.W), s.Rng.Range(0, maxY), s.Rng.Range(8f, 16f), 0.16f);
            Flat(s.C, sp, Palette.Gold300);
        }
    }

    /// <summary>
    /// The glow reaches 3.2 times the radius and goes down first, so the disc covers its bright
    /// centre. The disc runs from white at its top to the given colour at its bottom, which lets it
    /// blend into a horizon of similar colour.
    /// </summary>
    private static void Sun(Shot s, float x, float y, float r, SKColor col)
    {
        Draw.Glow(s.C, x, y, r * 3.2f, col, 0.5f);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(new SKRect(x - r, y - r, x + r, y + r), SKColors.White, col);
        s.C.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Crater offsets and sizes are fractions of the radius, so they stay inside the disc at any
    /// size. With a radius of 50 the larger one sits 15 pixels left of the centre and is 9 pixels
    /// in radius.
    /// </summary>
    private static void Moon(Shot s, float x, float y, float r)
    {
        Draw.Glow(s.C, x, y, r * 3f, Palette.Lavender300, 0.35f);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(new SKRect(x - r, y - r, x + r, y + r), C("#FFF5F8"), C("#FFC4DE"));
        s.C.DrawCircle(x, y, r, p);
        using var crater = Draw.Fill(Palette.WithAlpha(C("#E8A0C8"), 0.5f));
        s.C.DrawCircle(x - (r * 0.3f), y - (r * 0.1f), r * 0.18f, crater);
        s.C.DrawCircle(x + (r * 0.25f), y + (r * 0.3f), r * 0.12f, crater);
    }

    /// <summary>
    /// k scales the offsets and sizes around (x, y). At k = 1 the cloud reaches about 130 pixels
    /// left, 150 right, 95 up and 45 down from that point.
    /// </summary>
    private static void Cloud(Shot s, float x, float y, float k, SKColor col, float alpha = 1f)
    {
        using var a = Oval(x - (60 * k), y, 70 * k, 45 * k);
        using var b = Oval(x + (10 * k), y - (30 * k), 80 * k, 65 * k);
        using var d = Oval(x + (85 * k), y, 65 * k, 42 * k);
        using var e = Blob(0.5f, x - (120 * k), y + (10 * k), x + (140 * k), y + (10 * k), x + (140 * k), y + (40 * k), x - (120 * k), y + (40 * k));
        // The puffs are merged into one outline before painting. Drawn one by one at an alpha
        // below 1, as in RooftopSunset, their overlaps would show as denser patches.
        using var cloud = Union(a, b, d, e);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(cloud.Bounds, Palette.WithAlpha(SKColors.White, alpha), Palette.WithAlpha(col, alpha));
        s.C.DrawPath(cloud, p);
    }

    /// <summary>
    /// Lays random buildings from just left of the canvas until the right edge is passed, with gaps
    /// of up to 12 pixels. Height is measured up from baseY. Since the number of window draws
    /// depends on building size, changing minH or maxH alters the random details that follow.
    /// </summary>
    private static void Skyline(Shot s, float baseY, float minH, float maxH, SKColor col, SKColor window, float lit = 0.45f)
    {
        var x = -20f;
        while (x < s.W)
        {
            var bw = s.Rng.Range(70f, 150f);
            var bh = s.Rng.Range(minH, maxH);
            using (var p = Draw.Fill(col))
            {
                // The body runs 600 pixels below baseY, so no gap can open under the city. The
                // scenes paint ground, water or a truck afterwards, which hides the surplus.
                s.C.DrawRect(x, baseY - bh, bw, bh + 600, p);
                if (s.Rng.NextFloat() < 0.3f)
                {
                    s.C.DrawRect(x + (bw * 0.4f), baseY - bh - 30, 8, 30, p);
                }
            }

            using var wp = Draw.Fill(window);
            // Window rows start 18 pixels under the roof and columns 12 pixels in from the wall.
            // The column limit keeps the 12 pixel windows inside the right wall: a building 100
            // wide gets columns at 12, 36 and 60, because 84 is no longer below 100 - 16.
            for (var wy = baseY - bh + 18; wy < baseY - 10; wy += 30)
            {
                for (var wx = x + 12; wx < x + bw - 16; wx += 24)
                {
                    // A random number is taken for every window, lit or dark, so changing lit
                    // turns windows on or off without moving the buildings.
                    if (s.Rng.NextFloat() < lit)
                    {
                        s.C.DrawRoundRect(new SKRect(wx, wy, wx + 12, wy + 16), 3, 3, wp);
                    }
                }
            }

            x += bw + s.Rng.Range(0f, 12f);
        }
    }

    /// <summary>
    /// Splits the canvas at floorY into wall and floor. The floor darkens by a quarter towards the
    /// bottom edge, which gives it some depth without drawn lines.
    /// </summary>
    private static void Wall(Shot s, SKColor top, SKColor bottom, float floorY, SKColor floor)
    {
        Fill(s, new SKRect(0, 0, s.W, floorY), top, bottom);
        Fill(s, new SKRect(0, floorY, s.W, s.H), floor, Palette.Darken(floor, 0.25f));
    }

    private static void StringLights(Shot s, float y0, float y1, float sag, SKColor[] bulbs, float bulbR = 11)
    {
        // The middle point of the wire hangs sag pixels below the average of its two ends: 150 and
        // 240 with a sag of 160 put it at 355. The ends lie 20 pixels outside the canvas so that
        // the wire seems to come from beyond the picture.
        using var wire = Curve(-20, y0, s.W / 2f, ((y0 + y1) / 2f) + sag, s.W + 20, y1);
        Line(s.C, wire, Palette.WithAlpha(Palette.Night900, 0.8f), 4);
        using var measure = new SKPathMeasure(wire);
        var i = 0;
        // Bulbs are placed by distance along the wire, not by x, so they stay 70 pixels apart
        // where the wire is steep. The counter moves on in the loop header, so a skipped position
        // does not stall the loop and still uses up its colour.
        for (var d = 30f; d < measure.Length; d += 70f, i++)
        {
            if (!measure.GetPosition(d, out var pt))
            {
                continue;
            }

            // Colours repeat in order along the wire. The array must hold at least one, because
            // the index is taken modulo its length.
            var col = bulbs[i % bulbs.Length];
            Draw.Glow(s.C, pt.X, pt.Y + bulbR, bulbR * 5, col, 0.5f);
            // The bulb's centre is one bulb radius below the wire, so its top just touches it.
            using var b = Oval(pt.X, pt.Y + bulbR, bulbR * 0.8f, bulbR);
            Flat(s.C, b, Palette.Lighten(col, 0.5f));
        }
    }

    /// <summary>
    /// Sizes follow r, except for the cord's fixed extra 200 pixels. The cord ends 0.9r above the
    /// centre, inside the span of the upper cap, which is drawn last and hides the cord's end.
    /// </summary>
    private static void PaperLantern(Shot s, float x, float y, float r, SKColor col)
    {
        using var cord = Draw.Stroke(Palette.WithAlpha(Palette.Night900, 0.7f), 3);
        s.C.DrawLine(x, y - (r * 1.1f) - 200, x, y - (r * 0.9f), cord);
        Draw.Glow(s.C, x, y, r * 3.2f, col, 0.45f);
        using var body = Oval(x, y, r, r * 0.86f);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Radial(new SKPoint(x, y), r, [C("#FFF8D8"), Palette.Lighten(col, 0.3f), col]);
        using var st = Draw.Stroke(Palette.Darken(col, 0.45f), 4);
        // The outline is stroked before the body is filled. The fill then covers the inner half of
        // the 4 pixel stroke and leaves a thin 2 pixel edge.
        s.C.DrawPath(body, st);
        s.C.DrawPath(body, p);
        using var rib = Draw.Stroke(Palette.WithAlpha(Palette.Darken(col, 0.3f), 0.6f), 2.5f);
        s.C.DrawOval(new SKRect(x - (r * 0.45f), y - (r * 0.86f), x + (r * 0.45f), y + (r * 0.86f)), rib);
        using var capP = Draw.Fill(Palette.Darken(col, 0.5f));
        s.C.DrawRect(x - (r * 0.35f), y - (r * 0.95f), r * 0.7f, r * 0.14f, capP);
        s.C.DrawRect(x - (r * 0.35f), y + (r * 0.82f), r * 0.7f, r * 0.14f, capP);
    }

    /// <summary>
    /// Paints soft discs of light at random spots between y0 and y1, repeating the colours in
    /// order, so at least one colour is needed when n is above zero. The blur grows with the disc,
    /// from 3.6 for the smallest to 12 for the largest, so big and small discs look equally soft.
    /// </summary>
    private static void Bokeh(Shot s, int n, float y0, float y1, params SKColor[] cols)
    {
        for (var i = 0; i < n; i++)
        {
            var r = s.Rng.Range(18f, 60f);
            using var p = Draw.Fill(Palette.WithAlpha(cols[i % cols.Length], s.Rng.Range(0.15f, 0.4f)));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.2f);
            s.C.DrawCircle(s.Rng.Range(0, s.W), s.Rng.Range(y0, y1), r, p);
        }
    }

    /// <summary>A candy-outlined block across the bottom: a counter, a desk, a railing's top.</summary>
    private static void Block(Shot s, SKRect r, SKColor col, float radius = 18)
    {
        // Callers often let the rectangle run past the sides and bottom of the canvas, for example
        // from -20 to W + 20 and down to 1400. The rounded corners and the outline there then fall
        // outside the picture, and only the top edge shows.
        using var path = Shapes.RoundRect(r, radius);
        // The shadow goes down first, so the piece itself covers all but its soft rim.
        Draw.Shadow(s.C, path, 14, 0, -6, Palette.WithAlpha(Palette.Night900, 0.35f));
        Part(s.C, path, col, O, 10, 0.25f, 0.15f);
    }

    /// <summary>
    /// y is the top of the rail. Called after Girl, it cuts her off at that height. With the
    /// default gap on a 1080 wide canvas, posts stand at 30, 150 and so on up to 990, which makes
    /// nine.
    /// </summary>
    private static void Railing(Shot s, float y, SKColor col, float postGap = 120)
    {
        using var post = Draw.Fill(Palette.Darken(col, 0.1f));
        using var postLine = Draw.Stroke(Palette.Outline, 5);
        for (var x = 30f; x < s.W; x += postGap)
        {
            // The posts start 30 pixels below y, inside the 46 pixel rail that is drawn over them
            // afterwards, and end 10 pixels below the canvas. So neither of their rounded ends can
            // be seen.
            var r = new SKRect(x, y + 30, x + 22, s.H + 10);
            s.C.DrawRoundRect(r, 8, 8, postLine);
            s.C.DrawRoundRect(r, 8, 8, post);
        }

        Block(s, new SKRect(-20, y, s.W + 20, y + 46), col, 20);
    }

    /// <summary>
    /// The seams fan out to suggest depth: they are 40 pixels apart at y0 and 160 apart at the
    /// bottom edge, mirrored around the middle. Changing only one of the two numbers changes how
    /// steep the floor looks.
    /// </summary>
    private static void Floorboards(Shot s, float y0, SKColor col)
    {
        Fill(s, new SKRect(0, y0, s.W, s.H), Palette.Lighten(col, 0.1f), Palette.Darken(col, 0.2f));
        using var line = Draw.Stroke(Palette.WithAlpha(Palette.Darken(col, 0.4f), 0.6f), 3);
        for (var i = -8; i <= 8; i++)
        {
            s.C.DrawLine((s.W / 2f) + (i * 40), y0, (s.W / 2f) + (i * 160), s.H, line);
        }
    }

    /// <summary>
    /// y is the top of the board, so goods whose lower edge is at y stand on it.
    /// </summary>
    private static void Shelf(Shot s, float x, float y, float width, SKColor wood)
    {
        Block(s, new SKRect(x, y, x + width, y + 24), wood, 8);
    }

    /// <summary>
    /// (x, y) lies within the pot's body, which reaches from 20k above to 22k below, while the
    /// leaves rise to 98k above. The body is drawn last and hides the lower ends of the leaves.
    /// </summary>
    private static void Pot(Shot s, float x, float y, float k, SKColor pot, SKColor leaf, bool flower)
    {
        using var leaves = Union(Oval(x - (22 * k), y - (40 * k), 24 * k, 34 * k), Oval(x + (22 * k), y - (42 * k), 24 * k, 34 * k), Oval(x, y - (62 * k), 26 * k, 36 * k));
        Part(s.C, leaves, leaf, 4, 5);
        if (flower)
        {
            // The bloom's colour takes one random number, and only when flower is true. Switching
            // a pot between leafy and flowering therefore shifts the random details that come
            // after it.
            Props.Flower(s.C, x, y - (70 * k), 22 * k, s.Rng.NextFloat() < 0.5f ? Palette.Pink400 : Palette.Gold300, Palette.Gold500, 3);
        }

        using var body = Blob(0.1f, x - (30 * k), y - (20 * k), x + (30 * k), y - (20 * k), x + (24 * k), y + (22 * k), x - (24 * k), y + (22 * k));
        Part(s.C, body, pot, 4, 4);
    }

    /// <summary>
    /// view paints in the coordinates of the whole picture, not relative to the frame; the clip
    /// cuts out the part inside r. In CandleTable the sky runs from 0 to 700 and the frame shows
    /// only the slice from 140 to 640.
    /// </summary>
    private static void WindowFrame(Shot s, SKRect r, SKColor frame, Action<SKRect> view)
    {
        s.C.Save();
        s.C.ClipRect(r);
        view(r);
        // The clip has to be lifted before the frame is stroked, because a stroke straddles the
        // edge of r and its outer half would otherwise be cut away.
        s.C.Restore();
        // The dark stroke is 30 wide and the coloured one on top is 18, which leaves a 6 pixel
        // outline on both sides of the frame.
        using var st = Draw.Stroke(Palette.Outline, 18 + (O * 2));
        s.C.DrawRect(r, st);
        using var fr = Draw.Stroke(frame, 18);
        s.C.DrawRect(r, fr);
        using var bar = Draw.Stroke(frame, 12);
        s.C.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, bar);
        s.C.DrawLine(r.Left, r.MidY, r.Right, r.MidY, bar);
    }

    /// <summary>
    /// Width is the half-width at the bottom; the top is 0.15 of that. StageBase's 520 gives a beam
    /// 156 pixels wide at the top and 1040 at the bottom. The opacity falls to 0.4 of its start
    /// value along the gradient, and the blur softens the edges.
    /// </summary>
    private static void Spotlight(Shot s, float x, float top, float bottom, float width, SKColor col, float alpha = 0.35f)
    {
        using var beam = new SKPath();
        beam.MoveTo(x - (width * 0.15f), top);
        beam.LineTo(x + (width * 0.15f), top);
        beam.LineTo(x + width, bottom);
        beam.LineTo(x - width, bottom);
        beam.Close();
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(beam.Bounds, Palette.WithAlpha(col, alpha), Palette.WithAlpha(col, alpha * 0.4f));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
        s.C.DrawPath(beam, p);
    }

    /// <summary>
    /// Builds a left and a right drape as mirror images around the middle of the canvas, then hangs
    /// the valance over their tops. Heights are fixed pixels down to 1400, so the drapes run past
    /// the bottom of a 1350 high canvas unless a floor is painted over them.
    /// </summary>
    private static void Curtains(Shot s, SKColor col)
    {
        foreach (var left in new[] { true, false })
        {
            using var cur = left
                ? Smooth(-40, -20, 250, -20, 200, 500, 120, 900, 170, 1400, -40, 1400)
                : Smooth(s.W + 40, -20, s.W - 250, -20, s.W - 200, 500, s.W - 120, 900, s.W - 170, 1400, s.W + 40, 1400);
            Part(s.C, cur, col, O, 14, 0.3f, 0.15f);
            s.C.Save();
            // The folds are straight lines while the drape's edge is curved, so they are clipped
            // to the drape. The matching Restore also keeps this clip from affecting the second
            // drape and the valance.
            s.C.ClipPath(cur, SKClipOperation.Intersect, true);
            using var fold = Draw.Stroke(Palette.WithAlpha(Palette.Darken(col, 0.35f), 0.7f), 10);
            for (var i = 0; i < 4; i++)
            {
                // Folds start 50 pixels apart, counted from the outer edge, and lean further
                // outwards the closer they are to the middle. On the left the fourth goes from x
                // 170 to 142.
                var fx = left ? 20 + (i * 50) : s.W - 20 - (i * 50);
                s.C.DrawLine(fx, 0, fx + (left ? -10 : 10) + (i * (left ? -6 : 6)), 1400, fold);
            }

            s.C.Restore();
        }

        using var valance = Smooth(-20, -20, s.W + 20, -20, s.W + 20, 90, s.W * 0.75f, 130, s.W / 2f, 100, s.W * 0.25f, 130, -20, 90);
        Part(s.C, valance, Palette.Darken(col, 0.1f), O, 10);
        using var fringe = Draw.Stroke(Palette.Gold500, 8);
        // The gold fringe uses the valance's lower points shifted down by 2 pixels, so it follows
        // the scalloped hem. Changing the hem means changing both point lists.
        using var fringePath = Curve(-20, 92, s.W * 0.25f, 132, s.W / 2f, 102, s.W * 0.75f, 132, s.W + 20, 92);
        s.C.DrawPath(fringePath, fringe);
    }

    /// <summary>
    /// Scatters sparkles over the given rectangle. The first and every third one after it is white,
    /// but the glow keeps the given colour, so the group still reads as one hue.
    /// </summary>
    private static void Sparkles(Shot s, int n, float x0, float y0, float x1, float y1, SKColor col)
    {
        for (var i = 0; i < n; i++)
        {
            var x = s.Rng.Range(x0, x1);
            var y = s.Rng.Range(y0, y1);
            var r = s.Rng.Range(8f, 24f);
            Draw.Glow(s.C, x, y, r * 2.4f, col, 0.45f);
            using var sp = Shapes.Sparkle(x, y, r, 0.16f);
            Flat(s.C, sp, i % 3 == 0 ? SKColors.White : col);
        }
    }

    /// <summary>
    /// y is the ground line, and the tree rises 280k above it. The crown starts 85k up while the
    /// trunk reaches 120k, so the crown, drawn second, covers the trunk's upper end. With k = 1.3
    /// and y = 900 the top is at 536.
    /// </summary>
    private static void Tree(Shot s, float x, float y, float k, SKColor leaf, SKColor trunk, bool snow = false)
    {
        using var tr = Blob(0.1f, x - (14 * k), y, x + (14 * k), y, x + (10 * k), y - (120 * k), x - (10 * k), y - (120 * k));
        Part(s.C, tr, trunk, 4, 3);
        using var crown = Union(Oval(x, y - (190 * k), 90 * k, 90 * k), Oval(x - (60 * k), y - (140 * k), 60 * k, 55 * k), Oval(x + (60 * k), y - (140 * k), 60 * k, 55 * k));
        Part(s.C, crown, leaf, 5, 10);
        if (snow)
        {
            using var cap = Union(Oval(x, y - (250 * k), 60 * k, 30 * k), Oval(x - (60 * k), y - (180 * k), 40 * k, 18 * k), Oval(x + (60 * k), y - (180 * k), 40 * k, 18 * k));
            Part(s.C, cap, SKColors.White, 3, 3, 0.1f);
        }
    }

    /// <summary>
    /// y is the lower edge of the bottom tier. Each tier is 120k high but starts only 70k above the
    /// one before, so the tiers overlap by 50k and the whole tree is 260k tall. The half-widths
    /// shrink from 110k to 85k and 60k.
    /// </summary>
    private static void Pine(Shot s, float x, float y, float k, SKColor col, bool snow)
    {
        for (var i = 0; i < 3; i++)
        {
            var ty = y - (i * 70 * k);
            using var tier = Blob(0.15f, x - ((110 - (i * 25)) * k), ty, x + ((110 - (i * 25)) * k), ty, x, ty - (120 * k));
            Part(s.C, tier, col, 4, 6);
            if (snow)
            {
                using var sn = Blob(0.3f, x - ((40 - (i * 8)) * k), ty - (75 * k), x + ((40 - (i * 8)) * k), ty - (75 * k), x, ty - (118 * k));
                Flat(s.C, sn, SKColors.White);
            }
        }
    }

    /// <summary>
    /// Moves and scales the canvas so that the shapes, the steam included, can use fixed local
    /// numbers. The mug's foot is 26k below y: at y = 1200 and k = 1.5 it stands at 1239 with its
    /// rim near 1146.
    /// </summary>
    private static void Mug(Shot s, float x, float y, float k, SKColor col)
    {
        s.C.Save();
        s.C.Translate(x, y);
        s.C.Scale(k);
        Props.Steam(s.C, 0, -40, 50);
        // The handle is stroked twice, 16 wide in the outline colour and 8 wide in the mug's
        // colour, which leaves a 4 pixel edge on both sides. The body comes later and covers the
        // ends of the arc.
        using var handle = Draw.Stroke(Palette.Outline, 16);
        s.C.DrawArc(new SKRect(14, -26, 50, 12), -90, 180, false, handle);
        using var handleIn = Draw.Stroke(col, 8);
        s.C.DrawArc(new SKRect(14, -26, 50, 12), -90, 180, false, handleIn);
        using var body = Blob(0.12f, -30, -36, 30, -36, 26, 26, -26, 26);
        Part(s.C, body, col, 4, 4);
        using var top = Oval(0, -34, 27, 6);
        Flat(s.C, top, C("#7A3B1E"));
        s.C.Restore();
    }

    /// <summary>
    /// y is the candle's foot. The wax is 60k high and the flame reaches up to 100k, so with k =
    /// 1.2 and y = 1200 the flame's tip is at 1080. The glow is centred on the top of the wax and
    /// is painted first.
    /// </summary>
    private static void Candle(Shot s, float x, float y, float k)
    {
        Draw.Glow(s.C, x, y - (60 * k), 130 * k, Palette.Gold300, 0.55f);
        using var body = Blob(0.1f, x - (14 * k), y, x + (14 * k), y, x + (14 * k), y - (60 * k), x - (14 * k), y - (60 * k));
        Part(s.C, body, Palette.Cream, 3, 3);
        using var flame = Smooth(x, y - (100 * k), x + (9 * k), y - (75 * k), x, y - (62 * k), x - (9 * k), y - (75 * k));
        Flat(s.C, flame, Palette.Gold300);
        using var core = Oval(x, y - (70 * k), 3.5f * k, 6 * k);
        Flat(s.C, core, SKColors.White);
    }

    // ---------------------------------------------------------------- scenes

    private static void TrainingYard(Shot s)
    {
        Sky(s, 900, C("#7FD0FF"), C("#BDEBFF"), C("#FFE9D0"));
        Cloud(s, 200, 180, 1.1f, Palette.Sky200);
        Cloud(s, 850, 260, 0.8f, Palette.Sky200);
        Fill(s, new SKRect(0, 700, s.W, s.H), C("#F2CF9A"), C("#D9A86A"));
        // Wooden fence and straw training dummies.
        for (var x = 0f; x < s.W; x += 90)
        {
            using var post = Blob(0.1f, x, 820, x + 26, 820, x + 26, 600, x + 13, 585, x, 600);
            Part(s.C, post, C("#B07040"), 4, 3);
        }

        Block(s, new SKRect(-20, 640, s.W + 20, 664), C("#C08050"), 8);
        Block(s, new SKRect(-20, 730, s.W + 20, 754), C("#C08050"), 8);
        foreach (var x in new[] { 150f, 930f })
        {
            using var pole = Blob(0.1f, x - 8, 900, x + 8, 900, x + 8, 560, x - 8, 560);
            Part(s.C, pole, C("#8A5A30"), 4, 2);
            using var body = Oval(x, 640, 60, 90);
            Part(s.C, body, C("#E8C070"), 5, 8);
            using var head = Oval(x, 520, 42, 42);
            Part(s.C, head, C("#E8C070"), 5, 6);
            using var target = Draw.Stroke(Palette.Red500, 8);
            s.C.DrawCircle(x, 650, 30, target);
            s.C.DrawCircle(x, 650, 12, target);
        }

        s.Y = 520;
        Girl(s);
    }

    /// <summary>
    /// Four cabinets, 260 wide and 300 apart, run from x -40 to 1120, so the outer two are cut by
    /// the picture's edges and the row seems to go on. The colour array must have as many entries
    /// as there are cabinets, since it is indexed directly.
    /// </summary>
    private static void Arcade(Shot s)
    {
        Wall(s, C("#1A0B2E"), C("#3A1860"), 1100, C("#26103F"));
        // A row of claw machines glowing in neon.
        var cols = new[] { Palette.Pink500, Palette.Sky500, Palette.Mint500, Palette.Gold500 };
        for (var i = 0; i < 4; i++)
        {
            var x = -40 + (i * 300);
            var col = cols[i];
            Draw.Glow(s.C, x + 130, 600, 260, col, 0.35f);
            using var cab = Shapes.RoundRect(new SKRect(x, 260, x + 260, 1150), 30);
            Part(s.C, cab, Palette.Darken(col, 0.35f), O, 12);
            using var glass = Shapes.RoundRect(new SKRect(x + 24, 330, x + 236, 760), 18);
            using var gp = new SKPaint { IsAntialias = true };
            gp.Shader = Draw.Vertical(glass.Bounds, Palette.WithAlpha(Palette.Lavender100, 0.5f), Palette.WithAlpha(col, 0.3f));
            s.C.DrawPath(glass, gp);
            // Plush heads piled inside.
            for (var k = 0; k < 5; k++)
            {
                // Every second head is raised by 24 pixels and coloured differently, which makes
                // the row look like a pile. They are drawn after the glass, so its tint does not
                // dull them.
                using var plush = Oval(x + 50 + (k * 40), 720 - ((k % 2) * 24), 30, 26);
                Part(s.C, plush, k % 2 == 0 ? C("#FF9460") : Palette.Pink200, 3, 4);
            }

            using var claw = Draw.Stroke(C("#D3D9E4"), 6);
            s.C.DrawLine(x + 130, 330, x + 130, 480, claw);
            s.C.DrawLine(x + 130, 480, x + 110, 520, claw);
            s.C.DrawLine(x + 130, 480, x + 150, 520, claw);
            using var sign = Shapes.RoundRect(new SKRect(x + 30, 280, x + 230, 320), 14);
            Part(s.C, sign, col, 4, 4);
        }

        Bokeh(s, 14, 100, 1100, Palette.Pink400, Palette.Sky500, Palette.Gold300);
        s.Y = 540;
        Girl(s);
    }

    /// <summary>
    /// The floor starts at 980, 20 pixels above the skyline's base, so it hides the lower parts of
    /// the buildings. The railing follows Girl and crops her at 1180.
    /// </summary>
    private static void RooftopSunset(Shot s)
    {
        Sky(s, 1000, C("#6A2A8A"), C("#FF7DB8"), C("#FF9460"), C("#FFE38A"));
        Sun(s, 760, 760, 110, C("#FFC23D"));
        Cloud(s, 260, 300, 1f, C("#FFB0C8"), 0.7f);
        Skyline(s, 1000, 120, 340, C("#5A2277"), Palette.Gold300, 0.35f);
        Fill(s, new SKRect(0, 980, s.W, s.H), C("#3A1860"), C("#26103F"));
        s.Y = 540;
        Girl(s);
        Railing(s, 1180, C("#7A3FC0"));
    }

    /// <summary>
    /// Three shelves at 260, 520 and 780 hold seven pots each. Pots with an odd index bloom, three
    /// per shelf, and each of those takes a random number for its colour. The counter and its
    /// flowers come after Girl and stand in front of her.
    /// </summary>
    private static void FlowerShop(Shot s)
    {
        Wall(s, C("#E8FFF4"), C("#BFF0DA"), 1150, C("#D9B48A"));
        for (var row = 0; row < 3; row++)
        {
            var y = 260 + (row * 260);
            Shelf(s, 30, y, s.W - 60, C("#C08050"));
            for (var i = 0; i < 7; i++)
            {
                Pot(s, 90 + (i * 150), y - 4, 1f, i % 2 == 0 ? C("#E07A4A") : C("#FFC4DE"), i % 3 == 0 ? C("#2E8A4E") : C("#38B060"), i % 2 == 1);
            }
        }

        s.Y = 560;
        Girl(s);
        Block(s, new SKRect(-20, 1150, s.W + 20, 1400), C("#8FE0C0"), 20);
        for (var i = 0; i < 6; i++)
        {
            Props.Flower(s.C, 120 + (i * 170), 1250, 26, i % 2 == 0 ? Palette.Pink400 : SKColors.White, Palette.Gold500, 3);
        }
    }

    private static void Greenhouse(Shot s)
    {
        Sky(s, s.H, C("#DFF8FF"), C("#F0FFF4"));
        // Glass panes with white frames.
        using var frame = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.95f), 14);
        // The comparison includes s.W, so on a 1080 wide canvas the seventh bar falls exactly on
        // the right edge and closes the last pane.
        for (var x = 0f; x <= s.W; x += 180)
        {
            s.C.DrawLine(x, 0, x, s.H, frame);
        }

        using var roof = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.95f), 14);
        s.C.DrawLine(0, 300, s.W / 2f, 60, roof);
        s.C.DrawLine(s.W / 2f, 60, s.W, 300, roof);
        s.C.DrawLine(0, 640, s.W, 640, roof);
        // Big leaves and hanging plants.
        for (var i = 0; i < 9; i++)
        {
            var x = s.Rng.Range(0, s.W);
            var y = s.Rng.Range(700, 1200);
            using var leaf = Smooth(x, y - 160, x + 70, y - 40, x, y + 60, x - 70, y - 40);
            // The leaf is built upright at its final place and then turned around (x, y), so the
            // tilt of up to 40 degrees either way does not move it elsewhere.
            using var rot = Shapes.Transformed(leaf, SKMatrix.CreateRotationDegrees(s.Rng.Range(-40f, 40f), x, y));
            Part(s.C, rot, i % 2 == 0 ? C("#38B060") : C("#2E8A4E"), 5, 8);
        }

        foreach (var x in new[] { 160f, 900f })
        {
            using var cord = Draw.Stroke(C("#8A5A30"), 4);
            s.C.DrawLine(x, 0, x, 180, cord);
            Pot(s, x, 230, 1.3f, Palette.Pink200, C("#38B060"), true);
        }

        s.Y = 540;
        Girl(s);
        Block(s, new SKRect(-20, 1200, s.W + 20, 1400), C("#A86A40"), 14);
        // These pots are drawn after Girl and after the bench, so they stand in front of both.
        // Those with an even index flower, three of the five.
        for (var i = 0; i < 5; i++)
        {
            Pot(s, 120 + (i * 210), 1190, 0.9f, C("#E07A4A"), C("#38B060"), i % 2 == 0);
        }
    }

    /// <summary>
    /// The lower sky edge at 900 is hidden by the hill, and the grass from 950 covers the hill's
    /// lower part. The sixty flowers are scattered over both from 820 down, before Girl, so none of
    /// them crosses her.
    /// </summary>
    private static void Meadow(Shot s)
    {
        Sky(s, 900, C("#7FD0FF"), C("#CFF0FF"), C("#FFF5EA"));
        Cloud(s, 300, 200, 1f, Palette.Sky200);
        Cloud(s, 880, 330, 0.7f, Palette.Sky200);
        using var hill = Smooth(-100, 900, 300, 740, 700, 800, 1200, 720, 1200, 1400, -100, 1400);
        Part(s.C, hill, C("#8FE0A0"), 0, 0);
        Fill(s, new SKRect(0, 950, s.W, s.H), C("#6FD08A"), C("#38B060"));
        for (var i = 0; i < 60; i++)
        {
            Props.Flower(s.C, s.Rng.Range(0, s.W), s.Rng.Range(820, 1350), s.Rng.Range(8f, 18f), i % 3 == 0 ? Palette.Pink400 : i % 3 == 1 ? SKColors.White : Palette.Gold300, Palette.Gold500, 2);
        }

        s.Y = 560;
        Girl(s);
        // Flower crown on her head.
        for (var i = 0; i < 7; i++)
        {
            // Seven blossoms sit on an arc from 200 to 340 degrees; with y pointing down, 270
            // degrees is straight up. Positions are taken from X, Y and S, so the crown follows
            // her framing. At Y = 560 and S = 270 the fourth blossom lands at x 540 and y about
            // 366, and the first near (413, 440).
            var a = (200f + (i * 140f / 6f)) * MathF.PI / 180f;
            Props.Flower(s.C, s.X + (MathF.Cos(a) * 0.5f * s.S), s.Y - (0.3f * s.S) + (MathF.Sin(a) * 0.42f * s.S), 26, i % 2 == 0 ? Palette.Pink400 : SKColors.White, Palette.Gold500, 4);
        }

        // The checked picnic blanket in front.
        using var blanket = Blob(0.05f, -40, 1180, s.W + 40, 1150, s.W + 40, 1400, -40, 1400);
        s.C.Save();
        // The stripes are drawn as long straight bars and the clip gives them the blanket's
        // slanted shape. The edge is stroked after Restore, because the clip would cut off its
        // outer half.
        s.C.ClipPath(blanket, SKClipOperation.Intersect, true);
        Fill(s, new SKRect(0, 1100, s.W, s.H), Palette.Cream, Palette.Cream);
        using var check = Draw.Fill(Palette.WithAlpha(Palette.Red500, 0.65f));
        for (var x = -40f; x < s.W; x += 80)
        {
            s.C.DrawRect(x, 1100, 40, 300, check);
        }

        // The red is translucent, so a row crossing a column covers twice and looks darker: 0.65
        // over 0.65 gives about 0.88. This is what turns plain bars into a check.
        for (var y = 1150f; y < s.H; y += 80)
        {
            s.C.DrawRect(0, y, s.W, 40, check);
        }

        s.C.Restore();
        using var edge = Draw.Stroke(Palette.Outline, O);
        s.C.DrawPath(blanket, edge);
    }

    private static void FoodTruck(Shot s)
    {
        Sky(s, 600, C("#FF9460"), C("#FFC4DE"));
        Skyline(s, 560, 80, 240, C("#B8407F"), Palette.Gold300, 0.3f);
        // The truck: a red body around a big serving window.
        using var body = Shapes.RoundRect(new SKRect(-40, -40, s.W + 40, s.H + 40), 40);
        using var window = Shapes.RoundRect(new SKRect(120, 250, s.W - 120, 1130), 30);
        // Cutting the window out of the body leaves a wall with a real hole. It is painted after
        // the kitchen and Girl, so she is seen inside the truck, and the wall crops her at the
        // window's edges. The body is 40 pixels larger than the canvas all round, which keeps its
        // outer outline out of sight.
        using var truck = body.Op(window, SKPathOp.Difference)!;
        // Inside: the kitchen glow.
        Fill(s, new SKRect(120, 250, s.W - 120, 1130), C("#FFE9C8"), C("#FFC88A"));
        for (var i = 0; i < 4; i++)
        {
            using var pan = Oval(240 + (i * 200), 420, 50, 50);
            Part(s.C, pan, C("#3A3248"), 4, 4);
        }

        s.Y = 560;
        Girl(s);
        Part(s.C, truck, C("#E8334F"), O, 14, 0.25f, 0.12f);
        // Striped awning and the counter ledge.
        using var awning = Blob(0.05f, 80, 160, s.W - 80, 160, s.W - 60, 280, 60, 280);
        s.C.Save();
        s.C.ClipPath(awning, SKClipOperation.Intersect, true);
        Fill(s, new SKRect(0, 150, s.W, 300), Palette.Cream, Palette.Cream);
        using var str = Draw.Fill(Palette.Gold500);
        for (var x = 60f; x < s.W; x += 120)
        {
            s.C.DrawRect(x, 150, 60, 150, str);
        }

        s.C.Restore();
        using var aw = Draw.Stroke(Palette.Outline, O);
        s.C.DrawPath(awning, aw);
        // The ledge spans 1110 to 1180 and so hides the window's lower edge at 1130.
        Block(s, new SKRect(80, 1110, s.W - 80, 1180), C("#D3D9E4"), 16);
    }

    /// <summary>
    /// Tiles form a 70 pixel grid from 500 down to the floor line. The flour is scattered before
    /// Girl and hangs behind her, while the counter and bowl come after her.
    /// </summary>
    private static void Kitchen(Shot s)
    {
        Wall(s, C("#FFF5EA"), C("#FFE3CC"), 1180, C("#D9B48A"));
        // Tiled splashback and hanging pans.
        using var tile = Draw.Stroke(Palette.WithAlpha(C("#E0B8A0"), 0.7f), 3);
        for (var y = 500f; y < 1180; y += 70)
        {
            s.C.DrawLine(0, y, s.W, y, tile);
        }

        for (var x = 0f; x < s.W; x += 70)
        {
            s.C.DrawLine(x, 500, x, 1180, tile);
        }

        Block(s, new SKRect(60, 150, s.W - 60, 170), C("#8A5A30"), 6);
        for (var i = 0; i < 5; i++)
        {
            var x = 150 + (i * 190);
            using var hook = Draw.Stroke(Palette.Outline, 4);
            s.C.DrawLine(x, 170, x, 220, hook);
            // The expression is read from left to right, so i % 2 is taken first and then
            // multiplied: the pans alternate between radius 60 and 48.
            using var pan = Oval(x, 290, 60 - (i % 2 * 12), 60 - (i % 2 * 12));
            Part(s.C, pan, i % 2 == 0 ? C("#E07A4A") : C("#3A3248"), 5, 6);
        }

        // Flour in the air.
        using var flour = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.7f));
        for (var i = 0; i < 40; i++)
        {
            s.C.DrawCircle(s.Rng.Range(200, 900), s.Rng.Range(700, 1150), s.Rng.Range(3f, 9f), flour);
        }

        s.Y = 540;
        Girl(s);
        Block(s, new SKRect(-20, 1190, s.W + 20, 1400), C("#FFFFFF"), 16);
        using var bowl = Oval(880, 1180, 90, 40);
        Part(s.C, bowl, Palette.Sky200, 5, 6);
    }

    private static void NightMarket(Shot s)
    {
        Sky(s, 700, C("#1A0B2E"), C("#3A1860"), C("#7A3FC0"));
        Stars(s, 50, 400);
        // Stalls with striped roofs along both sides.
        for (var i = 0; i < 4; i++)
        {
            // Even stalls stand on the left and odd ones on the right, and each is 30 pixels lower
            // than the one before. Their x values are -60, 760, 60 and 840 on a 1080 wide canvas.
            // The later stalls overlap the earlier ones and so look nearer.
            var left = i % 2 == 0;
            var x = left ? -60 + (i * 60) : s.W - 360 + (i * 40);
            var y = 640 + (i * 30);
            using var roof = Blob(0.1f, x, y, x + 360, y, x + 320, y - 90, x + 40, y - 90);
            Part(s.C, roof, i % 2 == 0 ? Palette.Red500 : Palette.Gold500, O, 6);
            Fill(s, new SKRect(x + 30, y, x + 330, y + 400), C("#5A2A8E"), C("#3A1860"));
            Draw.Glow(s.C, x + 180, y + 120, 180, Palette.Gold300, 0.4f);
        }

        // The ground goes on after the stalls and cuts them at 1000. Without it, their lower ends
        // would show at four different heights between 1040 and 1130.
        Fill(s, new SKRect(0, 1000, s.W, s.H), C("#3A1860"), C("#26103F"));
        StringLights(s, 150, 240, 160, [Palette.Gold300, Palette.Pink400, Palette.Mint500, Palette.Sky500]);
        StringLights(s, 380, 300, 120, [Palette.Pink400, Palette.Gold300]);
        Bokeh(s, 12, 500, 1100, Palette.Gold300, Palette.Pink400);
        s.Y = 560;
        Girl(s);
    }

    /// <summary>
    /// Hangs one lantern per tuple and repeats three colours in order, so the fourth lantern in
    /// DomeNight has the colour of the first. Called before Girl, the lanterns hang behind her.
    /// </summary>
    private static void OdalysLanterns(Shot s, params (float X, float Y, float R)[] at)
    {
        var cols = new[] { C("#FF9460"), Palette.Pink400, Palette.Gold500 };
        for (var i = 0; i < at.Length; i++)
        {
            PaperLantern(s, at[i].X, at[i].Y, at[i].R, cols[i % cols.Length]);
        }
    }

    /// <summary>
    /// Background only: it neither sets the framing nor draws the girl, which is left to Telescope.
    /// </summary>
    private static void ObservatoryInside(Shot s)
    {
        Wall(s, C("#1B2350"), C("#3A2A6E"), 1150, C("#3A1860"));
        // The dome's open slit full of stars.
        using var slit = Blob(0.1f, 380, -20, 700, -20, 640, 700, 440, 700);
        s.C.Save();
        // Sky and Stars paint over the full width, and the clip keeps just what falls inside the
        // slit. Only some of the 80 stars are therefore visible. The edge is drawn after Restore
        // so that its whole width shows.
        s.C.ClipPath(slit, SKClipOperation.Intersect, true);
        Sky(s, 700, C("#0E0A2A"), C("#2A1860"));
        Stars(s, 80, 700);
        s.C.Restore();
        using var edge = Draw.Stroke(C("#5A4A8E"), 18);
        s.C.DrawPath(slit, edge);
        using var rib = Draw.Stroke(Palette.WithAlpha(C("#5A4A8E"), 0.8f), 10);
        foreach (var x in new[] { 120f, 260f, 820f, 960f })
        {
            // Ribs left of the middle lean 60 pixels to the left on their way down and the others
            // as far to the right, which makes the wall look like a dome closing overhead.
            s.C.DrawLine(x, 0, x + ((x < 540 ? -1 : 1) * 60), 1150, rib);
        }
    }

    private static void Telescope(Shot s)
    {
        ObservatoryInside(s);
        OdalysLanterns(s, (150, 330, 60), (930, 280, 70), (800, 520, 45));
        // She is moved left of the middle because the telescope, drawn later, fills the right side
        // from about x 640 upwards.
        s.X = 470;
        s.Y = 560;
        Girl(s);
        // The brass telescope on its mount, pointing up at the slit; she winks over its eyepiece.
        using var leg = Blob(0.05f, 860, 1250, 890, 1250, 830, 760, 810, 760);
        Part(s.C, leg, C("#3A3248"), O, 4);
        using var tube = Blob(0.08f, 640, 560, 720, 610, 1010, 170, 900, 110);
        Part(s.C, tube, C("#C98A2E"), O, 10);
        foreach (var t in new[] { 0.2f, 0.55f, 0.9f })
        {
            // a and b run along the tube's two long edges at the same fraction t, so the ring
            // between them lies across the tube. The points repeat the tube's corners and must
            // change with them. At t = 0.55 the ring goes from (783, 312.5) to (879.5, 368).
            var a = Shapes.Lerp(new SKPoint(640, 560), new SKPoint(900, 110), t);
            var b = Shapes.Lerp(new SKPoint(720, 610), new SKPoint(1010, 170), t);
            using var ring = Capsule(a, b, 22);
            Part(s.C, ring, C("#8A5A20"), 4, 3);
        }

        using var eyepiece = Blob(0.2f, 610, 590, 650, 560, 690, 610, 650, 640);
        Part(s.C, eyepiece, C("#3A3248"), 5, 4);
        Block(s, new SKRect(-20, 1200, s.W + 20, 1400), C("#3A2A6E"), 16);
    }

    private static void StarCharts(Shot s)
    {
        Wall(s, C("#2A2060"), C("#4A3A8E"), 1100, C("#5A2A4E"));
        // Star charts pinned on the wall.
        var rects = new[] { new SKRect(60, 120, 360, 500), new SKRect(720, 90, 1030, 420), new SKRect(780, 470, 1040, 780) };
        // The ring's size follows the shorter side of the sheet: 300 by 380 gives a radius of 114.
        // The twelve dots keep 20 pixels away from the paper's edges, and they take random
        // numbers, so another chart would shift later random details.
        foreach (var r in rects)
        {
            using var paper = Shapes.RoundRect(r, 8);
            Part(s.C, paper, C("#F2E6C8"), 5, 6);
            using var ring = Draw.Stroke(Palette.WithAlpha(C("#4A3A8E"), 0.6f), 3);
            s.C.DrawCircle(r.MidX, r.MidY, Math.Min(r.Width, r.Height) * 0.38f, ring);
            using var dot = Draw.Fill(C("#2A2060"));
            for (var i = 0; i < 12; i++)
            {
                s.C.DrawCircle(s.Rng.Range(r.Left + 20, r.Right - 20), s.Rng.Range(r.Top + 20, r.Bottom - 20), 4, dot);
            }
        }

        OdalysLanterns(s, (500, 220, 55), (230, 640, 48), (980, 930, 40));
        s.Y = 540;
        Girl(s);
        // The blanket heaped round her and the floor.
        using var heap = Smooth(-40, 1150, 300, 1000, 540, 1060, 800, 1000, 1120, 1150, 1120, 1400, -40, 1400);
        Part(s.C, heap, C("#9A80E0"), O, 14, 0.25f, 0.15f);
        using var knit = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.35f), 6);
        for (var y = 1120f; y < s.H; y += 50)
        {
            s.C.DrawLine(0, y, s.W, y - 30, knit);
        }
    }

    private static void DomeNight(Shot s)
    {
        Sky(s, s.H, C("#0E0A2A"), C("#2A1860"), C("#5A2A8E"));
        Stars(s, 140, 900);
        // Meteor shower.
        for (var i = 0; i < 9; i++)
        {
            var x = s.Rng.Range(100f, 1080f);
            var y = s.Rng.Range(40f, 500f);
            using var trail = new SKPaint { IsAntialias = true, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            // The gradient uses the same two end points as the line, white at (x, y) and clear at
            // the far end up to the right. The glow sits at the white end, so the meteor seems to
            // fall down to the left.
            trail.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x + 220, y - 140), [SKColors.White, SKColors.Transparent], SKShaderTileMode.Clamp);
            s.C.DrawLine(x, y, x + 220, y - 140, trail);
            Draw.Glow(s.C, x, y, 24, Palette.Lavender100, 0.8f);
        }

        OdalysLanterns(s, (160, 640, 50), (900, 720, 60), (720, 420, 38), (300, 380, 34));
        s.Y = 600;
        Girl(s);
        // The dome's curve under her.
        using var dome = Smooth(-200, 1500, -100, 1150, 540, 1020, 1180, 1150, 1280, 1500);
        Part(s.C, dome, C("#8A8FB8"), O, 16, 0.3f, 0.15f);
        using var seam = Draw.Stroke(Palette.WithAlpha(C("#5A5F88"), 0.7f), 6);
        foreach (var x in new[] { 200f, 540f, 880f })
        {
            // Seams start lower and spread wider the further they are from the middle, which
            // rounds the dome. The one at 200 starts at y 1125 and ends at x 64, the one at 880
            // mirrors it, and the middle one is vertical.
            s.C.DrawLine(x, 1040 + (MathF.Abs(x - 540) * 0.25f), x + ((x - 540) * 0.4f), 1350, seam);
        }
    }

    private static void PralineWindow(Shot s)
    {
        Wall(s, C("#FFE3EC"), C("#FFC4DE"), 1150, C("#8A4A30"));
        // Towers of pralines on cake stands either side.
        foreach (var x in new[] { 150f, 930f })
        {
            for (var row = 0; row < 6; row++)
            {
                var y = 1080 - (row * 110);
                // A row loses one praline for each step up, from six down to one. The start of the
                // row moves in by 28, half the 56 pixel spacing, for every praline after the
                // first, so the rows stay centred on x. The bottom row of the left tower runs from
                // 10 to 290.
                var count = 6 - row;
                for (var k = 0; k < count; k++)
                {
                    var px = x - ((count - 1) * 28) + (k * 56);
                    Props.Praline(s.C, 4, px, y, 30, row % 3 == 0 ? C("#6B3420") : row % 3 == 1 ? Palette.Pink400 : C("#F2E6C8"));
                }
            }
        }

        s.Y = 540;
        Girl(s);
        // The shop window's frame and its painted lettering.
        using var frame = Draw.Stroke(Palette.Outline, 46);
        s.C.DrawRect(10, 10, s.W - 20, s.H - 20, frame);
        using var frameIn = Draw.Stroke(C("#5A2E1C"), 34);
        s.C.DrawRect(10, 10, s.W - 20, s.H - 20, frameIn);
        using var glare = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.25f), 40);
        s.C.DrawLine(700, 60, 1000, 420, glare);
        s.C.DrawLine(780, 60, 1040, 360, glare);
        Block(s, new SKRect(-20, 1180, s.W + 20, 1400), C("#FFB3CF"), 14);
        for (var i = 0; i < 8; i++)
        {
            Props.Praline(s.C, 4, 90 + (i * 130), 1170, 34, i % 2 == 0 ? C("#6B3420") : Palette.Pink400);
        }
    }

    /// <summary>
    /// Bokeh and pale hearts lie behind her, and no foreground piece follows. She is drawn slightly
    /// smaller than the default 270 pixels per unit.
    /// </summary>
    private static void PinkShop(Shot s)
    {
        Wall(s, C("#FFC4DE"), C("#FF9AC4"), 1200, C("#C87A9A"));
        Bokeh(s, 22, 0, 1200, SKColors.White, Palette.Gold300, Palette.Pink200);
        for (var i = 0; i < 8; i++)
        {
            using var heart = Shapes.Heart(s.Rng.Range(0, s.W), s.Rng.Range(60, 900), s.Rng.Range(40f, 90f));
            Flat(s.C, heart, Palette.WithAlpha(SKColors.White, 0.35f));
        }

        s.Y = 540;
        s.S = 260;
        Girl(s);
    }

    private static void CandleTable(Shot s)
    {
        Wall(s, C("#3A1830"), C("#5A2A3E"), 1120, C("#2A1020"));
        Bokeh(s, 16, 100, 900, Palette.Gold300, Palette.Peach500);
        // A window with the evening outside.
        WindowFrame(s, new SKRect(640, 140, 1000, 640), C("#5A2E1C"), r =>
        {
            Sky(s, 700, C("#26103F"), C("#7A3FC0"));
            Moon(s, 860, 300, 50);
        });
        s.Y = 560;
        Girl(s);
        Block(s, new SKRect(-20, 1120, s.W + 20, 1400), C("#FFF5EA"), 10);
        using var lace = Draw.Stroke(Palette.WithAlpha(Palette.Pink200, 0.9f), 6);
        // Each arc is the lower half of a 40 pixel oval centred on 1120, the table's top edge, so
        // the scallops hang 20 pixels down over the cloth.
        for (var x = 0f; x < s.W; x += 40)
        {
            s.C.DrawArc(new SKRect(x, 1100, x + 40, 1140), 0, 180, false, lace);
        }

        Candle(s, 540, 1200, 1.2f);
        Mug(s, 300, 1200, 1.5f, Palette.Pink400);
        Mug(s, 780, 1200, 1.5f, C("#FFF5EA"));
    }

    private static void Garage(Shot s)
    {
        Wall(s, C("#4A5568"), C("#6B7890"), 1150, C("#3A3F4E"));
        // Pegboard with tools.
        using var board = Shapes.RoundRect(new SKRect(60, 100, s.W - 60, 700), 14);
        Part(s.C, board, C("#C9A070"), O, 8);
        using var hole = Draw.Fill(Palette.WithAlpha(C("#8A6A40"), 0.8f));
        // The holes form a 40 pixel grid inside the board, drawn before the tools so that the
        // tools cover them.
        for (var y = 140f; y < 680; y += 40)
        {
            for (var x = 100f; x < s.W - 80; x += 40)
            {
                s.C.DrawCircle(x, y, 4, hole);
            }
        }

        for (var i = 0; i < 6; i++)
        {
            // Each tool has its own Save and Restore; without them the moves and scales would add
            // up from one tool to the next. The scale of 130 is the reason for the 5 / 130
            // outline, which comes out 5 pixels wide.
            s.C.Save();
            s.C.Translate(150 + (i * 160), 420);
            s.C.RotateDegrees(i % 2 == 0 ? 0 : 12);
            s.C.Scale(130);
            if (i % 2 == 0)
            {
                Props.Wrench(s.C, 5f / 130, 1.1f);
            }
            else
            {
                Effects.Gear(s.C, 0.45f, Palette.Gold500, 5f / 130);
            }

            s.C.Restore();
        }

        s.Y = 520;
        Girl(s);
        // The half-built motorbike she sits on: tank and a wheel in the foreground.
        using var wheel = Oval(220, 1250, 170, 170);
        Part(s.C, wheel, C("#2A2233"), O, 10);
        using var rim = Oval(220, 1250, 90, 90);
        Part(s.C, rim, C("#D3D9E4"), 5, 6);
        using var tank = Smooth(300, 1150, 560, 1080, 900, 1110, 1000, 1200, 900, 1300, 400, 1300);
        Part(s.C, tank, C("#2BB5A8"), O, 14);
        using var stripe = Draw.Stroke(Palette.Gold500, 20);
        s.C.DrawLine(420, 1180, 900, 1180, stripe);
    }

    private static void KartRace(Shot s)
    {
        Sky(s, 600, C("#7FD0FF"), C("#DFF6FF"));
        Fill(s, new SKRect(0, 560, s.W, s.H), C("#6FD08A"), C("#38B060"));
        // Blurred track and crowd: horizontal motion streaks.
        Fill(s, new SKRect(0, 700, s.W, s.H), C("#5A5F70"), C("#3A3F4E"));
        using var streak = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        for (var i = 0; i < 40; i++)
        {
            var y = s.Rng.Range(80f, 1300f);
            // One paint serves all forty streaks, so width and colour must be set again before
            // each line. Long flat lines with round ends read as motion blur without any filter.
            streak.StrokeWidth = s.Rng.Range(6f, 22f);
            streak.Color = Palette.WithAlpha(i % 4 == 0 ? Palette.Red500 : i % 4 == 1 ? SKColors.White : i % 4 == 2 ? Palette.Gold300 : C("#8A90A0"), s.Rng.Range(0.25f, 0.55f));
            var x = s.Rng.Range(-200f, 1000f);
            s.C.DrawLine(x, y, x + s.Rng.Range(200f, 500f), y, streak);
        }

        // Chequered kerb.
        for (var x = 0f; x < s.W; x += 60)
        {
            // Dividing x by the tile width gives the tile number, and its parity picks the colour.
            // A 1080 wide canvas gets eighteen tiles.
            using var k = Draw.Fill((int)(x / 60) % 2 == 0 ? Palette.Red500 : SKColors.White);
            s.C.DrawRect(x, 680, 60, 30, k);
        }

        s.Y = 560;
        // A smaller scale than the default leaves more room for the kart in front of her.
        s.S = 240;
        Girl(s);
        // The kart's nose with its number.
        using var nose = Smooth(-40, 1250, 300, 1120, 780, 1120, 1120, 1250, 1120, 1400, -40, 1400);
        Part(s.C, nose, Palette.Red500, O, 16);
        using var plate = Oval(540, 1230, 90, 60);
        Part(s.C, plate, SKColors.White, 5, 4);
        using var num = Shapes.Star(540, 1230, 44, 20, 5, -90, 0.15f);
        Flat(s.C, num, Palette.Gold500);
        using var wheelL = Oval(60, 1280, 100, 70);
        Part(s.C, wheelL, C("#2A2233"), O, 8);
        using var wheelR = Oval(1020, 1280, 100, 70);
        Part(s.C, wheelR, C("#2A2233"), O, 8);
    }

    private static void LakeDawn(Shot s)
    {
        Sky(s, 800, C("#7A8AE0"), C("#FFC4DE"), C("#FFE3B0"));
        Sun(s, 300, 760, 80, C("#FFD27A"));
        // The paler range is drawn first and the darker one over it, so they read as far and near.
        // Both reach down to 820 and the water begins at 800, which hides their straight lower
        // edge.
        using var mtn = Blob(0.08f, -100, 820, 200, 480, 420, 700, 640, 420, 1000, 760, 1180, 820);
        Part(s.C, mtn, C("#8A70C0"), 0, 0);
        using var mtn2 = Blob(0.08f, -100, 820, 100, 640, 300, 760, 760, 560, 1180, 820);
        Part(s.C, mtn2, C("#6A4FA0"), 0, 0);
        Fill(s, new SKRect(0, 800, s.W, s.H), C("#FFD0D8"), C("#9A80D0"), C("#5A4A9E"));
        using var ripple = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.5f), 4);
        for (var i = 0; i < 14; i++)
        {
            var y = s.Rng.Range(820f, 1300f);
            var x = s.Rng.Range(0f, 900f);
            s.C.DrawLine(x, y, x + s.Rng.Range(80f, 200f), y, ripple);
        }

        Pine(s, 960, 900, 1.2f, C("#2E5A5A"), false);
        Pine(s, 80, 880, 1f, C("#2E5A5A"), false);
        s.Y = 560;
        Girl(s);
    }

    /// <summary>
    /// Shared background of Rink and RinkBench, without the girl. The ice gradient repaints the
    /// floor that Wall has just laid and meets the lower edge of the boards at 900.
    /// </summary>
    private static void RinkArena(Shot s)
    {
        Wall(s, C("#2A3A7A"), C("#5A7AC0"), 900, C("#DDF4FF"));
        for (var i = 0; i < 6; i++)
        {
            Draw.Glow(s.C, 90 + (i * 180), 80, 120, SKColors.White, 0.6f);
            using var lamp = Oval(90 + (i * 180), 80, 26, 14);
            Flat(s.C, lamp, SKColors.White);
        }

        // Crowd bokeh and the rink boards.
        Bokeh(s, 30, 200, 800, Palette.Sky200, Palette.Pink200, SKColors.White);
        Block(s, new SKRect(-20, 800, s.W + 20, 900), C("#FFFFFF"), 12);
        using var stripe = Draw.Fill(Palette.Sky500);
        s.C.DrawRect(0, 830, s.W, 16, stripe);
        Fill(s, new SKRect(0, 900, s.W, s.H), C("#F4FBFF"), C("#BDE6FA"));
        using var scratch = Draw.Stroke(Palette.WithAlpha(C("#9CCCE8"), 0.6f), 3);
        for (var i = 0; i < 10; i++)
        {
            using var arc = new SKPath();
            var r = s.Rng.Range(200f, 600f);
            // The scratches are parts of ovals only 0.3 times as high as wide, so they look like
            // circles lying on the ice. Even the largest radius, 600, reaches up just to 970 and
            // so stays below the boards.
            arc.AddArc(new SKRect(540 - r, 1150 - (r * 0.3f), 540 + r, 1150 + (r * 0.3f)), s.Rng.Range(0f, 180f), 120);
            s.C.DrawPath(arc, scratch);
        }
    }

    private static void Rink(Shot s)
    {
        RinkArena(s);
        s.Y = 540;
        Girl(s);
        // The blur of her spin: sparkle arcs round her.
        using var swirl = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.7f), 14);
        swirl.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        for (var i = 0; i < 3; i++)
        {
            var r = 380 + (i * 70);
            // The arcs start at 20, 50 and 80 degrees and sweep 140 on flat ovals. With y pointing
            // down that is mainly the lower side, so drawn after her they pass in front of her
            // like a turning ring.
            s.C.DrawArc(new SKRect(540 - r, 800 - (r * 0.45f), 540 + r, 800 + (r * 0.45f)), 20 + (i * 30), 140, false, swirl);
        }

        Sparkles(s, 26, 40, 300, 1040, 1300, Palette.Sky200);
    }

    /// <summary>
    /// Drawn after Girl, the bench crops her at 1180. The boot's sole sits on that same line and
    /// the blade 20 pixels below it, in front of the plank, so all three heights must move
    /// together.
    /// </summary>
    private static void RinkBench(Shot s)
    {
        RinkArena(s);
        s.Y = 600;
        Girl(s);
        // The bench and a white skate on it.
        Block(s, new SKRect(-20, 1180, s.W + 20, 1240), C("#B07040"), 10);
        using var boot = Smooth(640, 1180, 640, 1040, 740, 1030, 760, 1120, 860, 1140, 870, 1180);
        Part(s.C, boot, SKColors.White, O, 8);
        using var blade = Capsule(new SKPoint(630, 1200), new SKPoint(890, 1200), 12);
        Part(s.C, blade, C("#D3D9E4"), 4, 2);
        using var lace = Draw.Stroke(Palette.Sky500, 4);
        for (var y = 1050f; y < 1140; y += 22)
        {
            s.C.DrawLine(660, y, 740, y + 10, lace);
        }
    }

    private static void SnowPark(Shot s)
    {
        Sky(s, 900, C("#B8C8F0"), C("#E8F0FF"));
        Fill(s, new SKRect(0, 820, s.W, s.H), SKColors.White, C("#D8E8F8"));
        Tree(s, 120, 900, 1.3f, C("#6A9AB8"), C("#7A5A50"), true);
        Pine(s, 960, 920, 1.4f, C("#3A7A7A"), true);
        Pine(s, 780, 860, 0.8f, C("#3A7A7A"), true);
        // A lamp post with a warm glow.
        using var lampPost = Blob(0.1f, 870, 900, 886, 900, 886, 380, 870, 380);
        Part(s.C, lampPost, C("#3A3248"), 4, 2);
        Draw.Glow(s.C, 878, 360, 140, Palette.Gold300, 0.55f);
        using var lamp = Oval(878, 360, 30, 36);
        Part(s.C, lamp, Palette.Gold300, 4, 4);
        using var snow = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.9f));
        // The flakes cover the whole canvas but are drawn before Girl, so none lands on her.
        for (var i = 0; i < 90; i++)
        {
            s.C.DrawCircle(s.Rng.Range(0, s.W), s.Rng.Range(0, s.H), s.Rng.Range(3f, 9f), snow);
        }

        s.Y = 560;
        Girl(s);
    }

    /// <summary>
    /// Common set for Stage, TheatreStage and Vanish; only the curtain colour differs. The order
    /// matters: the floorboards from 1150 hide the lower ends of the drapes and the beam, and the
    /// last glow then puts a pool of light on the boards.
    /// </summary>
    private static void StageBase(Shot s, SKColor curtain)
    {
        Wall(s, C("#1A0B2E"), C("#2A1040"), 1150, C("#5A2A4E"));
        Spotlight(s, 540, -40, 1250, 520, Palette.Gold300, 0.4f);
        Curtains(s, curtain);
        Floorboards(s, 1150, C("#8A4A3A"));
        Draw.Glow(s.C, 540, 1250, 420, Palette.Gold300, 0.35f);
    }

    private static void Stage(Shot s)
    {
        StageBase(s, C("#8E1F3A"));
        Bokeh(s, 10, 300, 900, Palette.Gold300);
        s.Y = 520;
        Girl(s);
        // The microphone stand rising in front.
        using var stand = Blob(0.05f, 525, 1400, 555, 1400, 552, 900, 528, 900);
        Part(s.C, stand, C("#2A2233"), 5, 2);
        // Position and size of each note are random. Save and Restore keep one note's shift from
        // being added to the next.
        for (var i = 0; i < 5; i++)
        {
            s.C.Save();
            s.C.Translate(s.Rng.Range(120f, 960f), s.Rng.Range(200f, 700f));
            Effects.Note(s.C, s.Rng.Range(50f, 80f), i % 2 == 0, 0.9f, 4);
            s.C.Restore();
        }
    }

    private static void Backstage(Shot s)
    {
        Wall(s, C("#5A2A4E"), C("#3A1830"), 1150, C("#2A1020"));
        // The mirror ringed with bulbs behind her.
        var m = new SKRect(170, 120, 910, 1100);
        using var frame = Shapes.RoundRect(m, 40);
        Part(s.C, frame, C("#C98A2E"), O, 10);
        using var glass = Shapes.RoundRect(new SKRect(m.Left + 50, m.Top + 50, m.Right - 50, m.Bottom - 50), 20);
        using var gp = new SKPaint { IsAntialias = true };
        gp.Shader = Draw.Vertical(glass.Bounds, C("#8A6A9E"), C("#4A3060"));
        s.C.DrawPath(glass, gp);
        for (var i = 0; i < 6; i++)
        {
            // The gold frame is 50 pixels wide, so an inset of 25 puts the bulbs in its middle.
            // Six per side run from y 200 to 1000.
            foreach (var x in new[] { m.Left + 25, m.Right - 25 })
            {
                var y = m.Top + 80 + (i * 160);
                Draw.Glow(s.C, x, y, 70, Palette.Gold300, 0.6f);
                using var bulb = Oval(x, y, 20, 20);
                Flat(s.C, bulb, C("#FFF8D8"));
            }
        }

        s.Y = 560;
        Girl(s);
        // The dressing table with a vanity set.
        Block(s, new SKRect(-20, 1180, s.W + 20, 1400), C("#7A3B4E"), 12);
        using var perfume = Blob(0.2f, 820, 1180, 880, 1180, 880, 1090, 820, 1090);
        Part(s.C, perfume, Palette.Pink200, 5, 6);
        using var capP = Oval(850, 1075, 20, 20);
        Part(s.C, capP, Palette.Gold500, 4, 3);
        using var kiss = Shapes.Heart(700, 300, 80);
        Flat(s.C, kiss, Palette.WithAlpha(Palette.Red500, 0.8f));
    }

    /// <summary>
    /// The skyline and the club are drawn first and the water from 780 covers what reaches below
    /// it, so they seem to stand on the far shore. The short gold strokes on the water are random
    /// and not tied to the lit windows.
    /// </summary>
    private static void Quay(Shot s)
    {
        Sky(s, 800, C("#0E0A2A"), C("#26103F"), C("#5A2A8E"));
        Stars(s, 60, 500);
        Moon(s, 880, 200, 60);
        // The harbour club across the water with its lights.
        Skyline(s, 760, 80, 220, C("#2A1048"), Palette.Gold300, 0.55f);
        using var club = Shapes.RoundRect(new SKRect(120, 500, 520, 780), 20);
        Part(s.C, club, C("#3A1860"), O, 8);
        using var sign = Shapes.RoundRect(new SKRect(180, 530, 460, 600), 30);
        Draw.Glow(s.C, 320, 565, 200, Palette.Pink400, 0.5f);
        Part(s.C, sign, Palette.Pink400, 4, 4);
        Fill(s, new SKRect(0, 780, s.W, s.H), C("#2A1860"), C("#1A0B2E"));
        // Reflections on the water.
        using var refl = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 0.45f), 8);
        for (var i = 0; i < 30; i++)
        {
            var x = s.Rng.Range(0f, 1080f);
            var y = s.Rng.Range(800f, 1300f);
            s.C.DrawLine(x, y, x + s.Rng.Range(30f, 90f), y, refl);
        }

        s.Y = 560;
        Girl(s);
        Railing(s, 1220, C("#5A4A6E"), 160);
    }

    /// <summary>
    /// The wing is drawn before Girl and passes behind her, while the rim and the leather roll come
    /// after and close the picture below her.
    /// </summary>
    private static void Cockpit(Shot s)
    {
        Sky(s, s.H, C("#4FC6FF"), C("#BDEBFF"), C("#FFF5EA"));
        Cloud(s, 180, 300, 1.2f, Palette.Sky200);
        Cloud(s, 900, 500, 1f, Palette.Sky200);
        Cloud(s, 600, 1000, 1.6f, Palette.Sky200);
        // The upper wing overhead.
        Block(s, new SKRect(-40, 60, s.W + 40, 170), Palette.Red500, 50);
        s.Y = 600;
        Girl(s);
        // The cockpit rim and windscreen.
        using var rim = Smooth(-60, 1180, 300, 1120, 780, 1120, 1140, 1180, 1140, 1400, -60, 1400);
        Part(s.C, rim, C("#FFC23D"), O, 14);
        using var leather = Capsule(new SKPoint(0, 1150), new SKPoint(1080, 1150), 30);
        Part(s.C, leather, C("#8A5230"), 5, 6);
    }

    /// <summary>
    /// The picture is turned over by its colours and layout, not by a rotation: the sky colours are
    /// Cockpit's in reverse order and the land fills the top. Girl is drawn in the usual way, so
    /// she stays upright in the frame.
    /// </summary>
    private static void Loop(Shot s)
    {
        // Flying upside down: the ground is overhead, the sky below her.
        Sky(s, s.H, C("#FFF5EA"), C("#BDEBFF"), C("#4FC6FF"));
        using var fields = Blob(0f, -20, -20, s.W + 20, -20, s.W + 20, 360, -20, 360);
        Part(s.C, fields, C("#6FD08A"), 0, 0);
        using var hills = Smooth(-40, 340, 300, 420, 700, 360, 1120, 430, 1120, -20, -40, -20);
        Part(s.C, hills, C("#38B060"), 0, 0);
        for (var i = 0; i < 10; i++)
        {
            var fx = s.Rng.Range(0f, 900f);
            var fy = s.Rng.Range(20f, 240f);
            using var f = Shapes.RoundRect(new SKRect(fx, fy, fx + s.Rng.Range(80f, 180f), fy + s.Rng.Range(40f, 90f)), 10);
            Flat(s.C, f, i % 2 == 0 ? C("#FFE38A") : C("#8FE0A0"));
        }

        Cloud(s, 200, 900, 1.1f, Palette.Sky200);
        Cloud(s, 900, 700, 0.9f, Palette.Sky200);
        s.Y = 580;
        Girl(s);
        using var rim = Smooth(-60, 1200, 300, 1140, 780, 1140, 1140, 1200, 1140, 1400, -60, 1400);
        Part(s.C, rim, C("#FFC23D"), O, 14);
    }

    private static void HangarRoof(Shot s)
    {
        Sky(s, 900, C("#6A2A8A"), C("#FF7DB8"), C("#FFC23D"));
        Sun(s, 280, 780, 120, C("#FFC23D"));
        // The airfield below: runway and a parked biplane.
        Fill(s, new SKRect(0, 860, s.W, s.H), C("#8A6A9E"), C("#5A3A6E"));
        // The runway widens from 320 pixels at 860 to 1120 at 1350, which suggests distance. The
        // dashes run down x 540, the middle of both ends.
        using var runway = Blob(0f, 380, 860, 700, 860, 1100, 1350, -20, 1350);
        Part(s.C, runway, C("#4A3A5A"), 0, 0);
        using var dash = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 10);
        dash.PathEffect = SKPathEffect.CreateDash([40, 40], 0);
        s.C.DrawLine(540, 870, 540, 1350, dash);
        Effects.Biplane(s.C, 860, 920, 1.2f);
        s.Y = 560;
        Girl(s);
        // The corrugated roof's edge under her.
        using var roof = Blob(0.02f, -20, 1200, s.W + 20, 1160, s.W + 20, 1400, -20, 1400);
        Part(s.C, roof, C("#B8BECC"), O, 10);
        using var ridge = Draw.Stroke(Palette.WithAlpha(C("#7A8090"), 0.8f), 6);
        for (var x = 20f; x < s.W; x += 60)
        {
            // The factor 0.037 follows the slope of the roof's upper edge, which climbs about 40
            // pixels over the canvas width. At x = 1040 the ridge starts near 1161.5. Tilting the
            // roof differently means changing this factor too.
            s.C.DrawLine(x, 1200 - (x * 0.037f), x, 1400, ridge);
        }
    }

    private static void RadioDesk(Shot s)
    {
        Wall(s, C("#2A1848"), C("#3A2060"), 1150, C("#1A0B2E"));
        // Foam panels and the glowing ON AIR sign.
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                // Panels are 160 pixels square at a 180 pixel pitch, so six of them with their
                // gaps fill a 1080 wide canvas. The parity of x + y gives the checkerboard.
                using var panel = Shapes.RoundRect(new SKRect(20 + (x * 180), 80 + (y * 180), 180 + (x * 180), 240 + (y * 180)), 16);
                Part(s.C, panel, (x + y) % 2 == 0 ? C("#4A2A70") : C("#3A2060"), 3, 6);
            }
        }

        var signRect = new SKRect(680, 120, 1000, 230);
        Draw.Glow(s.C, signRect.MidX, signRect.MidY, 260, Palette.Red500, 0.55f);
        using var sign = Shapes.RoundRect(signRect, 24);
        Part(s.C, sign, Palette.Red500, O, 6);
        // Reads FontsCache.Heading, which throws until FontsCache.Use has run. Set the font before
        // painting this scene.
        Draw.Text(s.C, "ON AIR", FontsCache.Heading, 64, signRect.MidX, signRect.MidY + 22, SKColors.White, C("#7A0A1E"), 5);
        s.Y = 560;
        Girl(s);
        // The mixing desk: faders and knobs.
        Block(s, new SKRect(-20, 1160, s.W + 20, 1400), C("#3A3248"), 16);
        for (var i = 0; i < 12; i++)
        {
            var x = 70 + (i * 80);
            using var slot = Draw.Fill(C("#1E1A24"));
            s.C.DrawRoundRect(new SKRect(x - 5, 1210, x + 5, 1330), 4, 4, slot);
            // The remainder spreads the faders unevenly without using the random source, so the
            // desk looks the same for any seed. The offsets begin 0, 37, 74, 31; the largest is
            // 74, which puts the lower edge of that fader at 1330, exactly the end of the slot.
            using var fader = Shapes.RoundRect(new SKRect(x - 18, 1230 + ((i * 37) % 80), x + 18, 1256 + ((i * 37) % 80)), 6);
            Part(s.C, fader, i % 3 == 0 ? Palette.Pink400 : i % 3 == 1 ? C("#2BA598") : Palette.Lavender300, 3, 3);
        }

        // A microphone on its arm.
        using var arm = Capsule(new SKPoint(980, 1160), new SKPoint(860, 820), 16);
        Part(s.C, arm, C("#2A2233"), 4, 2);
        using var mic = Shapes.RoundRect(new SKRect(800, 700, 900, 840), 40);
        Part(s.C, mic, C("#5A5068"), O, 6);
    }

    private static void RecordShop(Shot s)
    {
        Wall(s, C("#FFE3B0"), C("#FFC88A"), 1150, C("#B07040"));
        for (var row = 0; row < 3; row++)
        {
            var y = 300 + (row * 280);
            Shelf(s, 20, y, s.W - 40, C("#8A5A30"));
            for (var i = 0; i < 12; i++)
            {
                var x = 40 + (i * 85);
                using var sleeve = Shapes.RoundRect(new SKRect(x, y - 200, x + 70, y), 6);
                var cols = new[] { Palette.Pink500, C("#2BA598"), Palette.Violet500, Palette.Gold500, Palette.Sky500, Palette.Red500 };
                // Adding the row to the index shifts the colours by one sleeve per shelf, so equal
                // colours form diagonals instead of columns.
                Part(s.C, sleeve, cols[(i + row) % cols.Length], 4, 4);
                using var disc = Oval(x + 35, y - 110, 22, 22);
                Flat(s.C, disc, Palette.WithAlpha(SKColors.White, 0.4f));
            }
        }

        s.Y = 560;
        Girl(s);
        Block(s, new SKRect(-20, 1230, s.W + 20, 1400), C("#8A5A30"), 12);
    }

    private static void CityRooftop(Shot s)
    {
        Sky(s, 900, C("#0E0A2A"), C("#26103F"), C("#5A2A8E"));
        Stars(s, 90, 600);
        Moon(s, 220, 220, 56);
        // The city far below, a radio mast with a red light.
        Skyline(s, 1000, 60, 260, C("#2A1048"), Palette.Gold300, 0.6f);
        Fill(s, new SKRect(0, 1000, s.W, s.H), C("#2A1048"), C("#1A0B2E"));
        using var mast = Draw.Stroke(C("#5A4A6E"), 10);
        // Two legs meet at (940, 200) and the red glow sits 10 pixels above that tip. The mast is
        // drawn after the ground and before Girl, who may cover part of it.
        s.C.DrawLine(900, 900, 940, 200, mast);
        s.C.DrawLine(980, 900, 940, 200, mast);
        Draw.Glow(s.C, 940, 190, 60, Palette.Red500, 0.8f);
        s.Y = 560;
        Girl(s);
        Railing(s, 1200, C("#5A4A6E"), 140);
    }

    /// <summary>
    /// The gold sparkles are drawn before Girl, so they glitter behind her, unlike in Rink and
    /// Vanish.
    /// </summary>
    private static void TheatreStage(Shot s)
    {
        StageBase(s, C("#1C2158"));
        Sparkles(s, 16, 100, 150, 980, 900, Palette.Gold300);
        s.Y = 540;
        Girl(s);
    }

    private static void TheatreStalls(Shot s)
    {
        Wall(s, C("#5A1030"), C("#2A0818"), 700, C("#3A0A20"));
        Draw.Glow(s.C, 540, 200, 500, Palette.Gold300, 0.25f);
        // Rows of red velvet seats.
        for (var row = 0; row < 4; row++)
        {
            var y = 560 + (row * 150);
            // Rows grow with nearness: the scale goes 0.7, 0.85, 1, 1.15. Seats and their spacing
            // use the same factor, so a back seat is 91 pixels wide and a front one about 150.
            // Nearer rows are drawn later and overlap those behind.
            var k = 0.7f + (row * 0.15f);
            for (var x = -40f; x < s.W + 80; x += 150 * k)
            {
                using var seat = Shapes.RoundRect(new SKRect(x, y, x + (130 * k), y + (140 * k)), 30 * k);
                Part(s.C, seat, C("#C2243A"), 4, 8);
                using var top = Capsule(new SKPoint(x + (20 * k), y + (12 * k)), new SKPoint(x + (110 * k), y + (12 * k)), 14 * k);
                Part(s.C, top, Palette.Gold500, 3, 2);
            }
        }

        s.Y = 560;
        Girl(s);
        // Her seat back in front, and her boots up on the row ahead.
        Block(s, new SKRect(-20, 1200, s.W + 20, 1400), C("#C2243A"), 40);
        foreach (var x in new[] { 700f, 820f })
        {
            using var boot = Smooth(x, 1060, x + 90, 1050, x + 120, 1110, x + 100, 1180, x, 1180);
            Part(s.C, boot, C("#1C1A2E"), O, 6);
        }
    }

    private static void Vanish(Shot s)
    {
        StageBase(s, C("#1C2158"));
        // Only a fading shimmer of her is left inside the puff; the hat hangs in the air above.
        s.Alpha = 0.28f;
        s.Y = 560;
        Girl(s);
        for (var i = 0; i < 18; i++)
        {
            // A random angle and distance place each puff around (540, 760), squeezed to 0.9
            // vertically. This gathers the smoke around her, whereas independent x and y values
            // would fill a box.
            var a = s.Rng.Range(0f, MathF.PI * 2);
            var r = s.Rng.Range(60f, 380f);
            var x = 540 + (MathF.Cos(a) * r);
            var y = 760 + (MathF.Sin(a) * r * 0.9f);
            using var puff = Oval(x, y, s.Rng.Range(60f, 130f), s.Rng.Range(50f, 110f));
            using var pp = new SKPaint { IsAntialias = true };
            pp.Shader = Draw.Radial(new SKPoint(x, y), 130, [Palette.WithAlpha(Palette.Gold300, 0.8f), Palette.WithAlpha(Palette.Gold500, 0.15f)]);
            s.C.DrawPath(puff, pp);
        }

        Sparkles(s, 40, 160, 300, 920, 1250, Palette.Gold300);
        s.C.Save();
        s.C.Translate(560, 300);
        s.C.RotateDegrees(-12);
        // From here one unit is 250 pixels, so the outlines are divided by 250 to keep their pixel
        // width. Together with the shift and the 12 degree tilt, the centre of the brim lands near
        // (548, 149).
        s.C.Scale(250);
        using var brim = Oval(0.08f, -0.6f, 0.48f, 0.1f);
        Part(s.C, brim, C("#1C1A2E"), O / 250f, 0.02f);
        using var crown = Blob(0.08f, -0.24f, -0.62f, 0.4f, -0.62f, 0.36f, -1.22f, -0.2f, -1.22f);
        Part(s.C, crown, C("#1C1A2E"), O / 250f, 0.03f);
        using var band = Blob(0.05f, -0.235f, -0.72f, 0.395f, -0.72f, 0.385f, -0.84f, -0.225f, -0.84f);
        Part(s.C, band, Palette.Gold500, 3f / 250f, 0.01f);
        s.C.Restore();
        Draw.Glow(s.C, 570, 120, 160, Palette.Gold300, 0.4f);
    }

    private static void LighthouseTop(Shot s)
    {
        Sky(s, s.H, C("#4A5AA0"), C("#FF9AB0"), C("#FFC88A"));
        Sun(s, 860, 820, 90, C("#FFD27A"));
        // The sea begins at 860 and hides the lowest 50 pixels of the sun, which reaches down to
        // 910, so it seems to sink into the horizon. The glints keep to x values from 500 on,
        // roughly under the sun.
        Fill(s, new SKRect(0, 860, s.W, s.H), C("#4F8AB0"), C("#22306A"));
        using var glint = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 0.6f), 6);
        for (var i = 0; i < 20; i++)
        {
            var y = s.Rng.Range(880f, 1300f);
            var x = s.Rng.Range(500f, 1080f);
            s.C.DrawLine(x, y, x + 60, y, glint);
        }

        // Seagulls.
        using var gull = Draw.Stroke(SKColors.White, 6);
        foreach (var (x, y) in new[] { (200f, 250f), (300f, 190f), (780f, 320f) })
        {
            // A gull is two short arcs, the upper parts of neighbouring ovals that touch at x,
            // which gives the spread-wing shape.
            s.C.DrawArc(new SKRect(x - 30, y - 10, x, y + 20), 200, 140, false, gull);
            s.C.DrawArc(new SKRect(x, y - 10, x + 30, y + 20), 200, 140, false, gull);
        }

        s.Y = 560;
        Girl(s);
        Railing(s, 1190, C("#E8334F"), 100);
    }

    private static void TidePool(Shot s)
    {
        Sky(s, 600, C("#7FD0FF"), C("#DFF6FF"));
        Fill(s, new SKRect(0, 560, s.W, s.H), C("#5AB8D0"), C("#2A7AA0"));
        using var foam = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 10);
        for (var i = 0; i < 4; i++)
        {
            using var wave = Curve(-20, 600 + (i * 40), 270, 580 + (i * 40), 540, 610 + (i * 40), 810, 585 + (i * 40), 1100, 605 + (i * 40));
            s.C.DrawPath(wave, foam);
        }

        foreach (var (x, y, r) in new[] { (120f, 800f, 140f), (980f, 760f, 170f), (880f, 1000f, 110f) })
        {
            using var rock = Smooth(x - r, y + 40, x - (r * 0.6f), y - (r * 0.5f), x + (r * 0.4f), y - (r * 0.6f), x + r, y + 30, x, y + (r * 0.5f));
            Part(s.C, rock, C("#8A7A90"), O, 12);
        }

        s.Y = 560;
        Girl(s);
        // The pool's surface round her, with a small crab.
        Fill(s, new SKRect(0, 1150, s.W, s.H), Palette.WithAlpha(C("#7FE0F0"), 0.65f), Palette.WithAlpha(C("#2A7AA0"), 0.8f));
        using var ring = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.7f), 6);
        s.C.DrawOval(new SKRect(300, 1130, 780, 1190), ring);
        using var crab = Oval(900, 1220, 40, 28);
        Part(s.C, crab, Palette.Red500, 4, 4);
    }

    private static void RocksDusk(Shot s)
    {
        Sky(s, 860, C("#3A2A7A"), C("#C060A0"), C("#FF9AB0"));
        Stars(s, 25, 300);
        // The lighthouse on its point, beam sweeping.
        using var tower = Blob(0.05f, 840, 760, 920, 760, 905, 420, 855, 420);
        Part(s.C, tower, SKColors.White, 5, 4);
        using var bands = Draw.Fill(Palette.Red500);
        s.C.DrawRect(850, 520, 62, 40, bands);
        s.C.DrawRect(846, 640, 70, 40, bands);
        Draw.Glow(s.C, 880, 400, 100, Palette.Gold300, 0.8f);
        // Here the bottom value is above the top value, which makes a flat wedge only 20 pixels
        // high that widens from 90 to 600 pixels. It reads as a beam sweeping sideways from the
        // lamp.
        Spotlight(s, 880, 400, 380, 300, Palette.Gold300, 0.25f);
        Fill(s, new SKRect(0, 800, s.W, s.H), C("#5A4A9E"), C("#22306A"));
        s.Y = 560;
        Girl(s);
        using var rock = Smooth(-60, 1160, 300, 1100, 700, 1140, 1140, 1120, 1140, 1400, -60, 1400);
        Part(s.C, rock, C("#5A5068"), O, 14);
        Mug(s, 760, 1150, 1.4f, C("#4FB8A0"));
    }

    private static void Cafe(Shot s)
    {
        Wall(s, C("#FFE3EC"), C("#FFF5EA"), 1150, C("#D9B48A"));
        // Pastel striped wallpaper, a menu board and a window.
        using var str = Draw.Fill(Palette.WithAlpha(C("#B8E6C0"), 0.55f));
        for (var x = 0f; x < s.W; x += 100)
        {
            s.C.DrawRect(x, 0, 50, 1150, str);
        }

        // The frame is painted after the wallpaper stripes and covers them. Its view uses picture
        // coordinates, so the cloud is placed inside the window's rectangle.
        WindowFrame(s, new SKRect(700, 160, 1020, 620), SKColors.White, r =>
        {
            Sky(s, 700, C("#7FD0FF"), C("#DFF6FF"));
            Cloud(s, 860, 400, 0.7f, Palette.Sky200);
        });
        using var board = Shapes.RoundRect(new SKRect(60, 180, 400, 560), 16);
        Part(s.C, board, C("#2A3A3A"), O, 6);
        using var chalk = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 6);
        for (var i = 0; i < 5; i++)
        {
            s.C.DrawLine(100, 250 + (i * 60), 300 - (i * 20), 250 + (i * 60), chalk);
        }

        // The throne-like armchair behind her.
        using var chair = Smooth(200, 1200, 180, 500, 300, 330, 540, 280, 780, 330, 900, 500, 880, 1200);
        Part(s.C, chair, C("#C2243A"), O, 16);
        using var cushion = Smooth(280, 1150, 270, 560, 540, 420, 810, 560, 800, 1150);
        Part(s.C, cushion, C("#E8334F"), 4, 10);
        using var crownTop = Shapes.Star(540, 300, 60, 28, 5, -90, 0.15f);
        Part(s.C, crownTop, Palette.Gold500, 5, 4);
        s.Y = 560;
        Girl(s);
        Block(s, new SKRect(-20, 1220, s.W + 20, 1400), C("#FFFFFF"), 30);
    }

    private static void Carnival(Shot s)
    {
        Sky(s, 900, C("#1A0B2E"), C("#5A2A8E"), C("#FF7DB8"));
        Stars(s, 40, 400);
        // A Ferris wheel, lit.
        using var wheel = Draw.Stroke(Palette.WithAlpha(C("#FFE38A"), 0.9f), 8);
        s.C.DrawCircle(250, 420, 260, wheel);
        for (var i = 0; i < 12; i++)
        {
            // Twelve spokes stand 30 degrees apart, and the same angle places a lamp at the rim
            // end of each, with alternating colours.
            var a = i * MathF.PI / 6;
            s.C.DrawLine(250, 420, 250 + (MathF.Cos(a) * 260), 420 + (MathF.Sin(a) * 260), wheel);
            Draw.Glow(s.C, 250 + (MathF.Cos(a) * 260), 420 + (MathF.Sin(a) * 260), 30, i % 2 == 0 ? Palette.Pink400 : Palette.Gold300, 0.9f);
        }

        // The stall with its striped awning behind her.
        using var awning = Blob(0.05f, 380, 380, 1100, 380, 1100, 520, 380, 520);
        s.C.Save();
        s.C.ClipPath(awning, SKClipOperation.Intersect, true);
        Fill(s, new SKRect(380, 380, 1100, 520), Palette.Cream, Palette.Cream);
        using var stripe = Draw.Fill(Palette.Red500);
        for (var x = 380f; x < 1100; x += 100)
        {
            s.C.DrawRect(x, 380, 50, 140, stripe);
        }

        s.C.Restore();
        using var aw = Draw.Stroke(Palette.Outline, O);
        s.C.DrawPath(awning, aw);
        // The booth starts where the awning ends and covers the part of the wheel behind it. The
        // ground from 1100 follows and closes the booth at the bottom.
        Fill(s, new SKRect(400, 520, 1080, 1100), C("#5A2A8E"), C("#3A1860"));
        // Prize fish bowls on the stall.
        for (var i = 0; i < 4; i++)
        {
            using var bowl = Oval(480 + (i * 160), 980, 60, 55);
            Part(s.C, bowl, Palette.WithAlpha(Palette.Sky200, 0.8f), 4, 4);
            using var fish = Oval(480 + (i * 160), 990, 16, 10);
            Flat(s.C, fish, C("#FF9460"));
        }

        Fill(s, new SKRect(0, 1100, s.W, s.H), C("#3A1860"), C("#26103F"));
        StringLights(s, 120, 200, 120, [Palette.Gold300, Palette.Pink400]);
        s.Y = 560;
        Girl(s);
    }

    private static void Balcony(Shot s)
    {
        Sky(s, 1000, C("#0E0A2A"), C("#26103F"), C("#5A2A8E"));
        Stars(s, 80, 600);
        Moon(s, 820, 220, 70);
        // Buildings of up to 420 pixels rise from 1000, where the dark ground then begins and
        // covers their extended lower parts.
        Skyline(s, 1000, 100, 420, C("#2A1048"), Palette.Gold300, 0.6f);
        Fill(s, new SKRect(0, 1000, s.W, s.H), C("#2A1048"), C("#1A0B2E"));
        s.Y = 560;
        Girl(s);
        // A stone balustrade.
        using var post = Draw.Fill(C("#B8A8C8"));
        // The balusters reach up to 1240 and the handrail drawn after them runs from 1190 to 1250,
        // so their tops vanish under it. Since all of this follows Girl, she stands behind the
        // balustrade.
        for (var x = 20f; x < s.W; x += 110)
        {
            using var baluster = Smooth(x, 1400, x + 8, 1300, x - 6, 1260, x + 30, 1240, x + 66, 1260, x + 52, 1300, x + 60, 1400);
            Part(s.C, baluster, C("#B8A8C8"), 5, 8);
        }

        Block(s, new SKRect(-20, 1190, s.W + 20, 1250), C("#D0C0E0"), 10);
    }
}

/// <summary>The heading face for lettering inside scenes, loaded once from content/fonts.</summary>
public static class FontsCache
{
    /// <summary>
    /// Shared by the whole process and null until Use is called. A later call replaces the face for
    /// the pictures drawn after it.
    /// </summary>
    private static SKTypeface? _heading;

    /// <summary>
    /// Fails with a clear message instead of handing a null typeface to the text drawing, where the
    /// cause would be harder to find.
    /// </summary>
    public static SKTypeface Heading => _heading ?? throw new InvalidOperationException("FontsCache.Use was not called");

    public static void Use(Fonts fonts) => _heading = fonts.Heading;
}
