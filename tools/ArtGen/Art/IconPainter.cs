/*
 * Draws icons as vector shapes on a Skia canvas, with nearly all measurements given as fractions
 * of s so that one routine serves many sizes. A typical routine builds a path with Shapes, takes a
 * Draw.Look from LookFor and hands both to Draw.Candy; Coin, Gem and TagText lay down their own
 * outline and fills instead. Composite icons such as CoinPile or ChatBubble call the simpler ones
 * with a shifted centre and a smaller s. Painting runs back to front, so the order of calls
 * decides what covers what. Routines that rotate or clip the canvas restore it before they return,
 * and no mutable state is kept between calls.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Art;

/// <summary>Icons in the house style: chunky shapes, a thick plum outline (about 4.5% of the icon size),
/// a top-lit vertical gradient, a shaded lower-right rim, a gloss spot. Every routine draws into the
/// square of side s centred on (cx, cy).</summary>
public static class IconPainter
{
    /// <summary>
    /// The floor of 2.2 takes over below s of about 49, so small icons keep a visible line: s = 100
    /// gives 4.5, while s = 40 would give 1.8 and gets 2.2.
    /// </summary>
    public static float OutlineFor(float s) => Math.Max(2.2f, s * 0.045f);

    /// <summary>
    /// Turns one size and three colours into a complete look; s = 100 gives outline 4.5, blur 2,
    /// shadow offset 2.5 and rim 4. Only the outline and rim have a floor, the rim's taking effect
    /// below s = 37.5. Callers adjust single values through a with expression, and some pass an s
    /// other than the drawn size to get a heavier or lighter line.
    /// </summary>
    public static Draw.Look LookFor(float s, SKColor light, SKColor baseColor, SKColor shade) =>
        Draw.Look.Of(light, baseColor, shade) with
        {
            OutlineWidth = OutlineFor(s),
            ShadowBlur = s * 0.02f,
            ShadowDy = s * 0.025f,
            Rim = Math.Max(1.5f, s * 0.04f),
        };

    public static readonly SKColor CoinLight = SKColor.Parse("#FFF0A8");

    public static void Coin(SKCanvas c, float cx, float cy, float s)
    {
        // With s = 100, r is 40 and edgeDy is 6.4. The face moves up by half of that and the edge
        // circle down by half, so the two together stay centred on cy and the strip left below the
        // face reads as the coin's thickness.
        var r = s * 0.4f;
        var o = OutlineFor(s);
        var edgeDy = r * 0.16f;
        using var face = Shapes.Circle(cx, cy - (edgeDy / 2), r);
        using var edge = Shapes.Circle(cx, cy + (edgeDy / 2), r);
        // Face and edge are merged so that the shadow and outline follow one silhouette, with no
        // line where the two circles cross.
        using var union = face.Op(edge, SKPathOp.Union)!;
        using (var sh = Draw.OutlinePath(union, o))
        {
            Draw.Shadow(c, sh, s * 0.02f, 0, s * 0.025f, Palette.WithAlpha(Palette.Night900, 0.45f));
        }

        // A stroke is centred on its path, so half of the doubled width falls inside and is
        // painted over by the fill that follows. What stays visible is a line o wide outside the
        // shape; filling first would leave the line eating into the coin.
        using (var st = Draw.Stroke(Palette.Outline, o * 2))
        {
            c.DrawPath(union, st);
        }

        // Fills the whole silhouette in the darker gold; the face painted next hides everything
        // but the lower edge.
        using (var p = Draw.Fill(Palette.Gold700))
        {
            c.DrawPath(union, p);
        }

        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(face.Bounds, CoinLight, Palette.Gold500, SKColor.Parse("#F4A52C"));
            c.DrawPath(face, p);
        }

        // The ring and star are centred on the raised face, not on cy, or they would sit too low
        // on it.
        var fcy = cy - (edgeDy / 2);
        using (var ring = Draw.Stroke(Palette.WithAlpha(Palette.Gold700, 0.75f), r * 0.07f))
        {
            c.DrawCircle(cx, fcy, r * 0.76f, ring);
        }

        using var star = Shapes.Star(cx, fcy + (r * 0.03f), r * 0.46f, r * 0.22f, 5, -90, 0.2f);
        using (var p = Draw.Fill(Palette.Gold700))
        {
            // Paints the dark star shifted down by 0.06 r before the bright one, which leaves a
            // thin dark lip under the bright star. The save and restore keep the shift away from
            // later drawing.
            c.Save();
            c.Translate(0, r * 0.06f);
            c.DrawPath(star, p);
            c.Restore();
        }

        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(star.Bounds, SKColors.White, Palette.Gold300);
            c.DrawPath(star, p);
        }

        Draw.GlossTop(c, face, 0.55f);
    }

    /// <summary>A faceted gem; hue picks the colour (light, base, shade).</summary>
    public static void Gem(SKCanvas c, float cx, float cy, float s, SKColor light, SKColor baseColor, SKColor shade)
    {
        var x0 = cx - (s / 2);
        var y0 = cy - (s / 2);
        // Maps fractions of the icon square to canvas points, with (0, 0) at the top left and v
        // growing downwards. For cx = cy = 50 and s = 100, P(0.28, 0.14) is (28, 14).
        SKPoint P(float u, float v) => new(x0 + (u * s), y0 + (v * s));
        // The facets below repeat these corner values and share the inner points (0.36, 0.38) and
        // (0.64, 0.38). Moving a corner here means moving it in the facets and lines too, or gaps
        // show.
        var outer = new[] { P(0.28f, 0.14f), P(0.72f, 0.14f), P(0.93f, 0.38f), P(0.5f, 0.9f), P(0.07f, 0.38f) };
        using var gem = Shapes.RoundedPolygon(outer, 0.06f);
        var o = OutlineFor(s);
        using (var sh = Draw.OutlinePath(gem, o))
        {
            Draw.Shadow(c, sh, s * 0.02f, 0, s * 0.03f, Palette.WithAlpha(Palette.Night900, 0.45f));
        }

        using (var st = Draw.Stroke(Palette.Outline, o * 2))
        {
            c.DrawPath(gem, st);
        }

        // The clip has to come after the outline stroke, whose outer half it would cut away. It is
        // needed because the facets have sharp corners, while the gem's corners are rounded.
        c.Save();
        c.ClipPath(gem, SKClipOperation.Intersect, true);
        void Facet(SKColor col, params SKPoint[] pts)
        {
            using var path = new SKPath();
            path.AddPoly(pts, true);
            using var p = Draw.Fill(col);
            c.DrawPath(path, p);
        }

        // Covers the whole square first, so thin gaps between the antialiased facets show the base
        // colour and not the dark outline beneath.
        Facet(baseColor, P(0, 0), P(1, 0), P(1, 1), P(0, 1));
        // The facets run from the flat top, through the two upper side triangles, to the three
        // lower ones that meet at the bottom tip, going from light on the left to shade on the
        // right.
        Facet(light, P(0.28f, 0.14f), P(0.72f, 0.14f), P(0.64f, 0.38f), P(0.36f, 0.38f));
        Facet(Palette.Mix(light, baseColor, 0.45f), P(0.28f, 0.14f), P(0.36f, 0.38f), P(0.07f, 0.38f));
        Facet(Palette.Mix(light, baseColor, 0.2f), P(0.72f, 0.14f), P(0.93f, 0.38f), P(0.64f, 0.38f));
        Facet(Palette.Mix(baseColor, light, 0.25f), P(0.07f, 0.38f), P(0.36f, 0.38f), P(0.5f, 0.9f));
        Facet(baseColor, P(0.36f, 0.38f), P(0.64f, 0.38f), P(0.5f, 0.9f));
        Facet(shade, P(0.64f, 0.38f), P(0.93f, 0.38f), P(0.5f, 0.9f));
        // The facet lines are thinner than the outline: s = 100 gives 4.5 * 0.35, about 1.6. The
        // floor of 1 applies below s of about 63.
        using (var line = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.35f), Math.Max(1f, o * 0.35f)))
        {
            c.DrawLine(P(0.07f, 0.38f), P(0.93f, 0.38f), line);
            c.DrawLine(P(0.36f, 0.38f), P(0.5f, 0.9f), line);
            c.DrawLine(P(0.64f, 0.38f), P(0.5f, 0.9f), line);
        }

        using (var p = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.9f)))
        {
            using var glint = Shapes.Sparkle(x0 + (s * 0.38f), y0 + (s * 0.24f), s * 0.1f, 0.22f);
            c.DrawPath(glint, p);
        }

        // Lifts the clip, so a caller that draws more on the same canvas, as GemPile does, is not
        // confined to this gem.
        c.Restore();
    }

    public static void Crystal(SKCanvas c, float cx, float cy, float s) =>
        Gem(c, cx, cy, s, Palette.Sky200, Palette.Sky500, Palette.Sky700);

    public static void Energy(SKCanvas c, float cx, float cy, float s)
    {
        // Bolt is passed the top-left corner of the square, unlike Circle and Star, which are
        // passed their centre.
        using var bolt = Shapes.Bolt(cx - (s * 0.5f), cy - (s * 0.5f), s);
        var look = LookFor(s, SKColor.Parse("#FFF6A0"), SKColor.Parse("#FFD23A"), SKColor.Parse("#FF8A2A"));
        Draw.Candy(c, bolt, look);
    }

    /// <summary>The platform currency: a rounded hexagonal violet token with a bright ring and a sparkle.</summary>
    public static void OstrelCoin(SKCanvas c, float cx, float cy, float s)
    {
        var r = s * 0.42f;
        var pts = new List<SKPoint>();
        for (var i = 0; i < 6; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and goes
            // round in steps of 60. The first point is (cx, cy - r), so the hexagon stands on a
            // corner.
            var a = ((i * 60f) - 90f) * MathF.PI / 180f;
            pts.Add(new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }

        using var hex = Shapes.RoundedPolygon(pts, 0.2f);
        Draw.Candy(c, hex, LookFor(s, SKColor.Parse("#E3A6FF"), SKColor.Parse("#A24BEB"), SKColor.Parse("#5E1FA6")));
        // Both rings share one radius, and the wider dark one goes first. The bright one leaves
        // (0.13 - 0.075) / 2 = 0.0275 s of dark on each side, which makes an outline for a shape
        // that is itself a stroke.
        using (var ring = Draw.Stroke(Palette.Outline, s * 0.13f))
        {
            c.DrawCircle(cx, cy, r * 0.48f, ring);
        }

        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.075f })
        {
            // The gradient spans the hexagon's full height, not the ring's, so the smaller ring
            // shows only its middle part.
            ring.Shader = Draw.Vertical(new SKRect(cx - r, cy - r, cx + r, cy + r), SKColors.White, Palette.Sky200);
            c.DrawCircle(cx, cy, r * 0.48f, ring);
        }

        using var spark = Shapes.Sparkle(cx + (r * 0.5f), cy - (r * 0.52f), s * 0.12f, 0.2f);
        // The fill drawn next covers the inner half of this stroke, leaving 0.6 of the normal
        // outline around the small sparkle.
        using (var o = Draw.Stroke(Palette.Outline, OutlineFor(s) * 1.2f))
        {
            c.DrawPath(spark, o);
        }

        using (var p = Draw.Fill(Palette.Gold300))
        {
            c.DrawPath(spark, p);
        }
    }

    /// <summary>
    /// The colours are nullable because a Palette or parsed colour cannot be a compile-time
    /// default. Each falls back to its pink on its own, so a caller that passes only one should
    /// check that it suits the other two.
    /// </summary>
    public static void Heart(SKCanvas c, float cx, float cy, float s, SKColor? light = null, SKColor? baseColor = null, SKColor? shade = null)
    {
        using var heart = Shapes.Heart(cx, cy, s * 0.86f);
        Draw.Candy(c, heart, LookFor(s, light ?? Palette.Pink400, baseColor ?? Palette.Pink500, shade ?? Palette.Pink700));
    }

    public static void Star(SKCanvas c, float cx, float cy, float s)
    {
        // A five-pointed star standing point up reaches its full radius above the centre but only
        // about 0.81 of it below. Moving it down by 0.03 s evens this out: about 0.43 s above cy
        // and 0.40 s below, before the corners are rounded.
        using var star = Shapes.Star(cx, cy + (s * 0.03f), s * 0.46f, s * 0.22f, 5, -90, 0.2f);
        Draw.Candy(c, star, LookFor(s, Palette.Gold300, Palette.Gold500, Palette.Gold700));
    }

    public static void Bomb(SKCanvas c, float cx, float cy, float s)
    {
        var r = s * 0.33f;
        // The body sits below the centre to leave room for the fuse and spark: the body ends 0.43
        // s below cy and the spark about 0.48 s above it.
        var by = cy + (s * 0.1f);
        // Fuse first so the body overlaps its root.
        using (var fuse = new SKPath())
        {
            fuse.MoveTo(cx + (r * 0.45f), by - (r * 0.85f));
            fuse.QuadTo(cx + (r * 0.7f), by - (r * 1.55f), cx + (r * 1.15f), by - (r * 1.35f));
            // The same curve is stroked twice, dark at 0.09 s and then light at 0.04 s, leaving
            // 0.025 s of outline on either side.
            using var o = Draw.Stroke(Palette.Outline, s * 0.09f);
            c.DrawPath(fuse, o);
            using var f = Draw.Stroke(SKColor.Parse("#E3C49A"), s * 0.04f);
            c.DrawPath(fuse, f);
        }

        using var body = Shapes.Circle(cx, by, r);
        Draw.Candy(c, body, LookFor(s, SKColor.Parse("#7A5FA8"), SKColor.Parse("#46306E"), SKColor.Parse("#24143F")) with { HighlightAlpha = 0.6f });
        using var cap = Shapes.RoundRect(new SKRect(cx + (r * 0.12f), by - (r * 1.08f), cx + (r * 0.72f), by - (r * 0.68f)), s * 0.03f);
        // The cap is built upright and then turned by 38 degrees. The pivot is the rectangle's own
        // centre, (0.12 + 0.72) / 2 = 0.42 r across and (1.08 + 0.68) / 2 = 0.88 r up, so a change
        // to the rectangle needs a matching change here or the cap drifts.
        using (var m = Shapes.Transformed(cap, SKMatrix.CreateRotationDegrees(38, cx + (r * 0.42f), by - (r * 0.88f))))
        {
            // The shadow is set to zero because the cap lies on the body and should not darken it.
            Draw.Candy(c, m, LookFor(s, SKColor.Parse("#B9AACD"), SKColor.Parse("#8A7AA3"), SKColor.Parse("#5A4C70")) with { ShadowDy = 0, ShadowBlur = 0, Gloss = false });
        }

        // The spark is centred 0.03 r beyond the fuse's end point of (1.15 r, -1.35 r) on both
        // axes, so it must move with the fuse. Its glow is drawn first to stay behind the star.
        var sx = cx + (r * 1.18f);
        var sy = by - (r * 1.38f);
        Draw.Glow(c, sx, sy, s * 0.16f, Palette.Gold300, 0.9f);
        using var spark = Shapes.Star(sx, sy, s * 0.12f, s * 0.05f, 6, -90, 0.1f);
        using var sp = Draw.Fill(SKColors.White);
        c.DrawPath(spark, sp);
    }

    /// <summary>Doubled damage: a red-orange arrow up with an "x2" tag.</summary>
    public static void PowerUp(SKCanvas c, float cx, float cy, float s, SKTypeface heading)
    {
        SKPoint P(float u, float v) => new(cx + ((u - 0.5f) * s), cy + ((v - 0.5f) * s));
        using var arrow = Shapes.RoundedPolygon(
            [P(0.5f, 0.06f), P(0.88f, 0.44f), P(0.66f, 0.44f), P(0.66f, 0.8f), P(0.34f, 0.8f), P(0.34f, 0.44f), P(0.12f, 0.44f)], 0.1f);
        Draw.Candy(c, arrow, LookFor(s, SKColor.Parse("#FFB36B"), SKColor.Parse("#FF5A3C"), SKColor.Parse("#B8232E")));
        // Drawn last to lie over the arrow. The outline is sized from s, not from the text, so it
        // matches the arrow's.
        TagText(c, "x2", heading, s * 0.36f, cx + (s * 0.18f), cy + (s * 0.42f), s);
    }

    /// <summary>Reshuffle: two crossing arrows.</summary>
    public static void Shuffle(SKCanvas c, float cx, float cy, float s)
    {
        // Builds one arrow running left to right, from v = 0.3 to 0.7 when down is true and the
        // reverse otherwise.
        void Arrow(bool down, SKColor light, SKColor baseColor, SKColor shade)
        {
            var y0 = down ? 0.3f : 0.7f;
            var y1 = down ? 0.7f : 0.3f;
            SKPoint P(float u, float v) => new(cx + ((u - 0.5f) * s), cy + ((v - 0.5f) * s));
            using var line = new SKPath();
            line.MoveTo(P(0.12f, y0));
            // Each control point is level with its end of the curve, so the shaft leaves and
            // arrives horizontally and meets the head's vertical base squarely.
            line.CubicTo(P(0.42f, y0), P(0.42f, y1), P(0.7f, y1));
            using var body = new SKPath();
            // Turns the stroke into a fillable area, because the union with the head and
            // Draw.Candy both work on filled shapes. Only the geometry is kept, so the black is
            // never seen.
            using (var stroke = Draw.Stroke(SKColors.Black, s * 0.13f))
            {
                stroke.StrokeCap = SKStrokeCap.Butt;
                stroke.GetFillPath(line, body);
            }

            using var head = new SKPath();
            // The head starts at 0.68 while the shaft runs on to 0.7. That overlap of 0.02 s lets
            // the union join them without a gap.
            var hx = 0.68f;
            head.AddPoly([P(hx, y1 - 0.16f), P(0.92f, y1), P(hx, y1 + 0.16f)], true);
            using var roundedHead = Shapes.RoundedPolygon([P(hx, y1 - 0.16f), P(0.92f, y1), P(hx, y1 + 0.16f)], 0.12f);
            using var shape = body.Op(roundedHead, SKPathOp.Union)!;
            Draw.Candy(c, shape, LookFor(s, light, baseColor, shade) with { Gloss = false });
        }

        Arrow(false, Palette.Sky200, Palette.Sky500, Palette.Sky700);
        // The second arrow is painted over the first where they cross.
        Arrow(true, SKColor.Parse("#8FF5C8"), Palette.Mint500, Palette.Mint700);
    }

    /// <summary>A dice face showing five pips.</summary>
    public static void Dice(SKCanvas c, float cx, float cy, float s, float angle = -10f)
    {
        // The rotation is undone at the end, which is why the badge that SpinPlus adds afterwards
        // stands upright.
        c.Save();
        c.RotateDegrees(angle, cx, cy);
        var h = s * 0.36f;
        using var body = Shapes.RoundRect(new SKRect(cx - h, cy - h, cx + h, cy + h), s * 0.15f);
        Draw.Candy(c, body, LookFor(s, SKColors.White, Palette.Cream, SKColor.Parse("#D8C4EE")));
        using var pip = Draw.Fill(Palette.Pink500);
        // Pip positions are -1, 0 or 1 times d. With s = 100, h is 36, d about 18.7 and the pip
        // radius 7, so the outer pips end at about 25.7 and stay inside the face.
        var d = h * 0.52f;
        foreach (var (u, v) in new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) })
        {
            c.DrawCircle(cx + (u * d), cy + (v * d), s * 0.07f, pip);
        }

        c.Restore();
    }

    /// <summary>Extra moves: a dice with a green plus.</summary>
    public static void SpinPlus(SKCanvas c, float cx, float cy, float s)
    {
        // The dice is reduced and moved up and left to make room for the badge, which is drawn
        // second so that it overlaps the corner.
        Dice(c, cx - (s * 0.06f), cy - (s * 0.04f), s * 0.86f);
        PlusBadge(c, cx + (s * 0.3f), cy + (s * 0.28f), s * 0.36f);
    }

    public static void PlusBadge(SKCanvas c, float cx, float cy, float s)
    {
        using var disc = Shapes.Circle(cx, cy, s * 0.46f);
        // The look is sized for 2.2 times the badge, so its outline fits the icon it is attached
        // to. In SpinPlus with s = 100 the badge is 36 wide and gets an outline of about 3.6, near
        // the dice's 3.9, where its own size would give 2.2.
        Draw.Candy(c, disc, LookFor(s * 2.2f, SKColor.Parse("#8FF5C8"), Palette.Mint500, Palette.Mint700) with { Gloss = false });
        using var plus = Draw.Stroke(SKColors.White, s * 0.17f);
        c.DrawLine(cx - (s * 0.2f), cy, cx + (s * 0.2f), cy, plus);
        c.DrawLine(cx, cy - (s * 0.2f), cx, cy + (s * 0.2f), plus);
    }

    /// <summary>Bold text with the icon outline, for tags like x2 or %.</summary>
    public static void TagText(SKCanvas c, string text, SKTypeface face, float size, float cx, float baseline, float iconSize)
    {
        using var path = Draw.TextPath(text, face, size, cx, baseline);
        using var o = Draw.Stroke(Palette.Outline, OutlineFor(iconSize) * 2f);
        c.DrawPath(path, o);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(path.Bounds, SKColors.White, Palette.Gold300);
        c.DrawPath(path, p);
    }

    public static void CoinPile(SKCanvas c, float cx, float cy, float s)
    {
        // The two lower coins go first and the slightly larger upper one last, so it rests in
        // front. With s = 100 they are 52, 52 and 54.6.
        var k = s * 0.52f;
        Coin(c, cx - (s * 0.2f), cy + (s * 0.14f), k);
        Coin(c, cx + (s * 0.2f), cy + (s * 0.16f), k);
        Coin(c, cx, cy - (s * 0.12f), k * 1.05f);
    }

    public static void GemPile(SKCanvas c, float cx, float cy, float s)
    {
        Crystal(c, cx - (s * 0.22f), cy + (s * 0.12f), s * 0.5f);
        Gem(c, cx + (s * 0.24f), cy + (s * 0.14f), s * 0.46f, Palette.Pink200, Palette.Pink500, Palette.Pink700);
        // The largest gem comes last and overlaps both side gems.
        Crystal(c, cx, cy - (s * 0.12f), s * 0.62f);
    }

    public static void GiftBox(SKCanvas c, float cx, float cy, float s, SKColor light, SKColor baseColor, SKColor shade)
    {
        // Takes the left, top, right and bottom edges as fractions of the icon square and returns
        // the canvas rectangle.
        SKRect R(float u0, float v0, float u1, float v1) => new(cx + ((u0 - 0.5f) * s), cy + ((v0 - 0.5f) * s), cx + ((u1 - 0.5f) * s), cy + ((v1 - 0.5f) * s));
        var look = LookFor(s, light, baseColor, shade);
        // The bow and band share a look without a shadow, since the band lies flat on the box and
        // lid.
        var gold = LookFor(s, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { ShadowDy = 0, ShadowBlur = 0, Gloss = false };
        // Bow loops behind the lid.
        foreach (var left in new[] { true, false })
        {
            using var loop = new SKPath();
            // Mirrors the loop's horizontal offsets around cx, so one curve serves both sides. The
            // loops start at v = 0.3, below the lid's top at 0.26, and the lid drawn later hides
            // their roots.
            var sx = left ? -1f : 1f;
            loop.MoveTo(cx, cy - (s * 0.2f));
            loop.CubicTo(cx + (sx * s * 0.1f), cy - (s * 0.5f), cx + (sx * s * 0.42f), cy - (s * 0.44f), cx + (sx * s * 0.06f), cy - (s * 0.2f));
            loop.Close();
            Draw.Candy(c, loop, gold);
        }

        using var box = Shapes.RoundRect(R(0.16f, 0.4f, 0.84f, 0.9f), s * 0.06f);
        Draw.Candy(c, box, look);
        // The lid reaches down to 0.44 while the box begins at 0.4, so it covers the box's top
        // edge. The band comes last and runs from the lid's top to the box's bottom, so a change
        // to either edge must be made there too.
        using var lid = Shapes.RoundRect(R(0.1f, 0.26f, 0.9f, 0.44f), s * 0.06f);
        Draw.Candy(c, lid, look);
        using var band = Shapes.RoundRect(R(0.43f, 0.26f, 0.57f, 0.9f), s * 0.02f);
        Draw.Candy(c, band, gold);
    }

    public static void Photo(SKCanvas c, float cx, float cy, float s)
    {
        c.Save();
        c.RotateDegrees(-8, cx, cy);
        using var back = Shapes.RoundRect(new SKRect(cx - (s * 0.38f), cy - (s * 0.34f), cx + (s * 0.38f), cy + (s * 0.38f)), s * 0.06f);
        Draw.Candy(c, back, LookFor(s, SKColors.White, Palette.Cream, SKColor.Parse("#D8C4EE")));
        // Leaves a border of 0.08 s at the top and sides and 0.2 s at the bottom, like an instant
        // print.
        var pic = new SKRect(cx - (s * 0.3f), cy - (s * 0.26f), cx + (s * 0.3f), cy + (s * 0.18f));
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(pic, Palette.Lavender300, Palette.Pink400);
            c.DrawRoundRect(pic, s * 0.03f, s * 0.03f, p);
        }

        using (var hill = new SKPath())
        {
            hill.MoveTo(pic.Left, pic.Bottom);
            hill.QuadTo(pic.Left + (pic.Width * 0.3f), pic.Top + (pic.Height * 0.45f), pic.MidX, pic.Bottom - (pic.Height * 0.2f));
            hill.QuadTo(pic.Right - (pic.Width * 0.2f), pic.Top + (pic.Height * 0.35f), pic.Right, pic.Bottom);
            hill.Close();
            using var p = Draw.Fill(Palette.Violet500);
            // The hill's lower corners are square and would stick out of the picture's rounded
            // ones without this clip. The inner restore drops only the clip, and the tilt stays
            // for the sun.
            c.Save();
            c.ClipRoundRect(new SKRoundRect(pic, s * 0.03f), SKClipOperation.Intersect, true);
            c.DrawPath(hill, p);
            c.Restore();
        }

        using (var sun = Draw.Fill(Palette.Gold300))
        {
            c.DrawCircle(pic.Right - (pic.Width * 0.22f), pic.Top + (pic.Height * 0.28f), s * 0.06f, sun);
        }

        // Ends the tilt before the heart is drawn, so the heart stays upright.
        c.Restore();
        Heart(c, cx + (s * 0.28f), cy + (s * 0.28f), s * 0.42f);
    }

    public static void ChatBubble(SKCanvas c, float cx, float cy, float s)
    {
        using var body = Shapes.RoundRect(new SKRect(cx - (s * 0.42f), cy - (s * 0.36f), cx + (s * 0.42f), cy + (s * 0.22f)), s * 0.2f);
        using var tail = new SKPath();
        tail.AddPoly([new SKPoint(cx - (s * 0.22f), cy + (s * 0.12f)), new SKPoint(cx - (s * 0.3f), cy + (s * 0.42f)), new SKPoint(cx + (s * 0.04f), cy + (s * 0.18f))], true);
        // The tail's upper corners lie above the bubble's bottom edge at 0.22 s, so the shapes
        // overlap and the union gets a single outline with no line across the joint.
        using var shape = body.Op(tail, SKPathOp.Union)!;
        Draw.Candy(c, shape, LookFor(s, SKColors.White, Palette.Cream, SKColor.Parse("#D8C4EE")));
        // The body runs from -0.36 s to 0.22 s, so its middle is at -0.07 s, which is where the
        // heart goes; the tail is left out of the reckoning.
        Heart(c, cx, cy - (s * 0.07f), s * 0.42f);
    }

    public static void Cards(SKCanvas c, float cx, float cy, float s)
    {
        var looks = new[]
        {
            LookFor(s, Palette.Sky200, Palette.Sky500, Palette.Sky700),
            LookFor(s, SKColor.Parse("#D9B8FF"), Palette.Violet500, Palette.Violet600),
            LookFor(s, Palette.Pink200, Palette.Pink500, Palette.Pink700),
        };
        // Paired with looks by index, and the loop runs to a fixed 3, so all of these must change
        // together.
        var angles = new[] { -20f, 0f, 20f };
        for (var i = 0; i < 3; i++)
        {
            c.Save();
            // The pivot lies below the cards, whose bottom is at 0.26 s, so they fan out like a
            // held hand. Saving and restoring on each pass stops the angles from adding up, which
            // would turn the third card to 0 instead of 20 degrees.
            c.RotateDegrees(angles[i], cx, cy + (s * 0.45f));
            using var card = Shapes.RoundRect(new SKRect(cx - (s * 0.2f), cy - (s * 0.36f), cx + (s * 0.2f), cy + (s * 0.26f)), s * 0.06f);
            Draw.Candy(c, card, looks[i] with { ShadowDy = s * 0.015f });
            // Only the last card carries the heart, as it lies on top and nothing covers it.
            if (i == 2)
            {
                using var h = Shapes.Heart(cx, cy - (s * 0.06f), s * 0.2f);
                using var p = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.9f));
                c.DrawPath(h, p);
            }

            c.Restore();
        }
    }

    public static void ShopBag(SKCanvas c, float cx, float cy, float s)
    {
        using (var handle = new SKPath())
        {
            // Draws the upper half of the oval, which ends at -0.24 s, just above the bag's top at
            // -0.22 s. The bag is painted afterwards and its outline covers the ends.
            handle.AddArc(new SKRect(cx - (s * 0.18f), cy - (s * 0.42f), cx + (s * 0.18f), cy - (s * 0.06f)), 180, 180);
            using var o = Draw.Stroke(Palette.Outline, s * 0.12f);
            c.DrawPath(handle, o);
            using var f = Draw.Stroke(Palette.Gold500, s * 0.045f);
            c.DrawPath(handle, f);
        }

        using var bag = Shapes.RoundedPolygon(
        [
            new SKPoint(cx - (s * 0.34f), cy - (s * 0.22f)), new SKPoint(cx + (s * 0.34f), cy - (s * 0.22f)),
            new SKPoint(cx + (s * 0.4f), cy + (s * 0.4f)), new SKPoint(cx - (s * 0.4f), cy + (s * 0.4f)),
        ], 0.12f);
        Draw.Candy(c, bag, LookFor(s, Palette.Pink400, Palette.Pink500, Palette.Pink700));
        using var h = Shapes.Heart(cx, cy + (s * 0.1f), s * 0.26f);
        using var p = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.95f));
        c.DrawPath(h, p);
    }

    /// <summary>Fortune event: a ticket-star with a wheel's spokes.</summary>
    public static void FortuneWheel(SKCanvas c, float cx, float cy, float s)
    {
        var r = s * 0.4f;
        using var rim = Shapes.Circle(cx, cy, r);
        Draw.Candy(c, rim, LookFor(s, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { Gloss = false });
        var colors = new[] { Palette.Pink500, Palette.Sky500, Palette.Mint500, Palette.Violet500, Palette.Pink400, Palette.Gold300 };
        // The wedges stop at 0.8 r, leaving a gold ring of 0.08 s around them.
        var inner = r * 0.8f;
        for (var i = 0; i < 6; i++)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // The first wedge starts at the top and each sweeps 60 degrees clockwise. Passing
            // false makes ArcTo draw a line from the centre to the arc's start, and Close draws
            // the line back. The loop needs one entry in colors for each of its six passes.
            wedge.ArcTo(new SKRect(cx - inner, cy - inner, cx + inner, cy + inner), (i * 60) - 90, 60, false);
            wedge.Close();
            using var p = Draw.Fill(colors[i]);
            c.DrawPath(wedge, p);
        }

        using (var lines = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.7f), s * 0.02f))
        {
            c.DrawCircle(cx, cy, inner, lines);
        }

        // Covers the point where the six wedges meet; the halved size gives the small hub a
        // thinner outline.
        using var hub = Shapes.Circle(cx, cy, r * 0.2f);
        Draw.Candy(c, hub, LookFor(s * 0.5f, SKColors.White, Palette.Cream, Palette.Lavender300) with { ShadowDy = 0, Gloss = false });
        // A triangle pointing down from above the rim. Its tip is 0.12 s inside the rim's edge, so
        // it crosses the 0.08 s gold ring and touches the wedge below.
        using var pin = Shapes.RoundedPolygon([new SKPoint(cx - (s * 0.09f), cy - r - (s * 0.06f)), new SKPoint(cx + (s * 0.09f), cy - r - (s * 0.06f)), new SKPoint(cx, cy - r + (s * 0.12f))], 0.15f);
        Draw.Candy(c, pin, LookFor(s * 0.6f, Palette.Pink400, Palette.Red500, Palette.Red600) with { Gloss = false });
    }

    /// <summary>First offer: a gift with a gold percent burst.</summary>
    public static void FirstOffer(SKCanvas c, float cx, float cy, float s, SKTypeface heading)
    {
        GiftBox(c, cx - (s * 0.08f), cy + (s * 0.04f), s * 0.86f, SKColor.Parse("#D9B8FF"), Palette.Violet500, Palette.Violet600);
        using var burst = Shapes.Star(cx + (s * 0.26f), cy + (s * 0.24f), s * 0.22f, s * 0.17f, 12, -90, 0.25f);
        Draw.Candy(c, burst, LookFor(s * 0.7f, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { Gloss = false });
        // Shares the burst's horizontal centre. The baseline is 0.08 s below the burst's centre,
        // which places letters of size 0.24 s roughly in its middle.
        TagText(c, "%", heading, s * 0.24f, cx + (s * 0.26f), cy + (s * 0.32f), s * 0.6f);
    }

    public static void Gear(SKCanvas c, float cx, float cy, float s)
    {
        var pts = new List<SKPoint>();
        const int teeth = 8;
        for (var i = 0; i < teeth * 4; i++)
        {
            // Dividing by teeth * 4f keeps the division in floating point; with integers, each
            // angle would come out as the first one. The 32 points are 11.25 degrees apart, so a
            // tooth takes 45 degrees.
            var a = ((i / (teeth * 4f)) * MathF.PI * 2f) - (MathF.PI / 2f);
            // Of each four points, the first two lie on the outer radius and form the tooth's top,
            // and the next two on the inner radius form the gap. The flanks are the lines between
            // the pairs.
            var r = (i % 4) is 0 or 1 ? s * 0.42f : s * 0.32f;
            pts.Add(new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }

        using var gear = Shapes.RoundedPolygon(pts, 0.2f);
        using var hole = Shapes.Circle(cx, cy, s * 0.13f);
        // Cuts a real hole, so what lies behind the gear shows through and the look is applied to
        // the inner edge as well.
        using var shape = gear.Op(hole, SKPathOp.Difference)!;
        Draw.Candy(c, shape, LookFor(s, SKColor.Parse("#D9CCEB"), SKColor.Parse("#A898C2"), SKColor.Parse("#6B5C86")));
    }

    /// <summary>Wraps a drawing at size s inside a picture of size px with a margin for outline and shadow.</summary>
    public static Action<SKCanvas> Centered(int px, Action<SKCanvas, float, float, float> draw, float fill = 0.86f) =>
        c => draw(c, px / 2f, px / 2f, px * fill);
}
