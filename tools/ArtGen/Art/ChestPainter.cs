/*
 * Draws a treasure chest of any size from shapes laid out in a unit square, which R maps to a
 * square of side s centred on (cx, cy). Closed and Opened are the entry points; both derive body
 * and band styles from a ChestLook, then paint back to front, so later shapes hide the edges of
 * earlier ones. They share the shadow, planks, bands and lock, and the box rectangle is repeated
 * in several places that must stay equal for the parts to line up.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Art;

/// <summary>Colours of one chest rarity: body, bands and the lock's gem.</summary>
public sealed record ChestLook(string Name, SKColor BodyLight, SKColor Body, SKColor BodyShade,
    SKColor BandLight, SKColor Band, SKColor BandShade, SKColor GemLight, SKColor Gem, SKColor GemShade, int Studs);

/// <summary>Treasure chests drawn front-on in the house style, closed and opened.</summary>
public static class ChestPainter
{
    public static readonly ChestLook Common = new("common",
        SKColor.Parse("#E09A5C"), SKColor.Parse("#B76A38"), SKColor.Parse("#7C4020"),
        SKColor.Parse("#F2E6D8"), SKColor.Parse("#BFA98F"), SKColor.Parse("#7E6A55"),
        Palette.Sky200, Palette.Sky500, Palette.Sky700, 0);

    public static readonly ChestLook Rare = new("rare",
        SKColor.Parse("#8FDCFF"), SKColor.Parse("#3C9BEA"), SKColor.Parse("#1E58A8"),
        SKColor.Parse("#FFFFFF"), SKColor.Parse("#C9D6E8"), SKColor.Parse("#7F90AD"),
        Palette.Pink200, Palette.Pink500, Palette.Pink700, 2);

    public static readonly ChestLook Epic = new("epic",
        SKColor.Parse("#E0A2FF"), SKColor.Parse("#9A3FE0"), SKColor.Parse("#5A1C9E"),
        Palette.Gold300, Palette.Gold500, Palette.Gold700,
        Palette.Pink200, Palette.Red500, Palette.Red600, 4);

    /// <summary>
    /// Must stay below the three looks: static fields are initialised in the order they are
    /// written, and an array placed above them would hold nulls.
    /// </summary>
    public static readonly ChestLook[] All = [Common, Rare, Epic];

    /// <summary>
    /// Turns unit coordinates, with 0.5 at the centre and v growing downwards, into a canvas
    /// rectangle. With cx = 100 and s = 200, u from 0.12 to 0.88 becomes x from 24 to 176.
    /// </summary>
    private static SKRect R(float cx, float cy, float s, float u0, float v0, float u1, float v1) =>
        new(cx + ((u0 - 0.5f) * s), cy + ((v0 - 0.5f) * s), cx + ((u1 - 0.5f) * s), cy + ((v1 - 0.5f) * s));

    public static void Closed(SKCanvas c, float cx, float cy, float s, ChestLook k)
    {
        var o = s * 0.022f;
        var body = Look(s, k.BodyLight, k.Body, k.BodyShade, o);
        // Bands lie on the body, so their own drop shadow is switched off; the with expression
        // changes a copy and leaves the helper's defaults alone.
        var band = Look(s, k.BandLight, k.Band, k.BandShade, o) with { ShadowDy = 0, ShadowBlur = 0 };
        GroundShadow(c, cx, cy, s);

        using var box = Shapes.RoundRect(R(cx, cy, s, 0.12f, 0.46f, 0.88f, 0.88f), s * 0.05f);
        Draw.Candy(c, box, body);
        Planks(c, R(cx, cy, s, 0.12f, 0.46f, 0.88f, 0.88f), k, s);

        // Domed lid.
        using var lid = LidPath(cx, cy, s);
        // The lid ends at v 0.5 and the box starts at 0.46, so they overlap; the rim drawn by
        // BandsAndLock, from 0.44 to 0.52, then covers the seam.
        Draw.Candy(c, lid, body);
        BandsAndLock(c, cx, cy, s, k, band, true);
    }

    public static void Opened(SKCanvas c, float cx, float cy, float s, ChestLook k)
    {
        var o = s * 0.022f;
        var body = Look(s, k.BodyLight, k.Body, k.BodyShade, o);
        var band = Look(s, k.BandLight, k.Band, k.BandShade, o) with { ShadowDy = 0, ShadowBlur = 0 };

        // Light pouring out of the open chest.
        Draw.Glow(c, cx, cy - (s * 0.02f), s * 0.5f, Palette.Gold300, 0.75f);
        using (var beams = new SKPaint { IsAntialias = true })
        {
            // The light is strongest near the opening and fades to nothing at the top, while the
            // fan widens upwards from 0.3 to 0.46 of s on each side.
            beams.Shader = Draw.Vertical(R(cx, cy, s, 0, 0.02f, 1, 0.5f), Palette.Gold300.WithAlpha(0), Palette.WithAlpha(Palette.Gold300, 0.7f));
            using var fan = new SKPath();
            fan.MoveTo(cx - (s * 0.3f), cy - (s * 0.02f));
            fan.LineTo(cx - (s * 0.46f), cy - (s * 0.46f));
            fan.LineTo(cx + (s * 0.46f), cy - (s * 0.46f));
            fan.LineTo(cx + (s * 0.3f), cy - (s * 0.02f));
            fan.Close();
            c.DrawPath(fan, beams);
        }

        GroundShadow(c, cx, cy, s);

        // Lid tipped back: seen from below, a flat band above the box.
        using var lidBack = Shapes.RoundRect(R(cx, cy, s, 0.1f, 0.14f, 0.9f, 0.32f), s * 0.06f, s * 0.03f);
        // Moves the body colours one step darker, with the base as light and the shade as base, so
        // the lid's underside looks turned away from the light.
        Draw.Candy(c, lidBack, Look(s, k.Body, k.BodyShade, Palette.Darken(k.BodyShade, 0.3f), o));
        using (var inside = new SKPaint { IsAntialias = true })
        {
            var r = R(cx, cy, s, 0.15f, 0.17f, 0.85f, 0.29f);
            inside.Shader = Draw.Vertical(r, Palette.Darken(k.BodyShade, 0.45f), Palette.Darken(k.BodyShade, 0.2f));
            c.DrawRoundRect(r, s * 0.04f, s * 0.04f, inside);
        }

        using var lidBand = Shapes.RoundRect(R(cx, cy, s, 0.44f, 0.14f, 0.56f, 0.32f), s * 0.015f);
        Draw.Candy(c, lidBand, band with { Gloss = false });

        // Inside walls join the tipped lid to the box; the treasure heap glows in the opening.
        using (var wall = new SKPath())
        {
            // Both rectangles have no height and serve only to give corner points; the wall
            // between them widens from 0.72 of s at the lid to 0.76 at the box.
            var top = R(cx, cy, s, 0.14f, 0.3f, 0.86f, 0.3f);
            var bottom = R(cx, cy, s, 0.12f, 0.48f, 0.88f, 0.48f);
            wall.AddPoly([new SKPoint(top.Left, top.Top), new SKPoint(top.Right, top.Top), new SKPoint(bottom.Right, bottom.Top), new SKPoint(bottom.Left, bottom.Top)], true);
            // The stroke is centred on the edge and the fill painted next covers its inner half,
            // so a width of o stays visible outside.
            using var ol = Draw.Stroke(Palette.Outline, o * 2);
            c.DrawPath(wall, ol);
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = Draw.Vertical(wall.Bounds, Palette.Darken(k.BodyShade, 0.5f), Palette.Darken(k.BodyShade, 0.25f));
            c.DrawPath(wall, p);
        }

        // The heap reaches down to v 0.56, but the box front drawn later starts at 0.46 and hides
        // its lower part.
        using (var mound = Shapes.Ellipse(R(cx, cy, s, 0.16f, 0.34f, 0.84f, 0.56f)))
        using (var m = new SKPaint { IsAntialias = true })
        {
            m.Shader = Draw.Vertical(mound.Bounds, SKColors.White, Palette.Gold300, Palette.Gold500);
            c.DrawPath(mound, m);
        }

        // Later pieces overlap earlier ones, and all come before the box so that its front covers
        // whatever hangs below the opening.
        IconPainter.Coin(c, cx - (s * 0.22f), cy - (s * 0.1f), s * 0.2f);
        IconPainter.Coin(c, cx + (s * 0.24f), cy - (s * 0.09f), s * 0.2f);
        IconPainter.Crystal(c, cx + (s * 0.04f), cy - (s * 0.17f), s * 0.24f);
        IconPainter.Heart(c, cx - (s * 0.08f), cy - (s * 0.07f), s * 0.17f);
        IconPainter.Coin(c, cx + (s * 0.1f), cy - (s * 0.04f), s * 0.17f);

        using var box = Shapes.RoundRect(R(cx, cy, s, 0.12f, 0.46f, 0.88f, 0.88f), s * 0.05f);
        Draw.Candy(c, box, body);
        Planks(c, R(cx, cy, s, 0.12f, 0.46f, 0.88f, 0.88f), k, s);
        BandsAndLock(c, cx, cy, s, k, band, false);

        // Sparkles around.
        foreach (var (u, v, r) in new[] { (0.14f, 0.2f, 0.05f), (0.86f, 0.16f, 0.04f), (0.8f, 0.42f, 0.03f), (0.22f, 0.04f, 0.035f), (0.6f, 0.03f, 0.03f) })
        {
            using var sp = Shapes.Sparkle(cx + ((u - 0.5f) * s), cy + ((v - 0.5f) * s), s * r, 0.2f);
            using var p = Draw.Fill(SKColors.White);
            c.DrawPath(sp, p);
        }
    }

    /// <summary>
    /// Outline, shadow and rim sizes all grow with s, so a chest keeps its proportions at any size.
    /// </summary>
    private static Draw.Look Look(float s, SKColor light, SKColor baseColor, SKColor shade, float o) =>
        Draw.Look.Of(light, baseColor, shade) with { OutlineWidth = o, ShadowBlur = s * 0.01f, ShadowDy = s * 0.012f, Rim = s * 0.02f };

    private static void GroundShadow(SKCanvas c, float cx, float cy, float s)
    {
        using var p = Draw.Fill(Palette.WithAlpha(Palette.Night900, 0.45f));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f);
        // The oval starts at v 0.84, above the box bottom at 0.88, so the chest covers its upper
        // part and appears to stand on it.
        c.DrawOval(R(cx, cy, s, 0.1f, 0.84f, 0.9f, 0.96f), p);
    }

    /// <summary>
    /// Builds a new path that the caller must dispose.
    /// </summary>
    private static SKPath LidPath(float cx, float cy, float s)
    {
        var r = R(cx, cy, s, 0.1f, 0.14f, 0.9f, 0.5f);
        var p = new SKPath();
        p.MoveTo(r.Left, r.Bottom);
        p.LineTo(r.Left, r.Top + (r.Height * 0.45f));
        // The control points lie above the rectangle, but the curve itself peaks about 0.02 of the
        // height below its top, so the dome just fills the rectangle.
        p.CubicTo(r.Left, r.Top - (r.Height * 0.12f), r.Right, r.Top - (r.Height * 0.12f), r.Right, r.Top + (r.Height * 0.45f));
        p.LineTo(r.Right, r.Bottom);
        p.Close();
        return p;
    }

    private static void Planks(SKCanvas c, SKRect box, ChestLook k, float s)
    {
        using var line = Draw.Stroke(Palette.WithAlpha(k.BodyShade, 0.8f), s * 0.008f);
        // Two lines at one and two thirds of the height split the box into three planks, here at v
        // 0.60 and 0.74.
        for (var i = 1; i < 3; i++)
        {
            var y = box.Top + (box.Height * i / 3f);
            c.DrawLine(box.Left + (s * 0.03f), y, box.Right - (s * 0.03f), y, line);
        }
    }

    private static void BandsAndLock(SKCanvas c, float cx, float cy, float s, ChestLook k, Draw.Look band, bool closed)
    {
        // Vertical bands follow the lid's dome: cut to the chest's outline.
        using var lid = LidPath(cx, cy, s);
        using var box = Shapes.RoundRect(R(cx, cy, s, 0.12f, 0.46f, 0.88f, 0.88f), s * 0.05f);
        // A closed chest cuts the bands to lid and box together, an opened one to the box alone.
        // The copy gives this variable its own path to dispose, separate from box.
        using var shape = closed ? lid.Op(box, SKPathOp.Union)! : new SKPath(box);
        foreach (var u in new[] { 0.2f, 0.8f })
        {
            // Runs from v 0.05 to 0.95, beyond the chest at both ends, so the intersection alone
            // shapes the band's ends to dome and base.
            using var rect = Shapes.RoundRect(R(cx, cy, s, u - 0.045f, 0.05f, u + 0.045f, 0.95f), s * 0.015f);
            using var vb = rect.Op(shape, SKPathOp.Intersect);
            // Op returns null when the path operation fails; that band is then left out.
            if (vb is not null)
            {
                Draw.Candy(c, vb, band with { Gloss = false });
            }
        }

        using var rim = Shapes.RoundRect(R(cx, cy, s, 0.09f, 0.44f, 0.91f, 0.52f), s * 0.03f);
        Draw.Candy(c, rim, band);
        for (var i = 0; i < k.Studs; i++)
        {
            // Spreads the studs evenly from u 0.3 to 0.7: four sit at 0.3, 0.433, 0.567 and 0.7.
            // Math.Max avoids a division by zero for a single stud.
            var u = 0.3f + (i * (0.4f / Math.Max(1, k.Studs - 1)));
            if (k.Studs == 2)
            {
                // A pair sits slightly closer in than the even spread would put it.
                u = i == 0 ? 0.32f : 0.68f;
            }

            using var stud = Shapes.Circle(cx + ((u - 0.5f) * s), cy + ((0.7f - 0.5f) * s), s * 0.025f);
            Draw.Candy(c, stud, band with { Gloss = false, OutlineWidth = s * 0.012f });
        }

        // Lock plate with a gem.
        var ly = closed ? 0.49f : 0.52f;
        using var plate = Shapes.RoundRect(R(cx, cy, s, 0.4f, ly - 0.05f, 0.6f, ly + 0.13f), s * 0.04f);
        Draw.Candy(c, plate, band);
        // The gem's centre, 0.04 below ly, is the middle of the plate, which runs from 0.05 above
        // ly to 0.13 below; for a closed chest that is v 0.53.
        IconPainter.Gem(c, cx, cy + ((ly + 0.04f - 0.5f) * s), s * 0.13f, k.GemLight, k.Gem, k.GemShade);
    }
}
