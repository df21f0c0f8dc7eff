/*
 * Draws one tall picture that shows the generated kit in use, so that colours, type, stretched
 * borders and icons can be checked together. Run opens a Kit, which loads and caches the pictures,
 * and hands Sheet to the context as the drawing callback. Sheet paints from the top down at fixed
 * pixel positions, where later calls cover earlier ones, and ends with BootMock. WriteBootPreview
 * reuses BootMock at full size with a Kit of its own. The pictures and their slice files must
 * exist under the content folder before either entry point runs, because a picture that cannot be
 * decoded stops the drawing with an exception.
 */
using System.Text.Json;
using SkiaSharp;
using Velmo.Tools.ArtGen.Art;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Ui;

/// <summary>Renders content/ui/sample_sheet.png: palette, type scale and the kit as views use it, stretched
/// through the committed .slice.json borders, plus a boot screen mock-up. Run after ui, boot and art.</summary>
public sealed class SampleSheetGenerator : IGenerator
{
    public string Verb => "sheet";

    public string Description => "style sample sheet content/ui/sample_sheet.png (reads the generated kit)";

    /// <summary>
    /// Sheet places its pieces at fixed pixels, so a new section needs H raised by hand. The lowest
    /// piece now is the boot mock-up, which ends at 2400 + 640 = 3040.
    /// </summary>
    private const int W = 1800, H = 3100;

    public void Run(GenContext ctx)
    {
        var kit = new Kit(ctx);
        // The callback captures kit, so it has to run before the finally block disposes the cached
        // images. The block also frees them when a missing picture makes the drawing throw.
        try
        {
            ctx.Draw("ui/sample_sheet.png", W, H, "style sample sheet: palette, type, kit, icons", c => Sheet(c, ctx, kit));
        }
        finally
        {
            kit.Dispose();
        }
    }

    private static void Sheet(SKCanvas c, GenContext ctx, Kit kit)
    {
        var f = ctx.Fonts;
        using (var bg = new SKPaint())
        {
            bg.Shader = Draw.Vertical(new SKRect(0, 0, W, H), Palette.Night900, Palette.Night800, Palette.Plum700);
            c.DrawRect(0, 0, W, H, bg);
        }

        Draw.Text(c, "Velmo \u2014 style sheet", f.Heading, 84, 60, 120, Palette.Gold300, Palette.Outline, 9, 6, SKTextAlign.Left);
        Draw.Text(c, "Bright candy pieces on a plum night, warm pink and gold accents, thick friendly outlines.",
            f.BodyBold, 30, 62, 172, Palette.Lavender300, align: SKTextAlign.Left);

        // Palette.
        Section(c, f, "Palette", 250);
        var sw = 190f;
        for (var i = 0; i < Palette.Swatches.Length; i++)
        {
            var (name, color, _) = Palette.Swatches[i];
            // Nine swatches to a row: i = 10 lands in column 1 of row 1, at x = 250 and y = 440.
            // Three rows fit; a 28th swatch would start at y = 740 and run into the "Type scale"
            // heading at 770.
            var x = 60 + (i % 9 * sw);
            var y = 290 + (i / 9 * 150);
            using (var p = Draw.Fill(color))
            {
                c.DrawRoundRect(new SKRect(x, y, x + 170, y + 80), 20, 20, p);
            }

            using (var o = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.25f), 2))
            {
                c.DrawRoundRect(new SKRect(x, y, x + 170, y + 80), 20, 20, o);
            }

            Draw.Text(c, name, f.BodyExtraBold, 20, x + 4, y + 106, Palette.Cream, align: SKTextAlign.Left);
            Draw.Text(c, Palette.Hex(color), f.BodyBold, 18, x + 4, y + 130, Palette.Lavender300, align: SKTextAlign.Left);
        }

        // Type scale on a light panel.
        Section(c, f, "Type scale", 770);
        kit.Nine(c, "ui/panels/panel_light.png", new SKRect(60, 800, 1000, 1260));
        var ty = 880f;
        foreach (var (face, size, sample, label) in new (SKTypeface, float, string, string)[]
                 {
                     (f.Heading, 72, "Level 12", "Display \u2014 Fredoka Bold 72"),
                     (f.Heading, 52, "Daily Reward", "Title \u2014 Fredoka Bold 52"),
                     (f.HeadingSemiBold, 40, "12,500  x3  -37", "Number \u2014 Fredoka SemiBold 40"),
                     (f.BodyExtraBold, 30, "Tap the chest to open it!", "Button \u2014 Nunito ExtraBold 30"),
                     (f.BodyBold, 28, "Mia sent you a new photo.", "Body \u2014 Nunito Bold 28"),
                     (f.Body, 24, "Energy refills one point every few minutes.", "Caption \u2014 Nunito Regular 24"),
                 })
        {
            Draw.Text(c, sample, face, size, 110, ty, Palette.Ink, align: SKTextAlign.Left);
            Draw.Text(c, label, f.BodyBold, 18, 960, ty, Palette.Violet500, align: SKTextAlign.Right);
            // The step shrinks with the size of the line just drawn: 72 moves down 69.6, 24 only
            // 43.2. The last sample sits at about 1152, inside the panel that ends at 1260, so an
            // added line has to fit in what remains.
            ty += size * 0.55f + 30;
        }

        // Headline on dark with outline, as popups use it.
        kit.Nine(c, "ui/panels/panel_dark.png", new SKRect(1040, 800, 1740, 1260));
        // Drawn after the dark panel because it straddles the panel's top edge: the ribbon spans
        // 770 to 880 and the panel starts at 800.
        kit.Nine(c, "ui/panels/ribbon_pink.png", new SKRect(1110, 770, 1670, 880));
        Draw.Text(c, "YOU WON!", f.Heading, 50, 1390, 836, SKColors.White, Palette.Outline, 6, 3);
        Draw.Text(c, "Level 13", f.Heading, 84, 1390, 980, Palette.Gold300, Palette.Outline, 8, 5);
        Draw.Text(c, "Outlined heading on dark", f.BodyBold, 24, 1390, 1030, Palette.Lavender300);
        kit.Icon(c, "art/resources/coins.png", 1120, 1080, 110);
        Draw.Text(c, "x2,500", f.Heading, 56, 1245, 1155, SKColors.White, Palette.Outline, 6, 3, SKTextAlign.Left);
        kit.Icon(c, "art/resources/crystals.png", 1470, 1080, 110);
        Draw.Text(c, "x40", f.Heading, 56, 1590, 1155, SKColors.White, Palette.Outline, 6, 3, SKTextAlign.Left);

        // Buttons: every colour in its three looks, stretched to a typical size.
        Section(c, f, "Buttons (normal, pressed, disabled)", 1330);
        // Paired by index with Hue.ButtonHues, so a sixth hue without a sixth label would throw in
        // the loop below.
        string[] labels = ["PLAY", "CLAIM", "UPGRADE", "OPEN", "CHAT"];
        var hues = Hue.ButtonHues;
        for (var i = 0; i < hues.Length; i++)
        {
            var x = 60 + (i * 340f);
            for (var s = 0; s < 3; s++)
            {
                // The suffix completes the file name, so mint with s = 1 reads
                // button_mint_pressed.png. Row 0 has no suffix.
                var suffix = s switch { 0 => "", 1 => "_pressed", _ => "_disabled" };
                var y = 1370 + (s * 130f);
                kit.Nine(c, $"ui/buttons/button_{hues[i].Name}{suffix}.png", new SKRect(x, y, x + 310, y + 116));
                // Moves the label down with the pressed face. RaisedBody lowers the face by 0.6 of
                // the lip, which is 8.4 for its default lip of 14.
                var dy = s == 1 ? 8 : 0;
                var textColor = s == 2 ? Palette.Lavender100 : SKColors.White;
                Draw.Text(c, labels[i], f.Heading, 42, x + 155, y + 70 + dy, textColor, hues[i].Outline, 5, 0);
            }
        }

        // Tabs, bars, toggles, close.
        Section(c, f, "Tabs, bars, badges, toggles", 1790);
        // Drawn before the tabs, which reach down to 1930 and so cover the top 6 pixels of the
        // bar.
        kit.Nine(c, "ui/tabs/tab_bar.png", new SKRect(60, 1924, 900, 1950));
        string[] tabIcons = ["art/tabs/tab_event.png", "art/tabs/tab_banners.png", "art/tabs/tab_coins.png", "art/tabs/tab_crystals.png", "art/tabs/tab_energy.png"];
        for (var i = 0; i < tabIcons.Length; i++)
        {
            var x = 60 + (i * 168f);
            var active = i == 1;
            kit.Nine(c, active ? "ui/tabs/tab_active.png" : "ui/tabs/tab_inactive.png", new SKRect(x, 1830, x + 160, 1930));
            kit.Icon(c, tabIcons[i], x + 40, active ? 1836 : 1848, active ? 80 : 70);
        }

        var barY = 1990f;
        float[] fills = [0.85f, 0.55f, 0.3f, 0.12f];
        string[] barHues = ["mint", "gold", "pink", "red"];
        for (var i = 0; i < fills.Length; i++)
        {
            var y = barY + (i * 70f);
            var r = new SKRect(60, y, 620, y + 52);
            kit.Nine(c, "ui/bars/bar_back.png", r);
            // The fill sits 8 pixels inside the track on each side, which leaves 544 of 560 to
            // share out: 0.85 gives 462.4. The floor of 40 keeps a tiny fraction from squeezing
            // the end caps together; it takes over below about 0.074, so none of the current
            // values reach it.
            var fillW = Math.Max(40f, (r.Width - 16) * fills[i]);
            kit.Nine(c, $"ui/bars/bar_fill_{barHues[i]}.png", new SKRect(r.Left + 8, r.Top + 8, r.Left + 8 + fillW, r.Bottom - 8));
            // The cast drops the fraction, so 0.12 of 20 is 2.4 and prints as 2/20.
            Draw.Text(c, $"{(int)(fills[i] * 20)}/20", f.Heading, 30, r.MidX, r.Top + 37, SKColors.White, Palette.Outline, 4);
        }

        kit.Nine(c, "ui/badges/badge_pill_dark.png", new SKRect(700, 1990, 980, 2058));
        // Drawn over the pill and centred on its height (1976 + 48 = 1990 + 34 = 2024), starting
        // 20 pixels to its left so that it overhangs the end. The two pills below repeat these
        // offsets.
        kit.Icon(c, "art/resources/energy.png", 680, 1976, 96);
        Draw.Text(c, "25/30", f.Heading, 36, 850, 2038, SKColors.White, Palette.Outline, 4);
        kit.Nine(c, "ui/badges/badge_pill_dark.png", new SKRect(700, 2080, 980, 2148));
        kit.Icon(c, "art/resources/coins.png", 680, 2066, 96);
        Draw.Text(c, "12,500", f.Heading, 36, 850, 2128, SKColors.White, Palette.Outline, 4);
        kit.Nine(c, "ui/badges/badge_pill_dark.png", new SKRect(700, 2170, 980, 2238));
        kit.Icon(c, "art/resources/crystals.png", 680, 2156, 96);
        Draw.Text(c, "340", f.Heading, 36, 850, 2218, SKColors.White, Palette.Outline, 4);

        kit.Icon(c, "ui/badges/badge_dot.png", 1000, 1830, 56);
        kit.Nine(c, "ui/badges/badge_count.png", new SKRect(1070, 1830, 1150, 1886));
        Draw.Text(c, "12", f.Heading, 28, 1110, 1868, SKColors.White);
        kit.Icon(c, "ui/badges/badge_burst.png", 1180, 1800, 130);
        Draw.Text(c, "x2", f.Heading, 48, 1245, 1880, SKColors.White, Palette.Outline, 5);
        kit.Icon(c, "ui/badges/badge_star.png", 1330, 1808, 112);
        Draw.Text(c, "5", f.Heading, 40, 1386, 1882, SKColors.White, Palette.Outline, 5);
        kit.Icon(c, "ui/badges/badge_level.png", 1450, 1806, 116);
        Draw.Text(c, "13", f.Heading, 42, 1508, 1880, SKColors.White, Palette.Outline, 5);
        kit.Icon(c, "ui/buttons/button_close.png", 1600, 1808, 112);
        kit.Icon(c, "ui/toggle/toggle_on.png", 1000, 1940, 144);
        kit.Icon(c, "ui/toggle/toggle_off.png", 1160, 1940, 144);
        kit.Icon(c, "ui/toggle/icon_sound_on.png", 1330, 1924, 100);
        kit.Icon(c, "ui/toggle/icon_sound_off.png", 1440, 1924, 100);
        kit.Icon(c, "ui/buttons/button_round_violet.png", 1560, 1920, 110);
        // Goes on top of the round button drawn just before it, so the two calls must keep this
        // order.
        kit.Icon(c, "art/icons/icon_settings.png", 1580, 1936, 70);

        // Frames with cards.
        string[] frames = ["frame_common", "frame_rare", "frame_epic", "frame_gold"];
        for (var i = 0; i < frames.Length; i++)
        {
            var x = 1000 + (i * 195f);
            var r = new SKRect(x, 2070, x + 180, 2300);
            using (var p = new SKPaint { IsAntialias = true })
            {
                p.Shader = Draw.Vertical(r, Palette.Violet500, Palette.Pink500);
                c.DrawRoundRect(KitPainter.Inset(r, 14), 20, 20, p);
            }

            kit.Icon(c, "art/icons/icon_heart.png", r.MidX - 40, r.MidY - 50, 80);
            // The frame comes after the card and icon so that its border hides the edge of the
            // gradient, which is inset by 14 pixels.
            kit.Nine(c, $"ui/frames/{frames[i]}.png", r);
            // Cuts the six characters of "frame_", so "frame_rare" is labelled RARE. A name with
            // another prefix would be cut wrongly.
            Draw.Text(c, frames[i][6..].ToUpperInvariant(), f.BodyExtraBold, 20, r.MidX, r.Bottom - 28, SKColors.White, Palette.Outline, 3);
        }

        // Icons row.
        Section(c, f, "Icons", 2360);
        Draw.Text(c, "Inline sprites in text", f.BodyBold, 24, 60, 2720, Palette.Lavender300, align: SKTextAlign.Left);
        string[] icons =
        [
            "art/resources/coins.png", "art/resources/crystals.png", "art/resources/energy.png", "art/resources/ostrel_coin.png",
            "art/tiles/tile_bomb.png", "art/tiles/tile_power_up.png", "art/tiles/tile_shuffle.png", "art/tiles/tile_spin_plus.png",
            "art/icons/icon_messenger.png", "art/icons/icon_deck.png", "art/tabs/tab_gallery.png", "art/tabs/tab_first_offer.png",
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            // Six icons to a row: i = 7 goes to x = 220, y = 2560. A third row would start at
            // 2720, on top of the caption and the inset panel.
            kit.Icon(c, icons[i], 60 + (i % 6 * 160f), 2400 + (i / 6 * 160f), 128);
        }

        // Inline sprites in a sentence.
        kit.Nine(c, "ui/panels/panel_inset.png", new SKRect(60, 2740, 1000, 2840));
        Draw.Text(c, "Roll costs 1", f.BodyExtraBold, 34, 90, 2802, Palette.Cream, align: SKTextAlign.Left);
        // The sprite positions in this sentence are set by hand, not measured from the text, so a
        // change of wording, font or size means moving whatever follows it.
        kit.Icon(c, "art/emoji/EmojiEnergySmall.png", 300, 2768, 48);
        Draw.Text(c, "\u2022  Starter pack 4.99", f.BodyExtraBold, 34, 358, 2802, Palette.Cream, align: SKTextAlign.Left);
        kit.Icon(c, "art/emoji/EmojiOstrelCoins.png", 682, 2768, 48);

        BootMock(c, f, kit, new SKRect(1140, 2400, 1140 + 360, 2400 + 640));
    }

    /// <summary>The boot screen as the game lays it out, at a third of its size.</summary>
    private static void BootMock(SKCanvas c, Fonts f, Kit kit, SKRect r)
    {
        c.Save();
        // Only the width sets the scale, so r must keep the 1080 by 1920 proportions. For the
        // sheet 360 / 1080 gives one third, and 1920 becomes exactly 640; a shorter r would have
        // its bottom clipped.
        var scale = r.Width / 1080f;
        // The clip is set before the translate and scale, so r and the corner radius of 24 are in
        // the caller's pixels. What follows, up to Restore, uses the 1080 by 1920 layout.
        c.ClipRoundRect(new SKRoundRect(r, 24), SKClipOperation.Intersect, true);
        c.Translate(r.Left, r.Top);
        c.Scale(scale);
        kit.Image(c, "ui/boot/boot_background.png", new SKRect(0, 0, 1080, 1920));
        kit.Image(c, "ui/boot/logo.png", new SKRect(60, 560, 1020, 1040));
        var bar = new SKRect(190, 1720, 890, 1780);
        kit.Nine(c, "ui/bars/bar_back.png", bar);
        // The 0.75 fill and the "3/4" in the text below are separate literals and have to be
        // changed together.
        kit.Nine(c, "ui/bars/bar_fill_pink.png", new SKRect(bar.Left + 8, bar.Top + 8, bar.Left + 8 + ((bar.Width - 16) * 0.75f), bar.Bottom - 8));
        Draw.Text(c, "Loading\u2026 3/4", f.BodyExtraBold, 40, 540, 1850, Palette.Cream, Palette.Outline, 5, 3);
        c.Restore();
        // Runs after Restore, because the caption lies above r, outside the clip, and is sized in
        // sheet pixels. The full-size preview has a scale of 1 and skips it, as the caption would
        // fall off the top of the bitmap.
        if (scale < 1f)
        {
            Draw.Text(c, "Boot screen (1/3 size)", f.BodyBold, 22, r.Left, r.Top - 14, Palette.Lavender300, align: SKTextAlign.Left);
        }
    }

    /// <summary>The boot screen at full size, for review (out/boot-preview.png, not committed).</summary>
    public static void WriteBootPreview(GenContext ctx)
    {
        // Declared first so that it is disposed last, after the render that reads its images.
        using var kit = new Kit(ctx);
        using var bmp = GenContext.Render(1080, 1920, c => BootMock(c, ctx.Fonts, kit, new SKRect(0, 0, 1080, 1920)));
        var path = Path.Combine(ctx.RepoRoot, "out", "boot-preview.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces any earlier preview; the folder is created above because File.Create does not
        // make it.
        using var file = File.Create(path);
        data.SaveTo(file);
        Console.WriteLine("contact: boot screen -> out/boot-preview.png");
    }

    /// <summary>
    /// Draws just the heading. The caller places the content itself, as with "Palette" at 250 and
    /// its swatches from 290, so moving a section means changing both.
    /// </summary>
    private static void Section(SKCanvas c, Fonts f, string title, float y)
    {
        Draw.Text(c, title, f.HeadingSemiBold, 40, 60, y, Palette.Pink400, align: SKTextAlign.Left);
    }

    /// <summary>Loads kit pictures and their slice borders from content/.</summary>
    private sealed class Kit(GenContext ctx) : IDisposable
    {
        private readonly Dictionary<string, SKImage> _images = [];

        /// <summary>
        /// Decodes a picture on first use and answers later calls from the cache. The cache owns
        /// the image, so callers must not dispose it.
        /// </summary>
        private SKImage Load(string rel)
        {
            if (!_images.TryGetValue(rel, out var img))
            {
                using var bmp = SKBitmap.Decode(ctx.ContentPath(rel)) ?? throw new FileNotFoundException(rel);
                img = SKImage.FromBitmap(bmp);
                _images[rel] = img;
            }

            return img;
        }

        public void Nine(SKCanvas c, string rel, SKRect dst)
        {
            var img = Load(rel);
            // Swaps the four characters of ".png" for the slice suffix, so panel_light.png is read
            // with panel_light.slice.json. The JSON is parsed on every call; only pictures are
            // cached.
            var json = ctx.ContentPath(rel)[..^4] + ".slice.json";
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var s = doc.RootElement;
            // The file stores each border as a distance from its own edge, while the centre needs
            // coordinates. For an image 100 wide with left and right of 30, the centre runs from
            // 30 to 70. Corners outside it keep their size and the rest stretches.
            var center = new SKRectI(s.GetProperty("left").GetInt32(), s.GetProperty("top").GetInt32(),
                img.Width - s.GetProperty("right").GetInt32(), img.Height - s.GetProperty("bottom").GetInt32());
            c.DrawImageNinePatch(img, center, dst, SKFilterMode.Linear);
        }

        public void Icon(SKCanvas c, string rel, float x, float y, float size)
        {
            var img = Load(rel);
            // Fits the longer side to size and keeps the proportions: 200 by 100 at size 110
            // becomes 110 by 55. The result hangs from the top-left corner x, y and is not centred
            // in the square.
            var k = size / Math.Max(img.Width, img.Height);
            Image(c, rel, new SKRect(x, y, x + (img.Width * k), y + (img.Height * k)));
        }

        /// <summary>
        /// Stretches to dst without keeping proportions, which is why Icon works out its own
        /// rectangle first. Mipmaps keep large pictures smooth when they are drawn small.
        /// </summary>
        public void Image(SKCanvas c, string rel, SKRect dst) =>
            c.DrawImage(Load(rel), dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));

        /// <summary>
        /// The cache is not emptied, so the Kit must not draw again after this.
        /// </summary>
        public void Dispose()
        {
            foreach (var i in _images.Values)
            {
                i.Dispose();
            }
        }
    }
}
