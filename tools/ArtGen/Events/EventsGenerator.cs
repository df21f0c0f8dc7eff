/*
 * Draws the pictures of the fortune events listed in the JSON config. Run reads the events, takes
 * an EventArt for each from Known or builds one with Derived, and hands its delegates to shared
 * painting code, so a tab, key visual and popup are made the same way for both kinds. Once the
 * drawing is done, the paths recorded in the context are filtered to this generator's folders,
 * then shrunk, put on a sheet and indexed. Scenery delegates run twice per key visual, and the
 * sign of the width tells them which layer to paint.
 */
using System.Text.Json;
using SkiaSharp;
using Velmo.Tools.ArtGen.Art;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using Velmo.Tools.ArtGen.Store;

namespace Velmo.Tools.ArtGen.Events;

/// <summary>Per fortune event of content/liveops/fortune_events.json: its hub tab (the `HubButton` picture under
/// images/), a key visual with the event's girl and the popup's background panel under art/events. An event the
/// table below does not know is drawn in its configured colour with the fortune wheel.</summary>
public sealed class EventsGenerator : IGenerator
{
    public const string Folder = "art/events";

    public string Verb => "events";

    public string Description => "fortune events' hub tabs under content/liveops/images/events, key visuals and popup backgrounds under content/art/events";

    /// <summary>
    /// Tab takes a centre and a size; Motif takes the same plus a running index that varies shape
    /// or colour. Scenery takes the canvas size, with a negative width asking for the front layer.
    /// Tagline is not painted: it goes into the key visual's description text.
    /// </summary>
    private sealed record EventArt(SceneTheme Theme, Action<SKCanvas, float, float, float> Tab, Action<SKCanvas, float, float, float, int> Motif,
        Action<SKCanvas, int, int> Scenery, string Tagline);

    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Keys are compared with the config's Id by exact case, so a renamed or differently cased Id
    /// falls through to Derived. The table is built when the type initialises, so a malformed hex
    /// string here fails the whole class, not one event.
    /// </summary>
    private static readonly Dictionary<string, EventArt> Known = new(StringComparer.Ordinal)
    {
        ["starfall_festival"] = new(
            new SceneTheme("starfall", C("#0E1440"), C("#2A2F8A"), C("#6A5CD8"), C("#C9D4FF"), C("#DCE3FF"), C("#8A96E0"),
                C("#6A5CD8"), C("#B9B0FF"), C("#3A3090"), 5101),
            StarfallTab, (c, x, y, s, i) => StarMotif(c, x, y, s, i), StarfallScenery, "falling stars and lanterns over the festival hill"),
        ["night_market_feast"] = new(
            new SceneTheme("night_market", C("#2A0E2E"), C("#7A1E3A"), C("#E0603A"), Palette.Gold300, C("#FFE3C0"), C("#E0A070"),
                Palette.Red500, C("#FF8A7A"), Palette.Red600, 5102),
            (c, x, y, s) => StorePainter.Bowl(c, x, y + (s * 0.08f), s * 0.92f), LanternMotif, MarketScenery, "string lights, stall awnings and steaming bowls"),
        ["cocoa_hearts"] = new(
            new SceneTheme("cocoa_hearts", C("#2E1410"), C("#6A3422"), C("#D0607A"), Palette.Pink200, C("#FFE3EF"), C("#E0A0B8"),
                C("#8A4A2A"), C("#C08060"), C("#4A2416"), 5103),
            CocoaTab, HeartMotif, CocoaScenery, "chocolate drips, pralines and floating hearts"),
    };

    /// <summary>
    /// The strings are never null: Read turns a missing or non-string property into an empty
    /// string.
    /// </summary>
    private sealed record EventInfo(string Id, string Name, string GirlType, string HubButton, SKColor Color);

    public void Run(GenContext ctx)
    {
        FontsCache.Use(ctx.Fonts);
        var events = Read(ctx.ContentPath("liveops/fortune_events.json"));
        foreach (var e in events)
        {
            // Looked up once per event, so the notice Derived prints appears once and the three
            // pictures share one theme.
            var art = Known.TryGetValue(e.Id, out var k) ? k : Derived(e);
            // An event without a HubButton gets no tab but still gets its key visual and popup.
            if (e.HubButton.Length > 0)
            {
                ctx.Draw($"{ConfigImages.ImagesFolder}/{e.HubButton}", 160, 160, $"{e.Name}: hub tab", IconPainter.Centered(160, art.Tab));
            }

            // Lower-cased so the config's casing of the girl type does not matter; the
            // descriptions below keep the original spelling.
            var girl = GirlBook.For(e.GirlType.ToLowerInvariant());
            // The file name comes from the Id alone, so Ids must be unique and valid in a file
            // name.
            ctx.Draw($"{Folder}/{e.Id}_key.png", 1080, 720, $"{e.Name}: key visual at the top of its event page and on its news ({e.GirlType}; {art.Tagline}; room on the left for the title and countdown)",
                c => KeyVisual(c, 1080, 720, art, girl));
            ctx.Draw($"{Folder}/{e.Id}_popup.png", 900, 1400, $"{e.Name}: popup background (ribbon header for the title, window for {e.GirlType}'s attack picture, plate for the buttons)",
                c => SceneArt.Panel(c, 900, 1400, art.Theme, art.Motif, 0.165f, 0.68f));
        }

        // Must come after the loop, which fills Written. The list is materialised because three
        // steps share it and the context is passed along with it. The trailing slash stops a
        // folder such as art/events_old from matching. A tab counts here if its HubButton starts
        // with events/.
        var mine = ctx.Written.Select(w => w.RelativePath)
            .Where(p => p.StartsWith(Folder + "/", StringComparison.Ordinal) || p.StartsWith(ConfigImages.ImagesFolder + "/events/", StringComparison.Ordinal)).Distinct().ToList();
        var saved = Review.PalettePng.Shrink(ctx, mine);
        Console.WriteLine($"events: palette PNGs saved {saved / 1024} KiB");
        Review.GroupSheet.Write(ctx, "events", mine, 360, 3);
        ConfigImages.AppendArtIndex(ctx, Folder);
    }

    /// <summary>
    /// A missing file or missing FortuneEventData yields an empty list, so Run draws nothing but
    /// still runs its closing steps. Malformed JSON throws. Values are turned into strings and
    /// colours before the document is disposed, so the list outlives it.
    /// </summary>
    private static List<EventInfo> Read(string path)
    {
        var list = new List<EventInfo>();
        if (!File.Exists(path))
        {
            return list;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("FortuneEventData", out var items))
        {
            return list;
        }

        foreach (var e in items.EnumerateArray())
        {
            string S(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            var col = Palette.Violet500;
            // Needs an array of at least three numbers; further entries are ignored, and anything
            // shorter or absent keeps the violet default.
            if (e.TryGetProperty("Color", out var cv) && cv.ValueKind == JsonValueKind.Array && cv.GetArrayLength() >= 3)
            {
                // Maps 0..1 to a byte: 0.5 gives 127.5, which rounds to 128, and 1.2 gives 306,
                // which is clamped to 255.
                byte B(int i) => (byte)Math.Clamp(MathF.Round(cv[i].GetSingle() * 255f), 0, 255);
                col = new SKColor(B(0), B(1), B(2));
            }

            list.Add(new EventInfo(S("Id"), S("Name"), S("GirlType"), S("HubButton"), col));
        }

        return list;
    }

    private static EventArt Derived(EventInfo e)
    {
        Console.WriteLine($"events: {e.Id} has no art of its own yet; drawing it in its colour with the fortune wheel");
        var a = e.Color;
        // Builds the theme from the configured colour and fixed night and lavender tones. The last
        // argument is computed from the Id, where the table's entries carry a fixed number.
        var theme = new SceneTheme(e.Id, Palette.Night900, Palette.Mix(a, Palette.Night900, 0.45f), a, Palette.Lighten(a, 0.6f), Palette.Lavender100,
            Palette.Lavender300, a, Palette.Lighten(a, 0.35f), Palette.Darken(a, 0.35f), GirlBook.Seed(e.Id));
        // The empty scenery leaves the key visual with just sky, rays, girl and floor; both
        // scenery passes still call it.
        return new EventArt(theme, IconPainter.FortuneWheel, StarMotif, (c, w, h) => { }, "the event's colour");
    }

    // ------------------------------------------------------------------ tabs

    private static void StarfallTab(SKCanvas c, float cx, float cy, float s)
    {
        // Painted back to front: lantern, tail, star, sparkles. Tail and star share one centre, so
        // the star covers the tail where they meet. Offsets are fractions of s, which lets the tab
        // scale freely.
        StorePainter.PaperLantern(c, cx - (s * 0.24f), cy + (s * 0.14f), s * 0.44f, Palette.Pink400, Palette.Pink500, Palette.Pink700, false);
        StorePainter.Tail(c, cx + (s * 0.1f), cy - (s * 0.06f), s * 0.42f);
        IconPainter.Star(c, cx + (s * 0.1f), cy - (s * 0.06f), s * 0.56f);
        foreach (var (u, v, r) in new[] { (0.36f, 0.3f, 0.07f), (-0.38f, -0.3f, 0.06f) })
        {
            // With s = 100 the first sparkle sits 36 right of and 30 below the centre, with radius
            // 7.
            using var sp = Shapes.Sparkle(cx + (u * s), cy + (v * s), r * s, 0.2f);
            // The stroke is centred on the path and painted first; the white fill then covers its
            // inner half, leaving the outer half as the outline.
            using var o = Draw.Stroke(Palette.Outline, IconPainter.OutlineFor(s) * 0.8f);
            c.DrawPath(sp, o);
            using var p = Draw.Fill(SKColors.White);
            c.DrawPath(sp, p);
        }
    }

    private static void CocoaTab(SKCanvas c, float cx, float cy, float s)
    {
        // The small heart goes first so the chocolate heart overlaps it.
        IconPainter.Heart(c, cx + (s * 0.22f), cy - (s * 0.24f), s * 0.34f);
        StorePainter.ChocolateHeart(c, cx - (s * 0.04f), cy + (s * 0.06f), s * 0.82f);
    }

    // ------------------------------------------------------------------ motifs (faint pattern of the popup panels)

    private static void StarMotif(SKCanvas c, float x, float y, float s, int i)
    {
        // Shape alternates by 2 and colour by 3, so the pattern repeats after six: gold star,
        // white sparkle, white star, gold sparkle, white star, white sparkle.
        using var st = i % 2 == 0 ? Shapes.Star(x, y, s * 0.4f, s * 0.19f, 5, -90, 0.2f) : Shapes.Sparkle(x, y, s * 0.36f, 0.18f);
        using var p = Draw.Fill(i % 3 == 0 ? Palette.Gold300 : SKColors.White);
        c.DrawPath(st, p);
    }

    private static void LanternMotif(SKCanvas c, float x, float y, float s, int i)
    {
        using var p = Draw.Fill(i % 2 == 0 ? Palette.Gold300 : C("#FF8A7A"));
        c.DrawOval(new SKRect(x - (s * 0.3f), y - (s * 0.25f), x + (s * 0.3f), y + (s * 0.25f)), p);
        // The bar is 0.64s tall against the oval's 0.5s, so it sticks out 0.07s at top and bottom
        // as the lantern's caps.
        c.DrawRect(x - (s * 0.12f), y - (s * 0.32f), s * 0.24f, s * 0.64f, p);
    }

    private static void HeartMotif(SKCanvas c, float x, float y, float s, int i)
    {
        using var h = Shapes.Heart(x, y, s * 0.7f);
        using var p = Draw.Fill(i % 2 == 0 ? Palette.Pink200 : C("#E0B090"));
        c.DrawPath(h, p);
    }

    // ------------------------------------------------------------------ key visuals

    private static void KeyVisual(SKCanvas c, int w, int h, EventArt art, GirlLook girl)
    {
        var t = art.Theme;
        // Sky, rays, glow and girl share this centre, x = 756 on a 1080 wide canvas, which keeps
        // the left side open.
        var gx = w * 0.7f;
        SceneArt.Sky(c, w, h, t, gx, h * 0.35f);
        SceneArt.Rays(c, gx, h * 0.35f, h * 1.1f, t.Glow, 0.22f, 18, -90);
        art.Scenery(c, w, h);
        // The event's girl, half-body, in her card pose, standing in the warm light.
        Draw.Glow(c, gx, h * 0.4f, h * 0.55f, Palette.Lighten(t.Glow, 0.3f), 0.45f);
        // Pixels per figure unit: h = 720 gives 180, and the origin lands at y = 36 + 225 = 261.
        // The 5f / s passed to Paint comes out as 5 pixels after scaling.
        var s = h * 0.25f;
        c.Save();
        c.Translate(gx, (h * 0.05f) + (1.25f * s));
        c.Scale(s);
        Figure.Paint(c, girl, girl.Card, 5f / s);
        // Without this, the floor and front scenery would be drawn in the girl's shifted and
        // scaled coordinates.
        c.Restore();
        // A soft floor of the theme's colour hides the cut at her waist.
        using (var floor = new SKPaint())
        {
            // Starts at alpha 0 so the floor fades in without a visible edge.
            floor.Shader = Draw.Vertical(new SKRect(0, h * 0.78f, w, h), t.Bottom.WithAlpha(0), Palette.Mix(t.Bottom, Palette.Night900, 0.25f));
            c.DrawRect(0, h * 0.78f, w, h * 0.22f, floor);
        }

        // Runs after the floor so the front props are not veiled by it.
        art.Scenery(c, -w, h);
        SceneArt.Vignette(c, w, h, 0.4f);
    }

    // Sceneries draw twice: behind the girl (w > 0) and in front of her (w < 0, the same width).

    private static void StarfallScenery(SKCanvas c, int w, int h)
    {
        // The sign has to be read before Abs removes it; the other sceneries do the same.
        var front = w < 0;
        w = Math.Abs(w);
        // The fixed seed keeps the layout repeatable. Adding, removing or reordering a Range call
        // shifts the values that follow it.
        var rng = new Rng(5201);
        if (!front)
        {
            for (var i = 0; i < 9; i++)
            {
                var x = rng.Range(w * 0.02f, w * 0.98f);
                // Keeps star centres in the upper half, above the hill.
                var y = rng.Range(h * 0.05f, h * 0.5f);
                StorePainter.Tail(c, x, y, rng.Range(60f, 130f));
                IconPainter.Star(c, x, y, rng.Range(22f, 40f));
            }

            // The festival hill with its row of lanterns.
            using var hill = new SKPath();
            hill.MoveTo(0, h);
            hill.LineTo(0, h * 0.8f);
            // A quadratic curve does not reach its control point: this one peaks near 0.69h, about
            // 498 pixels at h = 720, not at 0.62h.
            hill.QuadTo(w * 0.3f, h * 0.62f, w * 0.62f, h * 0.74f);
            hill.QuadTo(w * 0.85f, h * 0.8f, w, h * 0.72f);
            hill.LineTo(w, h);
            hill.Close();
            using var hp = new SKPaint { IsAntialias = true };
            hp.Shader = Draw.Vertical(new SKRect(0, h * 0.62f, w, h), C("#3A2E8A"), C("#1A1450"));
            c.DrawPath(hill, hp);
            return;
        }

        using (var str = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.8f), 3))
        {
            // Starts off-canvas so no loose end shows, and stops at 0.45w, short of the girl's
            // centre at 0.7w.
            using var line = Ink.Curve(-20, h * 0.12f, w * 0.2f, h * 0.2f, w * 0.45f, h * 0.12f);
            c.DrawPath(line, str);
        }

        foreach (var (u, v) in new[] { (0.06f, 0.16f), (0.17f, 0.19f), (0.28f, 0.18f), (0.39f, 0.14f) })
        {
            // The extra 30 pixels hang the lanterns below the string: at h = 720 the first is
            // centred at 115.2 + 30 = 145.2.
            StorePainter.PaperLantern(c, w * u, h * v + 30, 70, Palette.Pink400, Palette.Pink500, Palette.Pink700);
        }
    }

    private static void MarketScenery(SKCanvas c, int w, int h)
    {
        var front = w < 0;
        w = Math.Abs(w);
        if (!front)
        {
            // Stalls with striped awnings along the back.
            var rng = new Rng(5202);
            // Starting off-canvas lets the left edge cut the first stall. A stall and its gap take
            // 240 to 360 pixels, so a 1080 wide canvas gets four or five.
            var x = -40f;
            var i = 0;
            while (x < w)
            {
                var sw = rng.Range(220f, 300f);
                var top = h * rng.Range(0.5f, 0.58f);
                using (var body = Draw.Fill(C("#4A1A3A")))
                {
                    c.DrawRect(x + 10, top + 40, sw - 20, h - top, body);
                }

                Draw.Glow(c, x + (sw / 2), top + 110, 90, Palette.Gold300, 0.35f);
                var stripes = 6;
                for (var j = 0; j < stripes; j++)
                {
                    using var aw = new SKPath();
                    var x0 = x + (j * sw / stripes);
                    var x1 = x0 + (sw / stripes);
                    aw.MoveTo(x0, top);
                    aw.LineTo(x1, top);
                    aw.LineTo(x1, top + 40);
                    // The scallop's control point is 18 below the stripe's corners, so its lowest
                    // point is 9 below them.
                    aw.QuadTo((x0 + x1) / 2, top + 58, x0, top + 40);
                    aw.Close();
                    // Cream alternates with the stall's own colour, red for even stalls and gold
                    // for odd ones.
                    using var ap = Draw.Fill(j % 2 == 0 ? (i % 2 == 0 ? Palette.Red500 : Palette.Gold500) : Palette.Cream);
                    c.DrawPath(aw, ap);
                }

                using (var edge = Draw.Stroke(Palette.Outline, 5))
                {
                    c.DrawLine(x, top, x + sw, top, edge);
                }

                x += sw + rng.Range(20f, 60f);
                i++;
            }

            return;
        }

        // String lights swinging across the top.
        foreach (var (y0, sag) in new[] { (0.06f, 0.1f), (0.16f, 0.08f) })
        {
            using var line = new SKPath();
            line.MoveTo(-20, h * y0);
            // The wire drops by half of sag at mid-span: the first reaches 0.06 + 0.05 = 0.11h.
            line.QuadTo(w * 0.5f, h * (y0 + sag), w + 20, h * y0);
            using var str = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.9f), 3);
            c.DrawPath(line, str);
            using var measure = new SKPathMeasure(line);
            // Steps along the curve's length, not along x, so bulbs stay evenly spaced on the
            // slope. Distances 20, 80, 140 and 200 give colour indexes 0, 1, 2 and 0.
            for (var d = 20f; d < measure.Length; d += 60)
            {
                measure.GetPosition(d, out var pos);
                var col = ((int)(d / 60) % 3) switch { 0 => Palette.Gold300, 1 => C("#FF8A7A"), _ => Palette.Pink200 };
                Draw.Glow(c, pos.X, pos.Y + 10, 26, col, 0.5f);
                using var bulb = Draw.Fill(col);
                c.DrawCircle(pos.X, pos.Y + 10, 7, bulb);
            }
        }

        StorePainter.Bowl(c, w * 0.17f, h * 0.8f, 240);
        StorePainter.PaperLantern(c, w * 0.4f, h * 0.36f, 90, C("#FF8A7A"), Palette.Red500, Palette.Red600);
    }

    private static void CocoaScenery(SKCanvas c, int w, int h)
    {
        var front = w < 0;
        w = Math.Abs(w);
        if (!front)
        {
            var rng = new Rng(5203);
            for (var i = 0; i < 12; i++)
            {
                var x = rng.Range(0, w);
                var y = rng.Range(h * 0.2f, h * 0.9f);
                using var heart = Shapes.Heart(x, y, rng.Range(40f, 90f));
                using var p = Draw.Fill(Palette.WithAlpha(Palette.Pink200, rng.Range(0.12f, 0.3f)));
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
                c.DrawPath(heart, p);
            }

            return;
        }

        // Chocolate dripping from the top edge: a band with round-ended drips hanging from it.
        var drips = new List<SKPath> { Shapes.RoundRect(new SKRect(-40, -40, w + 40, h * 0.06f), 20) };
        // Separate from the hearts' generator, so changing the back layer leaves the drips alone.
        // Per drip the draws are width, length, then the step to the next.
        var dr = new Rng(5204);
        for (var x = 20f; x < w; x += dr.Range(70f, 120f))
        {
            var dw = dr.Range(26f, 44f);
            var len = dr.Range(0.03f, 0.15f) * h;
            // Begins at 0.04h, inside the band that ends at 0.06h, so the union has no gap between
            // drip and band.
            drips.Add(Ink.Capsule(new SKPoint(x, h * 0.04f), new SKPoint(x, (h * 0.06f) + len), dw));
        }

        // Merged into one path so the outline and rim follow the whole silhouette instead of
        // crossing it at each drip.
        using (var drip = Ink.Union([.. drips]))
        {
            Draw.Candy(c, drip, Draw.Look.Of(C("#B9774F"), C("#6A3422"), C("#3A1A10")) with { OutlineWidth = 6, Rim = 8, Gloss = false, ShadowBlur = 6, ShadowDy = 6 });
        }

        // The list owns the source paths, and they are released only after the union has been
        // built and painted.
        foreach (var d in drips)
        {
            d.Dispose();
        }

        StorePainter.CocoaHeartsBox(c, w * 0.18f, h * 0.78f, 250);
        StorePainter.ChocolateHeart(c, w * 0.42f, h * 0.84f, 110);
        IconPainter.Heart(c, w * 0.93f, h * 0.8f, 90);
    }
}
