using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Demons;

/// <summary>One demon to paint: the family (the design shared by a location's demons), the colourway of this
/// variant, and whether it is a boss (bigger, crowned, caped, with more horns and an aura).</summary>
public sealed record DemonSpec(int Family, int Variant, bool Boss, ulong Seed)
{
    /// <summary>The place (0 for the first group): bosses wear its mark.</summary>
    public int Place { get; init; }

    /// <summary>A lootbox enemy holds a small chest.</summary>
    public bool Chest { get; init; }

    /// <summary>The very first enemy is a tiny one.</summary>
    public bool Small { get; init; }
}

/// <summary>Cute-menacing round demons in the house style: a plump outlined body, big eyes under cross brows, a
/// fanged grin, horns, stubby arms and feet. Families differ in shape, horns and extras; variants in colour.</summary>
public static class DemonPainter
{
    private const float O = 9f;

    /// <summary>Body, belly and horn colours of each colourway.</summary>
    private static readonly (SKColor Body, SKColor Belly, SKColor Horn)[] Colourways =
    [
        (C("#FF7DB8"), C("#FFC4DE"), C("#FFE38A")),
        (C("#9A6AE0"), C("#D8C4FF"), C("#FFC23D")),
        (C("#38D99A"), C("#BFF5DE"), C("#FFF5EA")),
        (C("#4FC6FF"), C("#CDEFFF"), C("#FFC4DE")),
        (C("#FF9460"), C("#FFE0C8"), C("#5A2A8E")),
        (C("#E8334F"), C("#FFB8C0"), C("#2A0F3D")),
        (C("#FFC23D"), C("#FFF0B8"), C("#C2246B")),
        (C("#2BB5A8"), C("#B8F0E8"), C("#FF7DB8")),
    ];

    /// <summary>The colourway each family starts from, so neighbouring locations look different.</summary>
    private static readonly int[] FamilyBase = [0, 4, 7, 1, 3, 3, 1, 5, 6, 5];

    public static (SKColor Body, SKColor Belly, SKColor Horn) Colours(DemonSpec d)
    {
        var cw = Colourways[(FamilyBase[d.Family % FamilyBase.Length] + (d.Variant * 3)) % Colourways.Length];
        if (d.Family % 10 == 9)
        {
            // The palace's own demons are dusk-dark with gold.
            cw = d.Boss ? (C("#5A1E5E"), C("#C8A0E0"), C("#FFC23D")) : (Palette.Mix(cw.Body, C("#3A1860"), 0.45f), cw.Belly, C("#FFC23D"));
        }

        if (d.Family % 10 == 5)
        {
            cw = (Palette.Mix(cw.Body, SKColors.White, 0.55f), SKColors.White, C("#9FB4D0"));
        }

        return cw;
    }

    public static void Paint(SKCanvas c, DemonSpec d, int size)
    {
        var k = size / 800f;
        c.Save();
        c.Scale(k);
        var rng = new Rng(d.Seed);
        var (body, belly, horn) = Colours(d);
        var fam = d.Family % 10;
        var r = d.Boss ? 262f : d.Small ? 150f : 195f;
        var cx = 400f;
        var cy = d.Boss ? 450f : d.Small ? 540f : 500f;

        if (d.Boss)
        {
            Draw.Glow(c, cx, cy, 390, Palette.Lighten(body, 0.2f), 0.55f);
            Aura(c, cx, cy, r, body, rng);
        }

        // Ground shadow.
        using (var sh = Draw.Fill(Palette.WithAlpha(Palette.Night900, 0.4f)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
            c.DrawOval(new SKRect(cx - (r * 0.9f), cy + (r * 0.92f), cx + (r * 0.9f), cy + (r * 1.12f)), sh);
        }

        if (d.Boss)
        {
            Cape(c, cx, cy, r, Palette.Darken(body, 0.45f), Palette.Gold500);
        }

        if (fam is 1 or 8 || (d.Boss && fam is 9 or 7 or 6))
        {
            Wings(c, cx, cy, r, Palette.Darken(body, 0.25f), fam == 8);
        }

        Tail(c, cx, cy, r, body, fam);
        if (fam != 6)
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                using var foot = Oval(cx + (sx * r * 0.45f), cy + (r * 0.9f), r * 0.26f, r * 0.16f);
                Part(c, foot, Palette.Darken(body, 0.12f), O, 6);
            }
        }

        using var shape = BodyShape(fam, cx, cy, r, rng);
        Part(c, shape, body, O, 14, 0.3f, 0.2f);
        if (fam == 4)
        {
            Crystals(c, cx, cy, r, horn);
        }

        using (var bellyP = Oval(cx, cy + (r * 0.38f), r * 0.55f, r * 0.45f))
        {
            c.Save();
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            Flat(c, bellyP, Palette.WithAlpha(belly, 0.9f));
            c.Restore();
        }

        // Gloss on the top left of the body.
        using (var gloss = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.45f)))
        {
            c.DrawOval(new SKRect(cx - (r * 0.62f), cy - (r * 0.72f), cx - (r * 0.3f), cy - (r * 0.5f)), gloss);
        }

        Horns(c, fam, d, cx, cy, r, horn);
        Arms(c, cx, cy, r, body, d.Boss);
        Face(c, fam, d, cx, cy, r, rng);
        if (fam == 3)
        {
            JesterCollar(c, cx, cy, r);
        }

        if (fam == 7)
        {
            FlameTuft(c, cx, cy - r * 0.95f, r);
        }

        if (d.Boss)
        {
            BossMark(c, d.Place, cx, cy, r);
        }
        else if (d.Chest)
        {
            SmallChest(c, cx, cy + (r * 0.62f), r * 0.55f);
        }

        c.Restore();
    }

    /// <summary>What sets each place's boss apart: a key ring, a floating cushion, a pirate hat and a burning beard,
    /// a second pair of arms and a hood, the king's great crown.</summary>
    private static void BossMark(SKCanvas c, int place, float cx, float cy, float r)
    {
        switch (place % 5)
        {
            case 0:
            {
                Crown(c, cx, cy - (r * 1.02f), r * 0.8f);
                using var ring = Draw.Stroke(Palette.Outline, 22);
                c.DrawCircle(cx + (r * 1.18f), cy + (r * 0.25f), r * 0.2f, ring);
                using var gold = Draw.Stroke(Palette.Gold500, 12);
                c.DrawCircle(cx + (r * 1.18f), cy + (r * 0.25f), r * 0.2f, gold);
                foreach (var (dx, dy, a) in new[] { (0.06f, 0.42f, 10f), (-0.12f, 0.4f, -25f), (0.2f, 0.36f, 40f) })
                {
                    c.Save();
                    c.Translate(cx + (r * (1.18f + dx)), cy + (r * (0.25f + dy)));
                    c.RotateDegrees(a);
                    using var shaft = Blob(0.1f, -r * 0.03f, -r * 0.2f, r * 0.03f, -r * 0.2f, r * 0.03f, r * 0.12f, -r * 0.03f, r * 0.12f);
                    Part(c, shaft, Palette.Gold500, 5, 2);
                    using var bit = Blob(0.1f, 0, r * 0.04f, r * 0.1f, r * 0.04f, r * 0.1f, r * 0.12f, 0, r * 0.12f);
                    Part(c, bit, Palette.Gold500, 5, 2);
                    c.Restore();
                }

                break;
            }

            case 1:
            {
                using var cushion = Smooth(cx - (r * 1.2f), cy + (r * 0.95f), cx, cy + (r * 0.78f), cx + (r * 1.2f), cy + (r * 0.95f), cx + (r * 1.1f), cy + (r * 1.18f), cx, cy + (r * 1.26f), cx - (r * 1.1f), cy + (r * 1.18f));
                Part(c, cushion, C("#C2246B"), O, 10, 0.3f, 0.2f);
                foreach (var sx in new[] { -1f, 1f })
                {
                    using var tassel = Blob(0.2f, cx + (sx * r * 1.18f), cy + (r * 1.0f), cx + (sx * r * 1.3f), cy + (r * 1.3f), cx + (sx * r * 1.06f), cy + (r * 1.3f));
                    Part(c, tassel, Palette.Gold500, 5, 3);
                }

                Crown(c, cx, cy - (r * 1.02f), r * 0.8f);
                break;
            }

            case 2:
            {
                // A flaming beard under the grin and a tricorn hat with a skull-free heart badge.
                using var beard = Smooth(cx - (r * 0.55f), cy + (r * 0.42f), cx, cy + (r * 0.5f), cx + (r * 0.55f), cy + (r * 0.42f), cx + (r * 0.3f), cy + (r * 0.95f), cx, cy + (r * 1.1f), cx - (r * 0.3f), cy + (r * 0.95f));
                using var bp = new SKPaint { IsAntialias = true };
                bp.Shader = Draw.Vertical(beard.Bounds, C("#FF7A30"), Palette.Gold300);
                using var bs = Draw.Stroke(Palette.Outline, O * 2);
                c.DrawPath(beard, bs);
                c.DrawPath(beard, bp);
                using var hat = Smooth(cx - (r * 0.95f), cy - (r * 0.8f), cx, cy - (r * 1.05f), cx + (r * 0.95f), cy - (r * 0.8f), cx + (r * 0.55f), cy - (r * 1.3f), cx, cy - (r * 1.5f), cx - (r * 0.55f), cy - (r * 1.3f));
                Part(c, hat, C("#2A2233"), O, 10);
                using var heart = Shapes.Heart(cx, cy - (r * 1.18f), r * 0.26f);
                Part(c, heart, Palette.Gold500, 5, 3);
                break;
            }

            case 3:
            {
                // A hood with runes and a second pair of arms raised with glowing orbs.
                using var hood = Smooth(cx - (r * 0.9f), cy - (r * 0.4f), cx - (r * 0.7f), cy - (r * 1.05f), cx, cy - (r * 1.45f), cx + (r * 0.7f), cy - (r * 1.05f), cx + (r * 0.9f), cy - (r * 0.4f), cx, cy - (r * 0.85f));
                Part(c, hood, C("#2A2060"), O, 12);
                foreach (var sx in new[] { -1f, 1f })
                {
                    using var arm = Capsule(new SKPoint(cx + (sx * r * 0.85f), cy - (r * 0.1f)), new SKPoint(cx + (sx * r * 1.3f), cy - (r * 0.7f)), r * 0.18f);
                    Part(c, arm, C("#4FC6FF"), O, 6);
                    Draw.Glow(c, cx + (sx * r * 1.35f), cy - (r * 0.86f), r * 0.35f, Palette.Lavender300, 0.8f);
                    using var orb = Oval(cx + (sx * r * 1.35f), cy - (r * 0.86f), r * 0.14f, r * 0.14f);
                    Part(c, orb, Palette.Lavender100, 5, 4);
                }

                break;
            }

            default:
                Crown(c, cx, cy - (r * 1.02f), r * 1.15f);
                break;
        }
    }

    private static void SmallChest(SKCanvas c, float cx, float cy, float s)
    {
        using var box = Shapes.RoundRect(new SKRect(cx - s, cy - (s * 0.3f), cx + s, cy + (s * 0.6f)), s * 0.15f);
        Part(c, box, C("#B0683A"), O, 6);
        using var lid = Shapes.RoundRect(new SKRect(cx - (s * 1.05f), cy - (s * 0.72f), cx + (s * 1.05f), cy - (s * 0.2f)), s * 0.3f, s * 0.08f);
        Part(c, lid, C("#C87A48"), O, 6);
        using var band = Draw.Fill(Palette.Gold500);
        c.DrawRect(cx - (s * 0.14f), cy - (s * 0.72f), s * 0.28f, s * 1.32f, band);
        using var lockP = Shapes.RoundRect(new SKRect(cx - (s * 0.2f), cy - (s * 0.35f), cx + (s * 0.2f), cy + (s * 0.05f)), s * 0.08f);
        Part(c, lockP, Palette.Gold300, O * 0.7f, 3);
        Draw.Glow(c, cx, cy - (s * 0.75f), s * 0.8f, Palette.Gold300, 0.35f);
    }

    private static SKPath BodyShape(int fam, float cx, float cy, float r, Rng rng)
    {
        switch (fam)
        {
            case 1:
                return Smooth(cx, cy - r, cx + (r * 0.7f), cy - (r * 0.55f), cx + (r * 1.02f), cy + (r * 0.4f), cx + (r * 0.7f), cy + (r * 0.95f),
                    cx - (r * 0.7f), cy + (r * 0.95f), cx - (r * 1.02f), cy + (r * 0.4f), cx - (r * 0.7f), cy - (r * 0.55f));
            case 2:
                return Oval(cx, cy + (r * 0.05f), r * 1.12f, r * 0.92f);
            case 5:
            case 8:
            {
                // Fluffy: a ring of bumps round a core.
                var parts = new List<SKPath> { Oval(cx, cy, r * 0.92f, r * 0.9f) };
                for (var i = 0; i < 14; i++)
                {
                    var a = i * MathF.PI * 2 / 14;
                    parts.Add(Oval(cx + (MathF.Cos(a) * r * 0.86f), cy + (MathF.Sin(a) * r * 0.84f), r * 0.2f, r * 0.2f));
                }

                var u = Union([.. parts]);
                foreach (var p in parts)
                {
                    p.Dispose();
                }

                return u;
            }

            case 6:
            {
                // A ghostly demon: round top, wavy hem.
                var p = new SKPath();
                p.MoveTo(cx - r, cy);
                p.CubicTo(cx - r, cy - (r * 1.35f), cx + r, cy - (r * 1.35f), cx + r, cy);
                p.LineTo(cx + r, cy + (r * 0.85f));
                for (var i = 0; i < 4; i++)
                {
                    var x0 = cx + r - (i * r * 0.5f);
                    p.QuadTo(x0 - (r * 0.125f), cy + (r * 1.1f), x0 - (r * 0.25f), cy + (r * 0.9f));
                    p.QuadTo(x0 - (r * 0.375f), cy + (r * 0.7f), x0 - (r * 0.5f), cy + (r * 0.9f));
                }

                p.Close();
                _ = rng;
                return p;
            }

            default:
                return Smooth(cx, cy - r, cx + (r * 0.86f), cy - (r * 0.62f), cx + r, cy + (r * 0.2f), cx + (r * 0.8f), cy + (r * 0.85f),
                    cx, cy + r, cx - (r * 0.8f), cy + (r * 0.85f), cx - r, cy + (r * 0.2f), cx - (r * 0.86f), cy - (r * 0.62f));
        }
    }

    private static void Horns(SKCanvas c, int fam, DemonSpec d, float cx, float cy, float r, SKColor col)
    {
        var top = cy - (r * 0.78f);
        foreach (var sx in new[] { -1f, 1f })
        {
            SKPath horn = fam switch
            {
                // Curled ram horns.
                2 or 9 => Smooth(cx + (sx * r * 0.42f), top + (r * 0.05f), cx + (sx * r * 0.75f), top - (r * 0.32f), cx + (sx * r * 1.08f), top - (r * 0.05f),
                    cx + (sx * r * 1.0f), top + (r * 0.3f), cx + (sx * r * 0.86f), top + (r * 0.08f), cx + (sx * r * 0.66f), top + (r * 0.2f)),
                // Long swept-back horns.
                7 or 5 => Smooth(cx + (sx * r * 0.32f), top + (r * 0.1f), cx + (sx * r * 0.55f), top - (r * 0.4f), cx + (sx * r * 0.9f), top - (r * 0.8f),
                    cx + (sx * r * 0.7f), top - (r * 0.32f), cx + (sx * r * 0.56f), top + (r * 0.16f)),
                // Floppy jester points with bells.
                3 => Smooth(cx + (sx * r * 0.2f), top - (r * 0.05f), cx + (sx * r * 0.8f), top - (r * 0.55f), cx + (sx * r * 1.05f), top - (r * 0.2f),
                    cx + (sx * r * 0.7f), top - (r * 0.22f), cx + (sx * r * 0.5f), top + (r * 0.15f)),
                // Short stubby horns.
                _ => Blob(0.28f, cx + (sx * r * 0.28f), top + (r * 0.12f), cx + (sx * r * 0.62f), top - (r * (d.Boss ? 0.55f : 0.42f)), cx + (sx * r * 0.6f), top + (r * 0.2f)),
            };
            Part(c, horn, fam == 3 ? (sx < 0 ? Palette.Gold500 : Palette.Violet500) : col, O, 8, 0.3f, 0.25f);
            if (fam == 3)
            {
                using var bell = Oval(cx + (sx * r * 1.02f), top - (r * 0.22f), r * 0.09f, r * 0.09f);
                Part(c, bell, Palette.Gold300, O * 0.7f, 3);
            }

            horn.Dispose();
        }

        if (d.Boss && fam is not 3)
        {
            // A second, smaller pair.
            foreach (var sx in new[] { -1f, 1f })
            {
                using var small = Blob(0.28f, cx + (sx * r * 0.12f), top - (r * 0.02f), cx + (sx * r * 0.24f), top - (r * 0.34f), cx + (sx * r * 0.32f), top + (r * 0.04f));
                Part(c, small, Palette.Lighten(col, 0.2f), O, 5);
            }
        }
    }

    private static void Face(SKCanvas c, int fam, DemonSpec d, float cx, float cy, float r, Rng rng)
    {
        var cyclops = fam == 4 || (fam == 8 && d.Variant % 2 == 1) || (fam == 0 && d.Variant % 3 == 2);
        var three = fam == 9 && d.Boss;
        var ey = cy - (r * 0.18f);
        var er = r * (cyclops ? 0.34f : 0.24f);
        var xs = cyclops ? new[] { 0f } : three ? new[] { -0.36f, 0f, 0.36f } : new[] { -0.34f, 0.34f };
        var iris = fam switch { 7 => Palette.Gold500, 6 => Palette.Mint500, 9 => Palette.Red500, _ => d.Variant % 2 == 0 ? Palette.Gold500 : C("#FF5468") };
        foreach (var fx in xs)
        {
            var ex = cx + (fx * r);
            var thisR = three && fx == 0 ? er * 0.75f : er;
            var thisY = three && fx == 0 ? ey - (r * 0.28f) : ey;
            using var eye = Oval(ex, thisY, thisR, thisR * 1.05f);
            Part(c, eye, SKColors.White, O * 0.8f, 0);
            using (var ip = new SKPaint { IsAntialias = true })
            {
                ip.Shader = Draw.Radial(new SKPoint(ex, thisY + (thisR * 0.15f)), thisR * 0.62f, [Palette.Lighten(iris, 0.3f), iris, Palette.Darken(iris, 0.3f)]);
                c.DrawCircle(ex + (fx * thisR * 0.15f * -1f), thisY + (thisR * 0.15f), thisR * 0.62f, ip);
            }

            // A slit pupil: menacing, but the shine keeps it cute.
            using var pupil = Oval(ex - (fx * thisR * 0.15f), thisY + (thisR * 0.15f), thisR * 0.16f, thisR * 0.44f);
            Flat(c, pupil, Palette.Outline);
            using var shine = Draw.Fill(SKColors.White);
            c.DrawCircle(ex - (thisR * 0.3f), thisY - (thisR * 0.25f), thisR * 0.22f, shine);
            c.DrawCircle(ex + (thisR * 0.28f), thisY + (thisR * 0.42f), thisR * 0.09f, shine);
            // Cross brow slanting down toward the middle.
            var inner = fx <= 0 ? 1f : -1f;
            if (cyclops)
            {
                using var brow = Curve(ex - (thisR * 1.0f), thisY - (thisR * 1.25f), ex, thisY - (thisR * 0.95f), ex + (thisR * 1.0f), thisY - (thisR * 1.25f));
                Line(c, brow, Palette.Outline, r * 0.07f);
            }
            else if (!(three && fx == 0))
            {
                using var brow = Capsule(new SKPoint(ex - (inner * thisR * 0.9f), thisY - (thisR * 1.35f)), new SKPoint(ex + (inner * thisR * 0.7f), thisY - (thisR * 1.0f)), r * 0.07f);
                Flat(c, brow, Palette.Outline);
            }
        }

        // Blush.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var blush = Draw.Fill(Palette.WithAlpha(Palette.Pink400, 0.45f));
            blush.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawOval(new SKRect(cx + (sx * r * 0.5f) - (r * 0.14f), cy + (r * 0.1f), cx + (sx * r * 0.5f) + (r * 0.14f), cy + (r * 0.22f)), blush);
        }

        // A wide grin with two fangs (and a tongue for some).
        var mw = r * (d.Boss ? 0.5f : 0.42f);
        var my = cy + (r * 0.22f);
        using var mouth = Ink.Path(p =>
        {
            p.MoveTo(cx - mw, my);
            p.QuadTo(cx, my + (r * 0.08f), cx + mw, my);
            p.CubicTo(cx + (mw * 0.7f), my + (r * 0.42f), cx - (mw * 0.7f), my + (r * 0.42f), cx - mw, my);
            p.Close();
        });
        Part(c, mouth, C("#5A0A2A"), O * 0.8f, 0);
        c.Save();
        c.ClipPath(mouth, SKClipOperation.Intersect, true);
        using (var tongue = Draw.Fill(C("#FF7F96")))
        {
            c.DrawOval(new SKRect(cx - (mw * 0.45f), my + (r * 0.2f), cx + (mw * 0.45f), my + (r * 0.45f)), tongue);
        }

        c.Restore();
        foreach (var sx in new[] { -1f, 1f })
        {
            using var fang = Blob(0.15f, cx + (sx * mw * 0.62f) - (r * 0.06f), my + (r * 0.02f), cx + (sx * mw * 0.62f) + (r * 0.06f), my + (r * 0.02f), cx + (sx * mw * 0.6f), my + (r * 0.16f));
            Part(c, fang, SKColors.White, O * 0.5f, 0);
        }

        if (d.Boss)
        {
            using var fang = Blob(0.15f, cx - (r * 0.05f), my + (r * 0.05f), cx + (r * 0.05f), my + (r * 0.05f), cx, my + (r * 0.15f));
            Part(c, fang, SKColors.White, O * 0.5f, 0);
        }

        _ = rng;
    }

    private static void Arms(SKCanvas c, float cx, float cy, float r, SKColor body, bool boss)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            var sx0 = cx + (sx * r * 0.9f);
            var sy0 = cy + (r * 0.25f);
            var hx = cx + (sx * r * (boss ? 1.22f : 1.15f));
            var hy = cy + (r * (boss ? -0.05f : 0.45f));
            using var arm = Capsule(new SKPoint(sx0, sy0), new SKPoint(hx, hy), r * 0.2f);
            Part(c, arm, body, O, 6);
            for (var i = -1; i <= 1; i++)
            {
                var a = (boss ? -90f : -60f) + (i * 35f);
                var ax = hx + (sx * MathF.Cos(a * MathF.PI / 180f) * r * 0.13f);
                var ay = hy + (MathF.Sin(a * MathF.PI / 180f) * r * 0.13f);
                using var claw = Blob(0.2f, ax - (r * 0.035f), ay, ax + (r * 0.035f), ay, ax + (sx * r * 0.02f), ay - (r * 0.1f));
                Part(c, claw, Palette.Cream, O * 0.5f, 0);
            }
        }
    }

    private static void Tail(SKCanvas c, float cx, float cy, float r, SKColor body, int fam)
    {
        if (fam == 6)
        {
            return;
        }

        using var tail = Curve(cx + (r * 0.6f), cy + (r * 0.6f), cx + (r * 1.15f), cy + (r * 0.7f), cx + (r * 1.3f), cy + (r * 0.2f), cx + (r * 1.12f), cy - (r * 0.12f));
        using var thick = Thick(tail, r * 0.1f);
        Part(c, thick, body, O, 4);
        var tip = new SKPoint(cx + (r * 1.12f), cy - (r * 0.12f));
        using var arrow = Blob(0.15f, tip.X - (r * 0.16f), tip.Y + (r * 0.04f), tip.X + (r * 0.02f), tip.Y - (r * 0.24f), tip.X + (r * 0.16f), tip.Y + (r * 0.04f), tip.X, tip.Y - (r * 0.04f));
        Part(c, arrow, Palette.Darken(body, 0.15f), O, 4);
    }

    private static void Wings(SKCanvas c, float cx, float cy, float r, SKColor col, bool feathered)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            using var wing = feathered
                ? Smooth(cx + (sx * r * 0.6f), cy - (r * 0.3f), cx + (sx * r * 1.3f), cy - (r * 1.0f), cx + (sx * r * 1.6f), cy - (r * 0.5f), cx + (sx * r * 1.45f), cy - (r * 0.1f), cx + (sx * r * 1.5f), cy + (r * 0.2f), cx + (sx * r * 0.8f), cy + (r * 0.2f))
                : Blob(0.12f, cx + (sx * r * 0.6f), cy - (r * 0.4f), cx + (sx * r * 1.2f), cy - (r * 0.95f), cx + (sx * r * 1.58f), cy - (r * 0.7f), cx + (sx * r * 1.45f), cy - (r * 0.15f),
                    cx + (sx * r * 1.2f), cy - (r * 0.25f), cx + (sx * r * 1.05f), cy + (r * 0.05f), cx + (sx * r * 0.8f), cy - (r * 0.05f));
            Part(c, wing, feathered ? C("#FFF5EA") : col, O, 10, 0.25f, 0.2f);
        }
    }

    private static void Cape(SKCanvas c, float cx, float cy, float r, SKColor col, SKColor trim)
    {
        using var cape = Smooth(cx - (r * 0.7f), cy - (r * 0.45f), cx + (r * 0.7f), cy - (r * 0.45f), cx + (r * 1.35f), cy + (r * 0.8f), cx + (r * 1.1f), cy + (r * 1.05f), cx, cy + (r * 0.98f), cx - (r * 1.1f), cy + (r * 1.05f), cx - (r * 1.35f), cy + (r * 0.8f));
        Part(c, cape, col, O, 12, 0.3f, 0.15f);
        using var hem = Curve(cx - (r * 1.28f), cy + (r * 0.85f), cx - (r * 1.05f), cy + (r * 1.0f), cx, cy + (r * 0.93f), cx + (r * 1.05f), cy + (r * 1.0f), cx + (r * 1.28f), cy + (r * 0.85f));
        Line(c, hem, trim, 10);
    }

    private static void Crown(SKCanvas c, float cx, float y, float r)
    {
        var w = r * 0.5f;
        using var crown = Blob(0.1f, cx - w, y + (r * 0.12f), cx - w, y - (r * 0.2f), cx - (w * 0.5f), y - (r * 0.02f), cx, y - (r * 0.3f),
            cx + (w * 0.5f), y - (r * 0.02f), cx + w, y - (r * 0.2f), cx + w, y + (r * 0.12f));
        Part(c, crown, Palette.Gold500, O, 8, 0.3f, 0.3f);
        foreach (var (x, col) in new[] { (cx - (w * 0.55f), Palette.Sky500), (cx, Palette.Red500), (cx + (w * 0.55f), Palette.Mint500) })
        {
            using var gem = Oval(x, y + (r * 0.02f), r * 0.05f, r * 0.05f);
            Part(c, gem, col, O * 0.5f, 2);
        }
    }

    private static void Aura(SKCanvas c, float cx, float cy, float r, SKColor body, Rng rng)
    {
        // Licking flames of the body's colour round a boss.
        for (var i = 0; i < 16; i++)
        {
            var a = (i * MathF.PI * 2 / 16) + rng.Range(-0.1f, 0.1f);
            var fx = cx + (MathF.Cos(a) * r * 1.05f);
            var fy = cy + (MathF.Sin(a) * r * 1.0f);
            var len = r * rng.Range(0.35f, 0.6f);
            c.Save();
            c.Translate(fx, fy);
            c.RotateDegrees((a * 180f / MathF.PI) + 90f);
            using var flame = Smooth(0, -len, len * 0.28f, -len * 0.3f, len * 0.22f, len * 0.2f, 0, len * 0.3f, -len * 0.22f, len * 0.2f, -len * 0.28f, -len * 0.3f);
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = Draw.Vertical(flame.Bounds, Palette.WithAlpha(Palette.Gold300, 0.9f), Palette.WithAlpha(Palette.Lighten(body, 0.1f), 0.7f));
            c.DrawPath(flame, p);
            c.Restore();
        }
    }

    private static void Crystals(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        _ = col;
        foreach (var (dx, h, rot) in new[] { (-0.55f, 0.5f, -30f), (-0.2f, 0.62f, -8f), (0.2f, 0.58f, 10f), (0.55f, 0.46f, 32f) })
        {
            c.Save();
            c.Translate(cx + (dx * r), cy - (r * 0.8f));
            c.RotateDegrees(rot);
            using var shard = Blob(0.05f, -r * 0.1f, 0, -r * 0.08f, -r * h, 0, -r * (h + 0.14f), r * 0.08f, -r * h, r * 0.1f, 0);
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = Draw.Vertical(shard.Bounds, SKColors.White, Palette.Sky200, Palette.Violet500);
            using var st = Draw.Stroke(Palette.Outline, O * 2);
            c.DrawPath(shard, st);
            c.DrawPath(shard, p);
            c.Restore();
        }
    }

    private static void JesterCollar(SKCanvas c, float cx, float cy, float r)
    {
        for (var i = 0; i < 7; i++)
        {
            var t = (i / 6f) - 0.5f;
            var x = cx + (t * r * 1.3f);
            var y = cy + (r * 0.62f) + (MathF.Abs(t) * r * 0.15f);
            using var point = Blob(0.2f, x - (r * 0.13f), y - (r * 0.08f), x + (r * 0.13f), y - (r * 0.08f), x, y + (r * 0.2f));
            Part(c, point, i % 2 == 0 ? Palette.Gold500 : Palette.Violet500, O * 0.8f, 3);
        }
    }

    private static void FlameTuft(SKCanvas c, float cx, float y, float r)
    {
        foreach (var (dx, h) in new[] { (-0.2f, 0.35f), (0f, 0.5f), (0.2f, 0.38f) })
        {
            var x = cx + (dx * r);
            using var fl = Smooth(x, y - (r * h), x + (r * 0.12f), y - (r * h * 0.3f), x + (r * 0.1f), y + (r * 0.1f), x - (r * 0.1f), y + (r * 0.1f), x - (r * 0.12f), y - (r * h * 0.3f));
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = Draw.Vertical(fl.Bounds, Palette.Gold300, C("#FF7A30"), Palette.Red600);
            using var st = Draw.Stroke(Palette.Outline, O * 1.6f);
            c.DrawPath(fl, st);
            c.DrawPath(fl, p);
        }
    }
}
