/*
 * Draws the goods of the store as vector shapes on a Skia canvas, with coordinates given as
 * fractions of a side s so that one routine works at any size. The public painters build on small
 * private parts: Bag for the pouches and sacks, Shard for the geode, BottleShape for the bottle,
 * and L, C, P and R for looks, colours, points and rectangles. Depth comes only from paint order,
 * so what is drawn later lies in front, and many steps count on a later shape to hide an
 * unfinished edge. A painter that rotates or clips the canvas restores it before returning.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Art;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Store;

/// <summary>The store's goods in the icon style: pouches, sacks, bottles, crates, card slots and the event boxes.
/// Every routine draws into the square of side s centred on (cx, cy), like <see cref="IconPainter"/>.</summary>
public static class StorePainter
{
    /// <summary>
    /// The size passed here need not be the side of the whole picture. Small parts pass a reduced
    /// one, such as s * 0.6f for the crate's stamp, to get a look made for their own scale.
    /// </summary>
    private static Draw.Look L(float s, SKColor light, SKColor baseColor, SKColor shade) => IconPainter.LookFor(s, light, baseColor, shade);

    /// <summary>
    /// SKColor.Parse throws on text that is not a colour. The static looks in this class call it
    /// too, so a mistyped value there fails the type's initialisation, not just one picture.
    /// </summary>
    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Maps a fraction of the square to canvas coordinates; v grows downwards, so negative values
    /// lie above the centre. With centre (100, 100) and s = 200, (0.25, -0.5) becomes (150, 0), on
    /// the top edge.
    /// </summary>
    private static SKPoint P(float cx, float cy, float s, float u, float v) => new(cx + (u * s), cy + (v * s));

    /// <summary>
    /// Takes left, top, right and bottom in that order, as fractions of s from the centre like P.
    /// </summary>
    private static SKRect R(float cx, float cy, float s, float u0, float v0, float u1, float v1) =>
        new(cx + (u0 * s), cy + (v0 * s), cx + (u1 * s), cy + (v1 * s));

    // ------------------------------------------------------------------ light behind the goods

    /// <summary>A soft glow with slow rays behind a store picture; strength 0..1.</summary>
    public static void Halo(SKCanvas c, float cx, float cy, float r, SKColor color, float strength, int rays = 14)
    {
        Draw.Glow(c, cx, cy, r, color, 0.55f * strength);
        // With no rays the glow alone remains; Run passes 0 for items whose halo is below 0.8.
        if (rays <= 0)
        {
            return;
        }

        for (var i = 0; i < rays; i++)
        {
            // Skia measures angles clockwise from the right, so -90 starts the first ray straight
            // up. With 14 rays the step is 25.7 degrees, of which a ray fills 45 percent, about
            // 11.6, and the rest stays open.
            var a0 = (i * 360f / rays) - 90f;
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // The false keeps the arc in the same contour, so a straight line joins the centre to
            // its start and the result is a pie slice. A forced new contour would lose the point
            // at the centre.
            wedge.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), a0, 360f / rays * 0.45f, false);
            wedge.Close();
            using var p = new SKPaint { IsAntialias = true };
            // The opacity is held up to a tenth of the radius, falls to less than half by 0.55 and
            // reaches zero at the rim. The last stop is the same colour with alpha 0, so the ray
            // fades without changing hue and its outer arc is not seen.
            p.Shader = Draw.Radial(new SKPoint(cx, cy), r,
                [Palette.WithAlpha(color, 0.5f * strength), Palette.WithAlpha(color, 0.22f * strength), color.WithAlpha(0)], [0.1f, 0.55f, 1f]);
            c.DrawPath(wedge, p);
        }
    }

    /// <summary>White and gold four-point sparkles at fixed spots of the square (u, v in -0.5..0.5).</summary>
    public static void Sparkles(SKCanvas c, float cx, float cy, float s, params (float U, float V, float R)[] spots)
    {
        var i = 0;
        foreach (var (u, v, r) in spots)
        {
            using var sp = Shapes.Sparkle(cx + (u * s), cy + (v * s), r * s, 0.2f);
            // The floor of 1.5 keeps the outline visible on tiny sparkles: at s = 368.64 and R =
            // 0.03 the formula gives 1.33, which is raised to 1.5.
            using var o = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.35f), Math.Max(1.5f, r * s * 0.12f));
            c.DrawPath(sp, o);
            // The counter makes the second, fifth and eighth spot gold and the others white, so
            // the order of the arguments decides the colour. The fill covers the inner half of the
            // stroke drawn before it.
            using var p = Draw.Fill(i++ % 3 == 1 ? Palette.Gold300 : SKColors.White);
            c.DrawPath(sp, p);
        }
    }

    // ------------------------------------------------------------------ coins

    private static SKPath BagBody(float cx, float cy, float s, float width, float top, float bottom)
    {
        // The caller owns the returned path. The control points lie at 1.25 and 1.3 times width,
        // but the curve only gets to about 1.0, so the belly's half-width is close to s * width.
        // The two sides are mirror images.
        var p = new SKPath();
        p.MoveTo(cx - (s * width * 0.34f), cy + (s * top));
        p.CubicTo(cx - (s * width * 1.25f), cy + (s * (top + 0.1f)), cx - (s * width * 1.3f), cy + (s * bottom), cx, cy + (s * bottom));
        p.CubicTo(cx + (s * width * 1.3f), cy + (s * bottom), cx + (s * width * 1.25f), cy + (s * (top + 0.1f)), cx + (s * width * 0.34f), cy + (s * top));
        p.Close();
        return p;
    }

    /// <summary>A drawstring bag: frilled top, cord and a round body; the emblem is painted on its belly.</summary>
    private static void Bag(SKCanvas c, float cx, float cy, float s, Draw.Look cloth, Action<float, float, float>? emblem, Action? inTop = null,
        float width = 0.36f, float top = -0.16f, float bottom = 0.42f)
    {
        // The bag is painted from back to front: frill, contents, body, folds, emblem, cord, knot.
        // Top and bottom are fractions of s and width scales the sideways measures, so a caller
        // can change the proportions without the parts coming loose.
        var neckW = s * width * 0.36f;
        // Frill: a wavy crown opening above the neck.
        using var frill = new SKPath();
        var fy = cy + (s * (top - 0.16f));
        frill.MoveTo(cx - neckW, cy + (s * top));
        frill.LineTo(cx - (s * width * 0.72f), fy + (s * 0.02f));
        // Five waves share the opening of 1.44 * width, each 0.288 * width across. The last x1
        // therefore lands on +0.72 * width, opposite the starting point, which the closing line to
        // the neck needs for symmetry.
        var n = 5;
        for (var i = 0; i < n; i++)
        {
            var x0 = cx - (s * width * 0.72f) + (i * s * width * 1.44f / n);
            var x1 = x0 + (s * width * 1.44f / n);
            frill.QuadTo((x0 + x1) / 2f, fy - (s * 0.06f), x1, fy + (s * 0.02f));
        }

        frill.LineTo(cx + neckW, cy + (s * top));
        frill.Close();
        Draw.Candy(c, frill, cloth with { Gloss = false });
        // The contents come after the frill and before the body, so they rise from the opening
        // while the body hides whatever hangs below the neck. The callback takes no arguments; it
        // uses the centre and side of the calling painter, not those of the bag.
        if (inTop is not null)
        {
            inTop();
        }

        using var body = BagBody(cx, cy, s, width, top, bottom);
        Draw.Candy(c, body, cloth);
        // Folds.
        using (var fold = Draw.Stroke(Palette.WithAlpha(cloth.Shade, 0.6f), s * 0.012f))
        {
            // The two arcs mirror each other: 190 to 250 degrees is the upper left of an oval and
            // 290 to 350 the upper right.
            c.DrawArc(R(cx, cy, s, -width * 0.75f, top + 0.06f, -width * 0.15f, top + 0.36f), 190, 60, false, fold);
            c.DrawArc(R(cx, cy, s, width * 0.15f, top + 0.06f, width * 0.75f, top + 0.36f), 290, 60, false, fold);
        }

        // Hands the emblem its centre, a little below the middle of the body, and its size. With
        // the default proportions that is 0.19s below cy and 0.378s across; a null emblem leaves
        // the belly plain.
        emblem?.Invoke(cx, cy + (s * ((top + bottom) / 2f + 0.06f)), s * width * 1.05f);

        // Cord round the neck with a knot.
        using var cord = Shapes.RoundRect(R(cx, cy, s, -width * 0.42f, top - 0.035f, width * 0.42f, top + 0.03f), s * 0.03f);
        var gold = L(s, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { ShadowBlur = 0, ShadowDy = 0 };
        Draw.Candy(c, cord, gold with { Gloss = false });
        using var tail = new SKPath();
        // The cord's end is an open curve, so its outline is made by stroking it twice: 0.045s
        // dark, then 0.02s gold, which leaves a border of 0.0125s on either side. The knot comes
        // last and covers the place where it starts.
        tail.MoveTo(P(cx, cy, s, width * 0.2f, top));
        tail.QuadTo(P(cx, cy, s, width * 0.6f, top + 0.08f), P(cx, cy, s, width * 0.45f, top + 0.18f));
        using (var o = Draw.Stroke(Palette.Outline, s * 0.045f))
        {
            c.DrawPath(tail, o);
        }

        using (var f = Draw.Stroke(Palette.Gold500, s * 0.02f))
        {
            c.DrawPath(tail, f);
        }

        using var knot = Shapes.Circle(cx + (s * width * 0.2f), cy + (s * top), s * 0.03f);
        Draw.Candy(c, knot, gold with { Gloss = false });
    }

    /// <summary>Pouch of coins: a small violet pouch, a coin peeking out, three coins at its foot.</summary>
    public static void CoinPouch(SKCanvas c, float cx, float cy, float s)
    {
        var cloth = L(s, C("#D9B8FF"), Palette.Violet500, Palette.Violet600);
        // The coin in the opening is placed by the item's own cx, cy and s, while the bag is
        // shrunk to 0.92 and lowered, so moving the bag does not move the coin with it.
        Bag(c, cx, cy + (s * 0.02f), s * 0.92f, cloth, (x, y, k) => IconPainter.Star(c, x, y, k * 0.5f),
            () => IconPainter.Coin(c, cx + (s * 0.04f), cy - (s * 0.24f), s * 0.28f));
        // These come after the bag and so lie in front of its foot.
        IconPainter.Coin(c, cx - (s * 0.3f), cy + (s * 0.36f), s * 0.24f);
        IconPainter.Coin(c, cx + (s * 0.32f), cy + (s * 0.34f), s * 0.26f);
        IconPainter.Coin(c, cx - (s * 0.08f), cy + (s * 0.42f), s * 0.2f);
    }

    private static readonly Draw.Look Burlap = Draw.Look.Of(C("#F4DDB5"), C("#D7AE72"), C("#9A6E3C"));

    /// <summary>Sack of coins: a big burlap sack heaped with coins, more spilling round it.</summary>
    public static void CoinSack(SKCanvas c, float cx, float cy, float s)
    {
        var cloth = L(s, Burlap.Light, Burlap.Base, Burlap.Shade);
        Bag(c, cx, cy + (s * 0.04f), s, cloth, (x, y, k) => IconPainter.Coin(c, x, y, k * 0.62f), () =>
        {
            // A gold ellipse fills the mouth of the sack so that no cloth shows between the three
            // coins above it. The middle coin is drawn last and highest, in front of its
            // neighbours.
            using var heap = Shapes.Ellipse(R(cx, cy, s, -0.22f, -0.3f, 0.22f, -0.14f));
            using var hp = new SKPaint { IsAntialias = true };
            hp.Shader = Draw.Vertical(heap.Bounds, SKColors.White, Palette.Gold300, Palette.Gold500);
            c.DrawPath(heap, hp);
            IconPainter.Coin(c, cx - (s * 0.12f), cy - (s * 0.25f), s * 0.22f);
            IconPainter.Coin(c, cx + (s * 0.13f), cy - (s * 0.24f), s * 0.22f);
            IconPainter.Coin(c, cx, cy - (s * 0.33f), s * 0.24f);
        }, 0.4f, -0.12f, 0.44f);
        // Each entry is an offset and a size, all as fractions of s. The coins run in list order,
        // so a later one overlaps an earlier one where they touch.
        foreach (var (u, v, k) in new[] { (-0.38f, 0.34f, 0.22f), (-0.2f, 0.44f, 0.2f), (0.38f, 0.36f, 0.22f), (0.2f, 0.45f, 0.19f), (0.42f, 0.18f, 0.17f) })
        {
            IconPainter.Coin(c, cx + (u * s), cy + (v * s), k * s);
        }
    }

    /// <summary>Chest of coins: the open wooden chest brimming with gold, coins and a stack in front.</summary>
    public static void CoinChest(SKCanvas c, float cx, float cy, float s)
    {
        ChestPainter.Opened(c, cx, cy - (s * 0.03f), s * 0.92f, ChestPainter.Common);
        foreach (var (u, v, k) in new[] { (-0.4f, 0.36f, 0.2f), (-0.22f, 0.43f, 0.2f), (0.0f, 0.44f, 0.18f), (0.4f, 0.37f, 0.21f) })
        {
            IconPainter.Coin(c, cx + (u * s), cy + (v * s), k * s);
        }

        // A little stack of coins leaning on the chest.
        for (var i = 0; i < 4; i++)
        {
            // Stacks from the bottom up, at 0.44s, 0.38s, 0.32s and 0.26s. The step of 0.06s is
            // far smaller than the coin's 0.2s, so each coin covers most of the one beneath and
            // leaves its lower edge showing.
            IconPainter.Coin(c, cx + (s * 0.22f), cy + (s * (0.44f - (i * 0.06f))), s * 0.2f);
        }
    }

    // ------------------------------------------------------------------ crystals

    /// <summary>Handful of crystals: three gems and a glint.</summary>
    public static void CrystalHandful(SKCanvas c, float cx, float cy, float s)
    {
        IconPainter.GemPile(c, cx, cy + (s * 0.04f), s * 0.86f);
    }

    /// <summary>Bag of crystals: a sky-blue pouch with crystals poking out and a few fallen beside it.</summary>
    public static void CrystalBag(SKCanvas c, float cx, float cy, float s)
    {
        var cloth = L(s, Palette.Sky200, Palette.Sky500, Palette.Sky700);
        // The emblem is pink against the blue cloth. Bag passes k as 0.96 * 0.38 * 1.05, about
        // 0.38s, so the gem comes out near 0.24s.
        Bag(c, cx, cy + (s * 0.04f), s * 0.96f, cloth, (x, y, k) => IconPainter.Gem(c, x, y + (k * 0.04f), k * 0.62f, Palette.Pink200, Palette.Pink500, Palette.Pink700), () =>
        {
            IconPainter.Crystal(c, cx - (s * 0.12f), cy - (s * 0.25f), s * 0.26f);
            IconPainter.Gem(c, cx + (s * 0.13f), cy - (s * 0.26f), s * 0.24f, C("#E3C9FF"), C("#A070F0"), Palette.Violet600);
            IconPainter.Crystal(c, cx, cy - (s * 0.34f), s * 0.28f);
        }, 0.38f, -0.14f, 0.42f);
        IconPainter.Crystal(c, cx - (s * 0.36f), cy + (s * 0.36f), s * 0.22f);
        IconPainter.Gem(c, cx + (s * 0.37f), cy + (s * 0.35f), s * 0.22f, Palette.Pink200, Palette.Pink500, Palette.Pink700);
    }

    /// <summary>One crystal shard standing on its base (bx, by): a long hexagonal prism with a pointed tip.</summary>
    private static void Shard(SKCanvas c, float bx, float by, float len, float width, float angle, SKColor light, SKColor baseColor, SKColor shade, float iconSize)
    {
        c.Save();
        // Turns the canvas about the base point, so everything below is worked out for an upright
        // shard. A positive angle leans it to the right, a negative one to the left, and the foot
        // stays where it is.
        c.RotateDegrees(angle, bx, by);
        var w = width / 2f;
        // The pointed part is 0.8 times the width high, so len has to be larger than that or the
        // shoulders would sink below the base. For len 0.58s and width 0.2s the tip takes 0.16s
        // and the shoulders sit 0.42s above the base.
        var tip = width * 0.8f;
        using var shape = Shapes.RoundedPolygon(
        [
            new SKPoint(bx - w, by + (w * 0.3f)), new SKPoint(bx - w, by - len + tip), new SKPoint(bx, by - len),
            new SKPoint(bx + w, by - len + tip), new SKPoint(bx + w, by + (w * 0.3f)),
        ], 0.04f);
        var o = IconPainter.OutlineFor(iconSize);
        // The stroke is twice the outline width because the faces painted next cover its inner
        // half, leaving o visible outside the shape.
        using (var st = Draw.Stroke(Palette.Outline, o * 2))
        {
            c.DrawPath(shape, st);
        }

        c.Save();
        // This inner save and clip sits inside the rotation, so the two rectangles below need only
        // meet at the middle line and the clip cuts them to the shard.
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The left face runs from light to base and the right one from base to shade. The jump
            // in tone along bx is what makes the shard look like a solid with an edge towards the
            // viewer.
            p.Shader = Draw.Vertical(shape.Bounds, light, baseColor);
            c.DrawRect(new SKRect(bx - w, by - len, bx, by + w), p);
        }

        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(shape.Bounds, baseColor, shade);
            c.DrawRect(new SKRect(bx, by - len, bx + w, by + w), p);
        }

        using (var p = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.55f)))
        {
            using var glint = new SKPath();
            glint.AddPoly([new SKPoint(bx - (w * 0.7f), by - len + tip), new SKPoint(bx - (w * 0.35f), by - len + (tip * 0.55f)), new SKPoint(bx - (w * 0.35f), by - (len * 0.25f)), new SKPoint(bx - (w * 0.7f), by - (len * 0.3f))], true);
            c.DrawPath(glint, p);
        }

        c.Restore();
        using (var line = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.35f), Math.Max(1f, o * 0.35f)))
        {
            // The ridge line is drawn once the clip is gone but while the canvas is still turned,
            // so it follows the lean of the shard.
            c.DrawLine(bx, by - len, bx, by, line);
        }

        c.Restore();
    }

    /// <summary>Vault of crystals: a glowing geode of tall shards on a violet rock, gems round its foot.</summary>
    public static void CrystalVault(SKCanvas c, float cx, float cy, float s)
    {
        Draw.Glow(c, cx, cy - (s * 0.05f), s * 0.46f, Palette.Sky200, 0.6f);
        var by = cy + (s * 0.24f);
        // The two leaning shards go first and the tall middle ones in front of them. All stand on
        // the same line at 0.24s, and the rock drawn afterwards hides their flat ends; lowering
        // the rock would expose them.
        Shard(c, cx - (s * 0.2f), by, s * 0.46f, s * 0.17f, -28, Palette.Sky200, Palette.Sky500, Palette.Sky700, s);
        Shard(c, cx + (s * 0.21f), by, s * 0.5f, s * 0.18f, 26, C("#E3C9FF"), C("#A070F0"), Palette.Violet600, s);
        Shard(c, cx - (s * 0.07f), by, s * 0.58f, s * 0.2f, -10, Palette.Sky200, Palette.Sky500, Palette.Sky700, s);
        Shard(c, cx + (s * 0.08f), by, s * 0.68f, s * 0.22f, 6, Palette.Sky200, Palette.Sky500, Palette.Sky700, s);
        using var rock = Shapes.RoundedPolygon(
        [
            P(cx, cy, s, -0.44f, 0.4f), P(cx, cy, s, -0.38f, 0.22f), P(cx, cy, s, -0.16f, 0.16f), P(cx, cy, s, 0.12f, 0.18f),
            P(cx, cy, s, 0.36f, 0.2f), P(cx, cy, s, 0.45f, 0.4f),
        ], 0.25f);
        Draw.Candy(c, rock, L(s, C("#8F6BC8"), C("#5E3C96"), C("#3A1F66")) with { Gloss = false });
        IconPainter.Gem(c, cx - (s * 0.26f), cy + (s * 0.32f), s * 0.2f, Palette.Pink200, Palette.Pink500, Palette.Pink700);
        IconPainter.Crystal(c, cx + (s * 0.04f), cy + (s * 0.34f), s * 0.22f);
        IconPainter.Crystal(c, cx + (s * 0.3f), cy + (s * 0.32f), s * 0.18f);
        Sparkles(c, cx, cy, s, (-0.36f, -0.3f, 0.05f), (0.38f, -0.22f, 0.045f), (0.02f, -0.46f, 0.04f));
    }

    // ------------------------------------------------------------------ energy

    private static SKPath BottleShape(float cx, float cy, float s)
    {
        using var body = Shapes.RoundRect(R(cx, cy, s, -0.2f, -0.12f, 0.2f, 0.42f), s * 0.1f);
        using var shoulder = Shapes.RoundedPolygon([P(cx, cy, s, -0.2f, 0.0f), P(cx, cy, s, -0.09f, -0.27f), P(cx, cy, s, 0.09f, -0.27f), P(cx, cy, s, 0.2f, 0.0f)], 0.12f);
        // Joins body and shoulder into one outline, so that the stroke and the clip in Bottle
        // follow the whole silhouette with no seam where the two overlap. The parts are disposed
        // here and the result belongs to the caller.
        return body.Op(shoulder, SKPathOp.Union)!;
    }

    /// <summary>A glass bottle of glowing yellow drink with a pink bolt label and a gold cap.</summary>
    public static void Bottle(SKCanvas c, float cx, float cy, float s)
    {
        using var cap = Shapes.RoundRect(R(cx, cy, s, -0.1f, -0.38f, 0.1f, -0.24f), s * 0.04f);
        // The cap takes the same pinks as the label. It reaches down to -0.24s while the neck
        // begins at -0.27s, so the glass painted later laps over its lower edge.
        Draw.Candy(c, cap, L(s, Palette.Pink400, Palette.Pink500, Palette.Pink700));
        using var bottle = BottleShape(cx, cy, s);
        var o = IconPainter.OutlineFor(s);
        // The shadow is cast from the outlined shape, not the bare bottle, so that it also takes
        // in the width of the dark border.
        using (var sh = Draw.OutlinePath(bottle, o))
        {
            Draw.Shadow(c, sh, s * 0.02f, 0, s * 0.025f, Palette.WithAlpha(Palette.Night900, 0.45f));
        }

        using (var st = Draw.Stroke(Palette.Outline, o * 2))
        {
            c.DrawPath(bottle, st);
        }

        using (var glass = new SKPaint { IsAntialias = true })
        {
            glass.Shader = Draw.Vertical(bottle.Bounds, C("#F2FBFF"), Palette.Sky200);
            c.DrawPath(bottle, glass);
        }

        c.Save();
        // The drink and the label band are simple shapes as wide as the bottle or wider; this clip
        // fits them to the glass. It is lifted before the bolt and the gloss, which are placed on
        // top.
        c.ClipPath(bottle, SKClipOperation.Intersect, true);
        using (var drink = new SKPaint { IsAntialias = true })
        {
            var r = R(cx, cy, s, -0.3f, -0.06f, 0.3f, 0.45f);
            drink.Shader = Draw.Vertical(r, C("#FFF6A0"), C("#FFD23A"), C("#FF9A2A"));
            using var surface = new SKPath();
            // The liquid's edge lies 0.04s above the centre at the sides and bulges to about
            // 0.065s in the middle, since the curve goes only halfway to its control point at
            // 0.09s.
            surface.MoveTo(r.Left, r.Top + (s * 0.02f));
            surface.QuadTo(cx, r.Top - (s * 0.03f), r.Right, r.Top + (s * 0.02f));
            surface.LineTo(r.Right, r.Bottom);
            surface.LineTo(r.Left, r.Bottom);
            surface.Close();
            c.DrawPath(surface, drink);
        }

        using (var bubble = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.7f)))
        {
            c.DrawCircle(cx - (s * 0.1f), cy + (s * 0.34f), s * 0.018f, bubble);
            c.DrawCircle(cx + (s * 0.12f), cy + (s * 0.3f), s * 0.014f, bubble);
            c.DrawCircle(cx - (s * 0.12f), cy + (s * 0.02f), s * 0.012f, bubble);
        }

        // Label band with the bolt.
        var label = R(cx, cy, s, -0.2f, 0.07f, 0.2f, 0.29f);
        using (var lp = new SKPaint { IsAntialias = true })
        {
            lp.Shader = Draw.Vertical(label, Palette.Pink400, Palette.Pink500);
            c.DrawRect(label, lp);
        }

        using (var edge = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.6f), Math.Max(1f, o * 0.5f)))
        {
            c.DrawLine(label.Left, label.Top, label.Right, label.Top, edge);
            c.DrawLine(label.Left, label.Bottom, label.Right, label.Bottom, edge);
        }

        c.Restore();
        // The bolt's centre at 0.18s is the middle of the label, which spans 0.07s to 0.29s, so
        // the two have to move together.
        IconPainter.Energy(c, cx, cy + (s * 0.18f), s * 0.2f);
        Draw.GlossTop(c, bottle, 0.55f);
        using (var streak = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.7f), s * 0.025f))
        {
            c.DrawLine(cx - (s * 0.13f), cy - (s * 0.05f), cx - (s * 0.13f), cy + (s * 0.04f), streak);
        }
    }

    /// <summary>Energy drink: one bottle with a few bolts fizzing round it.</summary>
    public static void EnergyDrink(SKCanvas c, float cx, float cy, float s)
    {
        Bottle(c, cx, cy + (s * 0.02f), s * 0.9f);
        IconPainter.Energy(c, cx - (s * 0.3f), cy - (s * 0.2f), s * 0.2f);
        IconPainter.Energy(c, cx + (s * 0.3f), cy - (s * 0.06f), s * 0.16f);
        IconPainter.Energy(c, cx + (s * 0.28f), cy + (s * 0.32f), s * 0.18f);
    }

    /// <summary>
    /// Borrows the common chest's wood colours, so crate and chest match and a change to that look
    /// changes the crate too.
    /// </summary>
    private static readonly ChestLook Wood = ChestPainter.Common;

    /// <summary>Energy crate: a wooden crate with three bottles standing in it.</summary>
    public static void EnergyCrate(SKCanvas c, float cx, float cy, float s)
    {
        // The bottles are painted before the crate, whose top edge at cy cuts them off. The side
        // ones end at about 0.095s and the middle one at 0.06s, so their feet are hidden while
        // nearly all of each label stays above the edge. The middle bottle is last and stands in
        // front.
        Bottle(c, cx - (s * 0.22f), cy - (s * 0.14f), s * 0.56f);
        Bottle(c, cx + (s * 0.22f), cy - (s * 0.14f), s * 0.56f);
        Bottle(c, cx, cy - (s * 0.2f), s * 0.62f);
        var box = R(cx, cy, s, -0.42f, 0.0f, 0.42f, 0.42f);
        using var crate = Shapes.RoundRect(box, s * 0.05f);
        Draw.Candy(c, crate, L(s, Wood.BodyLight, Wood.Body, Wood.BodyShade));
        using (var plank = Draw.Stroke(Palette.WithAlpha(Wood.BodyShade, 0.9f), s * 0.014f))
        {
            c.DrawLine(box.Left + (s * 0.04f), box.MidY, box.Right - (s * 0.04f), box.MidY, plank);
        }

        // Corner posts and a diagonal brace.
        var frame = L(s, C("#F0C08A"), C("#C98A50"), C("#8A5A30")) with { ShadowBlur = 0, ShadowDy = 0, Gloss = false };
        using (var brace = Girls.Ink.Capsule(new SKPoint(box.Left + (s * 0.1f), box.Bottom - (s * 0.06f)), new SKPoint(box.Right - (s * 0.1f), box.Top + (s * 0.06f)), s * 0.07f))
        {
            Draw.Candy(c, brace, frame);
        }

        // The posts follow the brace so that they lie on top where its ends come close to them.
        foreach (var x in new[] { box.Left + (s * 0.05f), box.Right - (s * 0.05f) })
        {
            using var post = Shapes.RoundRect(new SKRect(x - (s * 0.045f), box.Top, x + (s * 0.045f), box.Bottom), s * 0.02f);
            Draw.Candy(c, post, frame);
        }

        using var stamp = Shapes.Circle(cx, box.MidY, s * 0.12f);
        Draw.Candy(c, stamp, L(s * 0.6f, Palette.Pink400, Palette.Pink500, Palette.Pink700) with { Gloss = false });
        IconPainter.Energy(c, cx, box.MidY, s * 0.17f);
    }

    /// <summary>Energy reactor: a big glowing battery with gold caps, an orbit ring and bolts.</summary>
    public static void EnergyReactor(SKCanvas c, float cx, float cy, float s)
    {
        Draw.Glow(c, cx, cy, s * 0.5f, Palette.Gold300, 0.75f);
        using (var ring = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 0.9f), s * 0.02f))
        using (var ringO = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.6f), s * 0.045f))
        {
            // Only the upper half of the orbit is drawn here, before the battery, so that it
            // passes behind. The lower half near the end must use the same rectangle and the same
            // turn of -18 degrees, or the two halves will not join.
            c.Save();
            c.RotateDegrees(-18, cx, cy);
            c.DrawArc(R(cx, cy, s, -0.48f, -0.16f, 0.48f, 0.2f), 180, 180, false, ringO);
            c.DrawArc(R(cx, cy, s, -0.48f, -0.16f, 0.48f, 0.2f), 180, 180, false, ring);
            c.Restore();
        }

        var body = R(cx, cy, s, -0.22f, -0.3f, 0.22f, 0.38f);
        using var cell = Shapes.RoundRect(body, s * 0.12f);
        Draw.Candy(c, cell, L(s, C("#C9A6FF"), Palette.Violet500, Palette.Violet600));
        // Window with three charge bars.
        var win = R(cx, cy, s, -0.13f, -0.2f, 0.13f, 0.28f);
        using (var wp = Draw.Fill(Palette.Night900))
        {
            c.DrawRoundRect(win, s * 0.05f, s * 0.05f, wp);
        }

        for (var i = 0; i < 3; i++)
        {
            // Each bar is 0.115s high with a step of 0.145s, which leaves a gap of 0.03s. The
            // three run from 0.035s to 0.44s below the window's top and so fit its height of
            // 0.48s; a fourth would fall outside.
            var bar = new SKRect(win.Left + (s * 0.03f), win.Top + (s * (0.035f + (i * 0.145f))), win.Right - (s * 0.03f), win.Top + (s * (0.15f + (i * 0.145f))));
            using var bp = new SKPaint { IsAntialias = true };
            bp.Shader = Draw.Vertical(bar, C("#FFF6A0"), C("#FFD23A"));
            c.DrawRoundRect(bar, s * 0.025f, s * 0.025f, bp);
        }

        IconPainter.Energy(c, cx, cy + (s * 0.04f), s * 0.3f);
        // Both caps overlap the ends of the cell, which reach from -0.3s to 0.38s, and hide its
        // rounded corners in the middle.
        using var top = Shapes.RoundRect(R(cx, cy, s, -0.09f, -0.39f, 0.09f, -0.27f), s * 0.03f);
        Draw.Candy(c, top, L(s, Palette.Gold300, Palette.Gold500, Palette.Gold700));
        using var bottom = Shapes.RoundRect(R(cx, cy, s, -0.2f, 0.3f, 0.2f, 0.4f), s * 0.04f);
        Draw.Candy(c, bottom, L(s, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { Gloss = false });
        using (var ring = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 0.95f), s * 0.02f))
        using (var ringO = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.6f), s * 0.045f))
        {
            c.Save();
            c.RotateDegrees(-18, cx, cy);
            // Sweeping from 0 to 180 degrees gives the lower half of the orbit, in front of the
            // battery. As before, the wide dark stroke comes first and the gold one leaves a rim
            // of it showing.
            c.DrawArc(R(cx, cy, s, -0.48f, -0.16f, 0.48f, 0.2f), 0, 180, false, ringO);
            c.DrawArc(R(cx, cy, s, -0.48f, -0.16f, 0.48f, 0.2f), 0, 180, false, ring);
            c.Restore();
        }

        IconPainter.Energy(c, cx - (s * 0.38f), cy - (s * 0.28f), s * 0.18f);
        IconPainter.Energy(c, cx + (s * 0.4f), cy + (s * 0.16f), s * 0.2f);
        IconPainter.Energy(c, cx + (s * 0.32f), cy - (s * 0.36f), s * 0.14f);
    }

    // ------------------------------------------------------------------ cards, badges

    /// <summary>An empty card slot: a rounded card with a dashed inner frame and a plus.</summary>
    public static void CardSlot(SKCanvas c, float cx, float cy, float s, float angle, Draw.Look look)
    {
        c.Save();
        // The pivot is near the foot of the card, which ends at 0.42s, so cards given different
        // angles spread at the top and stay together at the bottom. FourSlots builds its fan on
        // this.
        c.RotateDegrees(angle, cx, cy + (s * 0.4f));
        var r = R(cx, cy, s, -0.3f, -0.42f, 0.3f, 0.42f);
        using var card = Shapes.RoundRect(r, s * 0.08f);
        Draw.Candy(c, card, look);
        var inner = new SKRect(r.Left + (s * 0.08f), r.Top + (s * 0.08f), r.Right - (s * 0.08f), r.Bottom - (s * 0.08f));
        using (var dash = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.85f), s * 0.025f))
        {
            // Dashes of 0.06s alternate with gaps of 0.045s. Both scale with s, so the pattern
            // looks the same at every size.
            dash.PathEffect = SKPathEffect.CreateDash([s * 0.06f, s * 0.045f], 0);
            c.DrawRoundRect(inner, s * 0.05f, s * 0.05f, dash);
        }

        using (var plus = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.9f), s * 0.06f))
        {
            c.DrawLine(cx - (s * 0.1f), cy, cx + (s * 0.1f), cy, plus);
            c.DrawLine(cx, cy - (s * 0.1f), cx, cy + (s * 0.1f), plus);
        }

        c.Restore();
    }

    /// <summary>The extra deck slots item: a card frame with a plus and a mint plus badge.</summary>
    public static void AdditionalSlot(SKCanvas c, float cx, float cy, float s)
    {
        CardSlot(c, cx - (s * 0.04f), cy, s * 0.96f, -6, L(s, C("#D9B8FF"), Palette.Violet500, Palette.Violet600));
        IconPainter.PlusBadge(c, cx + (s * 0.27f), cy + (s * 0.3f), s * 0.4f);
    }

    /// <summary>Four extra card slots fanned out, a gold "+4" burst on top.</summary>
    public static void FourSlots(SKCanvas c, float cx, float cy, float s, SKTypeface heading)
    {
        // Looks and angles are read with the same index as the loop, so both need an entry for
        // every card.
        var looks = new[]
        {
            L(s, Palette.Sky200, Palette.Sky500, Palette.Sky700),
            L(s, C("#D9B8FF"), Palette.Violet500, Palette.Violet600),
            L(s, Palette.Pink200, Palette.Pink500, Palette.Pink700),
            L(s, Palette.Gold300, Palette.Gold500, Palette.Gold700),
        };
        var angles = new[] { -27f, -9f, 9f, 27f };
        for (var i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres the four cards: their offsets are -0.09s, -0.03s, 0.03s and
            // 0.09s. The spread comes mostly from the angles, 18 degrees apart, and each card lies
            // over the one to its left.
            CardSlot(c, cx + ((i - 1.5f) * s * 0.06f), cy + (s * 0.02f), s * 0.62f, angles[i], looks[i]);
        }

        Burst(c, cx + (s * 0.3f), cy + (s * 0.28f), s * 0.2f);
        IconPainter.TagText(c, "+4", heading, s * 0.2f, cx + (s * 0.3f), cy + (s * 0.35f), s * 0.5f);
    }

    /// <summary>A gold starburst seal of radius r.</summary>
    public static void Burst(SKCanvas c, float cx, float cy, float r, int points = 14, Draw.Look? look = null)
    {
        // The inner radius is 0.8r, so anything meant to stay clear of the notches has to fit
        // within that.
        using var burst = Shapes.Star(cx, cy, r, r * 0.8f, points, -90, 0.25f);
        // The with clause binds tighter than ??, so the gloss is turned off only for the default
        // gold; a look passed in keeps its own setting. The default is made for r * 3.5f because r
        // is a radius, not the side of a picture: r = 0.2s gives a look for 0.7s.
        Draw.Candy(c, burst, look ?? L(r * 3.5f, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { Gloss = false });
    }

    /// <summary>The first-purchase double: a big gold burst with "x2", a pink ribbon behind and sparkles.</summary>
    public static void FirstPurchaseDouble(SKCanvas c, float cx, float cy, float s, SKTypeface heading)
    {
        Draw.Glow(c, cx, cy, s * 0.5f, Palette.Gold300, 0.6f);
        // The ribbon is painted first and the burst then covers its centre, so only the ends stick
        // out at the sides.
        Ribbon(c, cx, cy + (s * 0.22f), s * 0.9f, s * 0.15f, L(s, Palette.Pink400, Palette.Pink500, Palette.Pink700));
        Burst(c, cx, cy - (s * 0.04f), s * 0.36f, 18);
        using (var inner = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.55f), s * 0.012f))
        {
            inner.PathEffect = SKPathEffect.CreateDash([s * 0.03f, s * 0.02f], 0);
            // The dashed ring has a radius of 0.25s, inside the burst's inner radius of 0.36 * 0.8
            // = 0.288s, so it does not cross the notches.
            c.DrawCircle(cx, cy - (s * 0.04f), s * 0.25f, inner);
        }

        IconPainter.TagText(c, "x2", heading, s * 0.34f, cx, cy + (s * 0.08f), s * 0.9f);
        Sparkles(c, cx, cy, s, (-0.38f, -0.32f, 0.06f), (0.38f, -0.36f, 0.045f), (0.42f, 0.04f, 0.035f), (-0.44f, 0.02f, 0.03f));
    }

    /// <summary>A ribbon band with folded, notched ends, centred on (cx, cy), w wide and h high.</summary>
    public static void Ribbon(SKCanvas c, float cx, float cy, float w, float h, Draw.Look look)
    {
        // The folded ends start from the band's shade as their light tone and go 15 percent darker
        // for the base, which makes them read as lying behind it.
        var shade = look with { Light = look.Shade, Base = Palette.Darken(look.Shade, 0.15f), Gloss = false };
        foreach (var side in new[] { -1f, 1f })
        {
            // The sign of side mirrors the tail. It begins at 0.36w, while the band reaches 0.4w,
            // so the band painted last covers the join.
            var x0 = cx + (side * w * 0.36f);
            var x1 = cx + (side * w * 0.5f);
            using var tail = new SKPath();
            // The third point is pulled inwards by 0.35h and cuts the notch; at 0.35h it is
            // halfway between the tail's top at -0.3h and its bottom at 1.0h. The tail hangs below
            // the band, which ends at 0.5h.
            tail.AddPoly(
            [
                new SKPoint(x0, cy - (h * 0.3f)), new SKPoint(x1, cy - (h * 0.3f)), new SKPoint(x1 - (side * h * 0.35f), cy + (h * 0.35f)),
                new SKPoint(x1, cy + (h * 1.0f)), new SKPoint(x0, cy + (h * 1.0f)),
            ], true);
            Draw.Candy(c, tail, shade);
        }

        using var band = Shapes.RoundRect(new SKRect(cx - (w * 0.4f), cy - (h * 0.5f), cx + (w * 0.4f), cy + (h * 0.5f)), h * 0.2f);
        Draw.Candy(c, band, look);
    }

    // ------------------------------------------------------------------ offers

    /// <summary>Several chests of one look, the front one largest.</summary>
    public static void ChestGroup(SKCanvas c, float cx, float cy, float s, ChestLook look, int count)
    {
        // The count only chooses between two layouts: 3 or more gives three chests, anything less,
        // even 0, gives one.
        if (count >= 3)
        {
            // The two at the back are smaller and set higher, and the front one comes last to
            // overlap them both.
            ChestPainter.Closed(c, cx - (s * 0.25f), cy - (s * 0.12f), s * 0.5f, look);
            ChestPainter.Closed(c, cx + (s * 0.25f), cy - (s * 0.12f), s * 0.5f, look);
            ChestPainter.Closed(c, cx, cy + (s * 0.1f), s * 0.62f, look);
        }
        else
        {
            ChestPainter.Closed(c, cx, cy + (s * 0.02f), s * 0.94f, look);
        }
    }

    /// <summary>A heap of crystals and gems, wider than the tile icon's.</summary>
    public static void CrystalHeap(SKCanvas c, float cx, float cy, float s)
    {
        // The gems at the sides go first and the largest crystal last, so the heap builds up
        // towards the viewer.
        IconPainter.Gem(c, cx - (s * 0.3f), cy + (s * 0.14f), s * 0.34f, C("#E3C9FF"), C("#A070F0"), Palette.Violet600);
        IconPainter.Gem(c, cx + (s * 0.3f), cy + (s * 0.15f), s * 0.34f, Palette.Pink200, Palette.Pink500, Palette.Pink700);
        IconPainter.Crystal(c, cx - (s * 0.14f), cy - (s * 0.06f), s * 0.42f);
        IconPainter.Crystal(c, cx + (s * 0.15f), cy - (s * 0.04f), s * 0.4f);
        IconPainter.Crystal(c, cx, cy + (s * 0.2f), s * 0.46f);
    }

    // ------------------------------------------------------------------ event boxes

    public static readonly ChestLook Starfall = new("starfall",
        C("#9FB4FF"), C("#4A5BD0"), C("#252F85"),
        SKColors.White, C("#D8DEF0"), C("#8A96B8"),
        Palette.Gold300, Palette.Gold500, Palette.Gold700, 2);

    /// <summary>Starfall chest: a night-blue chest with silver bands, stars falling round it.</summary>
    public static void StarfallChest(SKCanvas c, float cx, float cy, float s)
    {
        ChestPainter.Closed(c, cx, cy + (s * 0.04f), s * 0.9f, Starfall);
        foreach (var (u, v, k) in new[] { (-0.36f, -0.34f, 0.16f), (0.34f, -0.38f, 0.12f), (0.42f, -0.08f, 0.1f), (-0.44f, -0.06f, 0.09f) })
        {
            // The tail is drawn before its star, so the star covers the thick round start of the
            // streak. Its length is 1.6 times the star's size; the second one ends at about 0.53s
            // to the right, just outside the square of side s.
            Tail(c, cx + (u * s), cy + (v * s), s * k * 1.6f);
            IconPainter.Star(c, cx + (u * s), cy + (v * s), s * k);
        }
    }

    /// <summary>A fading streak up and to the right of a falling star.</summary>
    public static void Tail(SKCanvas c, float x, float y, float len)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = len * 0.22f, StrokeCap = SKStrokeCap.Round };
        // The gradient runs between the same two points as the line, so the streak is opaque at
        // the star and gone at its far end. The two end points have to be changed together.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x + len, y - (len * 0.7f)),
            [Palette.WithAlpha(Palette.Gold300, 0.9f), Palette.Gold300.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        c.DrawLine(x, y, x + len, y - (len * 0.7f), p);
    }

    /// <summary>A steaming bowl of noodles with chopsticks.</summary>
    public static void Bowl(SKCanvas c, float cx, float cy, float s, bool steam = true)
    {
        var o = IconPainter.OutlineFor(s);
        if (steam)
        {
            // Each curl is stroked twice, the wide dark line before the narrower white one, so
            // that the steam keeps a soft edge on light backgrounds.
            using var st = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.85f), s * 0.05f);
            using var so = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.35f), s * 0.085f);
            foreach (var dx in new[] { -0.16f, 0.0f, 0.16f })
            {
                using var curl = Girls.Ink.Curve(cx + (dx * s), cy - (s * 0.12f), cx + ((dx + 0.05f) * s), cy - (s * 0.22f),
                    cx + ((dx - 0.04f) * s), cy - (s * 0.32f), cx + ((dx + 0.03f) * s), cy - (s * 0.42f));
                c.DrawPath(curl, so);
                c.DrawPath(curl, st);
            }
        }

        // Chopsticks behind the rim.
        foreach (var (x0, x1) in new[] { (0.08f, 0.42f), (0.16f, 0.46f) })
        {
            // The sticks start at 0.02s, inside the opening, and the soup drawn next hides their
            // lower ends, so they seem to stand in the bowl.
            using var stick = Girls.Ink.Capsule(P(cx, cy, s, x0, 0.02f), P(cx, cy, s, x1, -0.3f), s * 0.045f);
            Draw.Candy(c, stick, L(s, C("#F4DDB5"), C("#C98A50"), C("#8A5A30")) with { Gloss = false, ShadowDy = 0, ShadowBlur = 0, OutlineWidth = o * 0.7f });
        }

        // Noodles and toppings in the opening.
        using var soup = Shapes.Ellipse(R(cx, cy, s, -0.4f, -0.06f, 0.4f, 0.1f));
        using (var sp = new SKPaint { IsAntialias = true })
        {
            sp.Shader = Draw.Vertical(soup.Bounds, C("#FFE3A0"), C("#F0B860"));
            using var so = Draw.Stroke(Palette.Outline, o * 2);
            c.DrawPath(soup, so);
            c.DrawPath(soup, sp);
        }

        using (var egg = Draw.Fill(SKColors.White))
        {
            c.DrawOval(R(cx, cy, s, -0.26f, -0.05f, -0.08f, 0.06f), egg);
        }

        using (var yolk = Draw.Fill(Palette.Gold500))
        {
            // The yolk sits at the centre of the egg's oval: -0.17s is halfway between -0.26s and
            // -0.08s, and 0.005s halfway between -0.05s and 0.06s.
            c.DrawCircle(cx - (s * 0.17f), cy + (s * 0.005f), s * 0.035f, yolk);
        }

        using (var green = Draw.Fill(Palette.Mint500))
        {
            c.DrawCircle(cx + (s * 0.04f), cy - (s * 0.01f), s * 0.03f, green);
            c.DrawCircle(cx + (s * 0.12f), cy + (s * 0.03f), s * 0.025f, green);
        }

        using (var pink = Draw.Fill(Palette.Pink200))
        {
            c.DrawCircle(cx + (s * 0.24f), cy + (s * 0.0f), s * 0.05f, pink);
        }

        using (var swirl = Draw.Stroke(Palette.Pink500, s * 0.015f))
        {
            c.DrawCircle(cx + (s * 0.24f), cy + (s * 0.0f), s * 0.022f, swirl);
        }

        using var bowl = new SKPath();
        // Runs along the rim and down to the foot on each side. The two curves mirror each other
        // and meet at 0.38s, where the foot, which begins at 0.36s, covers the join.
        bowl.MoveTo(cx - (s * 0.44f), cy + (s * 0.03f));
        bowl.LineTo(cx + (s * 0.44f), cy + (s * 0.03f));
        bowl.CubicTo(cx + (s * 0.42f), cy + (s * 0.32f), cx + (s * 0.2f), cy + (s * 0.38f), cx, cy + (s * 0.38f));
        bowl.CubicTo(cx - (s * 0.2f), cy + (s * 0.38f), cx - (s * 0.42f), cy + (s * 0.32f), cx - (s * 0.44f), cy + (s * 0.03f));
        bowl.Close();
        Draw.Candy(c, bowl, L(s, C("#FF8A7A"), Palette.Red500, Palette.Red600));
        using (var band = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.85f), s * 0.025f))
        {
            band.PathEffect = SKPathEffect.CreateDash([s * 0.05f, s * 0.04f], 0);
            c.DrawLine(cx - (s * 0.36f), cy + (s * 0.14f), cx + (s * 0.36f), cy + (s * 0.14f), band);
        }

        using var foot = Shapes.RoundRect(R(cx, cy, s, -0.14f, 0.36f, 0.14f, 0.43f), s * 0.02f);
        Draw.Candy(c, foot, L(s, C("#FF8A7A"), Palette.Red600, C("#A01E36")) with { Gloss = false, ShadowDy = 0, ShadowBlur = 0 });
    }

    /// <summary>A round paper lantern (red or pink) hanging from a string.</summary>
    public static void PaperLantern(SKCanvas c, float cx, float cy, float s, SKColor light, SKColor baseColor, SKColor shade, bool glow = true)
    {
        if (glow)
        {
            // The glow's radius of 0.7s goes beyond the lantern's own square, so a caller with
            // little space round it can turn it off.
            Draw.Glow(c, cx, cy, s * 0.7f, Palette.Gold300, 0.45f);
        }

        using (var str = Draw.Stroke(Palette.Outline, s * 0.03f))
        {
            c.DrawLine(cx, cy - (s * 0.5f), cx, cy - (s * 0.3f), str);
        }

        using var body = Shapes.Ellipse(R(cx, cy, s, -0.36f, -0.3f, 0.36f, 0.3f));
        Draw.Candy(c, body, L(s, light, baseColor, shade));
        using (var rib = Draw.Stroke(Palette.WithAlpha(shade, 0.8f), s * 0.02f))
        {
            // A narrower oval of the same height and a centre line stand for the ribs of a round
            // body. They meet at its top and bottom, where the gold caps drawn next cover the
            // ends.
            c.DrawOval(R(cx, cy, s, -0.18f, -0.3f, 0.18f, 0.3f), rib);
            c.DrawLine(cx, cy - (s * 0.3f), cx, cy + (s * 0.3f), rib);
        }

        var gold = L(s, Palette.Gold300, Palette.Gold500, Palette.Gold700) with { Gloss = false, ShadowDy = 0, ShadowBlur = 0 };
        using var capTop = Shapes.RoundRect(R(cx, cy, s, -0.16f, -0.36f, 0.16f, -0.27f), s * 0.03f);
        Draw.Candy(c, capTop, gold);
        using var capBottom = Shapes.RoundRect(R(cx, cy, s, -0.16f, 0.27f, 0.16f, 0.36f), s * 0.03f);
        Draw.Candy(c, capBottom, gold);
        using var tassel = Shapes.RoundRect(R(cx, cy, s, -0.04f, 0.36f, 0.04f, 0.52f), s * 0.03f);
        Draw.Candy(c, tassel, gold);
    }

    /// <summary>Night market basket: a wicker basket with a steaming bowl, buns and a lantern on its handle.</summary>
    public static void MarketBasket(SKCanvas c, float cx, float cy, float s)
    {
        var wicker = L(s, C("#F4D29A"), C("#D59A52"), C("#94602A"));
        using (var handle = new SKPath())
        {
            // The sweep of 180 degrees from the left takes the upper half of the oval. The same
            // path is then stroked three times, from wide to narrow: outline, wicker and a thin
            // highlight.
            handle.AddArc(R(cx, cy, s, -0.34f, -0.44f, 0.34f, 0.24f), 180, 180);
            using var o = Draw.Stroke(Palette.Outline, s * 0.1f);
            c.DrawPath(handle, o);
            using var f = Draw.Stroke(wicker.Base, s * 0.05f);
            c.DrawPath(handle, f);
            using var hi = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.4f), s * 0.015f);
            c.DrawPath(handle, hi);
        }

        PaperLantern(c, cx + (s * 0.3f), cy - (s * 0.22f), s * 0.24f, C("#FF8A7A"), Palette.Red500, Palette.Red600);
        // The bowl reaches down to about 0.195s and the basket's front begins at 0.04s, so its
        // lower half is hidden later and it appears to sit inside.
        Bowl(c, cx - (s * 0.06f), cy - (s * 0.02f), s * 0.5f);
        // Two steamed buns beside the bowl.
        foreach (var (u, k) in new[] { (0.22f, 0.2f), (-0.3f, 0.18f) })
        {
            using var bun = new SKPath();
            var bx = cx + (u * s);
            var byy = cy + (s * 0.06f);
            bun.MoveTo(bx - (k * s * 0.55f), byy);
            // With both control points at 0.75 of the bun's size k * s, the dome rises to three
            // quarters of that, about 0.56. The pleat starts at 0.5, just under the crest. The
            // flat base at 0.06s falls behind the basket.
            bun.CubicTo(bx - (k * s * 0.55f), byy - (k * s * 0.75f), bx + (k * s * 0.55f), byy - (k * s * 0.75f), bx + (k * s * 0.55f), byy);
            bun.Close();
            Draw.Candy(c, bun, L(s * 0.6f, SKColors.White, Palette.Cream, C("#E0C8B0")) with { ShadowDy = 0, ShadowBlur = 0 });
            using var pleat = Draw.Stroke(Palette.WithAlpha(C("#C8A890"), 0.9f), s * 0.01f);
            c.DrawLine(bx, byy - (k * s * 0.5f), bx, byy - (k * s * 0.3f), pleat);
        }

        var basket = new SKPath();
        basket.MoveTo(cx - (s * 0.44f), cy + (s * 0.04f));
        basket.LineTo(cx + (s * 0.44f), cy + (s * 0.04f));
        basket.LineTo(cx + (s * 0.34f), cy + (s * 0.42f));
        basket.LineTo(cx - (s * 0.34f), cy + (s * 0.42f));
        basket.Close();
        using var rounded = Shapes.RoundedPolygon(
            [P(cx, cy, s, -0.44f, 0.04f), P(cx, cy, s, 0.44f, 0.04f), P(cx, cy, s, 0.34f, 0.42f), P(cx, cy, s, -0.34f, 0.42f)], 0.08f);
        basket.Dispose();
        Draw.Candy(c, rounded, wicker);
        // Weave: offset rows of short strokes.
        c.Save();
        // The rows of strokes are wider than the basket, which also narrows downwards; the clip
        // trims them to its sloping sides.
        c.ClipPath(rounded, SKClipOperation.Intersect, true);
        using (var weave = Draw.Stroke(Palette.WithAlpha(wicker.Shade, 0.75f), s * 0.016f))
        {
            for (var row = 0; row < 4; row++)
            {
                var y = cy + (s * (0.12f + (row * 0.08f)));
                for (var i = -6; i <= 6; i++)
                {
                    // Odd rows are shifted by 0.037s, about half the spacing of 0.075s, so the
                    // strokes are staggered like bricks. The 13 strokes span -0.45s to 0.45s
                    // before the shift.
                    var x = cx + (s * ((i * 0.075f) + (row % 2 * 0.037f)));
                    c.DrawArc(new SKRect(x - (s * 0.03f), y - (s * 0.025f), x + (s * 0.03f), y + (s * 0.025f)), 20, 140, false, weave);
                }
            }
        }

        c.Restore();
        // The rim is drawn after the clip is lifted because it juts out past the basket, 0.47s
        // against 0.44s, and it covers the line where bowl and buns meet the front.
        using var rim = Shapes.RoundRect(R(cx, cy, s, -0.47f, 0.0f, 0.47f, 0.09f), s * 0.04f);
        Draw.Candy(c, rim, wicker with { ShadowDy = 0, ShadowBlur = 0 });
    }

    /// <summary>A chocolate heart: dark brown, a pink drizzle across it.</summary>
    public static void ChocolateHeart(SKCanvas c, float cx, float cy, float s, bool drizzle = true)
    {
        using var heart = Shapes.Heart(cx, cy, s * 0.86f);
        Draw.Candy(c, heart, L(s, C("#B9774F"), C("#7A4128"), C("#4A2416")) with { HighlightAlpha = 0.55f });
        // Without the drizzle the heart is already complete. CocoaHeartsBox uses this for one of
        // its two hearts so that they differ.
        if (!drizzle)
        {
            return;
        }

        c.Save();
        c.ClipPath(heart, SKClipOperation.Intersect, true);
        using (var d = Draw.Stroke(Palette.Pink400, s * 0.05f))
        {
            // The zigzag begins and ends beyond the heart's edge, so that the clip cuts it there
            // and its stroke ends are not seen.
            using var zig = Girls.Ink.Curve(cx - (s * 0.45f), cy - (s * 0.05f), cx - (s * 0.25f), cy - (s * 0.16f), cx - (s * 0.08f), cy + (s * 0.04f),
                cx + (s * 0.1f), cy - (s * 0.12f), cx + (s * 0.28f), cy + (s * 0.06f), cx + (s * 0.48f), cy - (s * 0.08f));
            c.DrawPath(zig, d);
        }

        c.Restore();
    }

    /// <summary>Box of cocoa hearts: a heart-shaped box with its lid lifted, chocolates inside, a pink bow.</summary>
    public static void CocoaHeartsBox(SKCanvas c, float cx, float cy, float s)
    {
        var box = L(s, C("#FF9AC6"), Palette.Pink500, Palette.Pink700);
        // Lid tipped up behind the box.
        c.Save();
        c.RotateDegrees(-14, cx, cy - (s * 0.1f));
        using var lid = Shapes.Heart(cx - (s * 0.04f), cy - (s * 0.2f), s * 0.72f);
        // Flattens the heart to 62 percent of its height about its own centre line, so the lid
        // looks tipped back. The path is scaled and not the canvas, so whatever Candy paints
        // around it is not squashed as well.
        using var lidScaled = Shapes.Transformed(lid, SKMatrix.CreateScale(1f, 0.62f, cx, cy - (s * 0.2f)));
        Draw.Candy(c, lidScaled, box);
        c.Restore();
        using var body = Shapes.Heart(cx, cy + (s * 0.1f), s * 0.9f);
        // Drawn after the rotation is undone, so the box stands upright and covers the lower part
        // of the tilted lid.
        Draw.Candy(c, body, box);
        // The tray of chocolates, a smaller heart inside.
        using var tray = Shapes.Heart(cx, cy + (s * 0.06f), s * 0.66f);
        using (var tp = new SKPaint { IsAntialias = true })
        {
            tp.Shader = Draw.Vertical(tray.Bounds, C("#5A2E1C"), C("#3A1A10"));
            c.DrawPath(tray, tp);
        }

        // The chocolates are placed from back to front, two hearts above and three pralines below
        // them, all within the tray's heart of 0.66s.
        ChocolateHeart(c, cx - (s * 0.13f), cy - (s * 0.02f), s * 0.2f, false);
        ChocolateHeart(c, cx + (s * 0.13f), cy - (s * 0.02f), s * 0.2f);
        Girls.Props.Praline(c, IconPainter.OutlineFor(s * 0.3f), cx, cy + (s * 0.16f), s * 0.075f, C("#8A4A2A"));
        Girls.Props.Praline(c, IconPainter.OutlineFor(s * 0.3f), cx - (s * 0.14f), cy + (s * 0.12f), s * 0.06f, C("#E8C8A0"));
        Girls.Props.Praline(c, IconPainter.OutlineFor(s * 0.3f), cx + (s * 0.14f), cy + (s * 0.12f), s * 0.06f, C("#D0506A"));
        // Bow at the lower left.
        Bow(c, cx - (s * 0.3f), cy + (s * 0.26f), s * 0.3f, L(s, Palette.Gold300, Palette.Gold500, Palette.Gold700));
    }

    /// <summary>A ribbon bow of width s.</summary>
    public static void Bow(SKCanvas c, float cx, float cy, float s, Draw.Look look)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // The tails go under the loops, and side mirrors them about the centre.
            using var tail = Shapes.RoundedPolygon([new SKPoint(cx, cy), new SKPoint(cx + (side * s * 0.22f), cy + (s * 0.48f)), new SKPoint(cx + (side * s * 0.04f), cy + (s * 0.42f))], 0.15f);
            Draw.Candy(c, tail, look with { Gloss = false });
        }

        foreach (var side in new[] { -1f, 1f })
        {
            using var loop = new SKPath();
            loop.MoveTo(cx, cy);
            // The control point at 0.62s pulls the loop out to only about 0.35s, so the pair spans
            // roughly 0.7s. Each loop ends a little off the centre, and the knot painted last
            // hides where loops and tails meet.
            loop.CubicTo(cx + (side * s * 0.2f), cy - (s * 0.42f), cx + (side * s * 0.62f), cy - (s * 0.2f), cx + (side * s * 0.1f), cy + (s * 0.1f));
            loop.Close();
            Draw.Candy(c, loop, look with { Gloss = false });
        }

        using var knot = Shapes.Circle(cx, cy, s * 0.09f);
        Draw.Candy(c, knot, look with { Gloss = false, ShadowDy = 0, ShadowBlur = 0 });
    }
}
