/*
 * Renders the store's pictures from the item list in liveops/store.json, together with a fixed set
 * of banners, badges and a panel. Run drives it: ConfigImages first copies what the art output
 * already provides, StoreItems then reads the items, and each one not copied is drawn with a
 * painter from Run's table or, failing that, from ByReward. FirstOffer adds the offer pictures and
 * uses Hourglass for one of them. The steps share ctx.Written, whose length at the start marks
 * where this run's entries begin, so drawing has to finish before the closing shrink and sheet
 * steps take their list from it.
 */
using System.Text.Json;
using SkiaSharp;
using Velmo.Tools.ArtGen.Art;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Store;

/// <summary>The store's pictures that content/liveops/store.json and inventory.json name: every store item's picture,
/// the summons banners, the first-purchase double and the extra-slots icon, the copies of the art verb's tabs,
/// resources, chests and bonus tiles under images/, and the first offer's banner, panel and badges under art/first_offer.</summary>
public sealed class StoreGenerator : IGenerator
{
    public const string FirstOfferFolder = "art/first_offer";
    private const int ItemSize = 384;

    public string Verb => "store";

    public string Description => "store items, banners and copies of the art verb's pictures under content/liveops/images, first-offer art under content/art/first_offer";

    /// <summary>
    /// Gives the store painters one common shape: a centre and a side length. A routine that needs
    /// more, such as a chest count or a typeface, is wrapped in a lambda that captures the extra
    /// value.
    /// </summary>
    private delegate void Painter(SKCanvas c, float cx, float cy, float s);

    public void Run(GenContext ctx)
    {
        var heading = ctx.Fonts.Heading;
        // Remembers how many entries ctx.Written already holds, so that Skip(first) below passes
        // over them. If this moved below a Draw call, that picture would be left out of the
        // shrinking and the sheet.
        var first = ctx.Written.Count;
        var named = ConfigImages.Named(ctx);
        var copied = ConfigImages.CopyFromArt(ctx, named);

        // Pictures made for a store item id; an item the table does not know is drawn from what it gives.
        var items = new Dictionary<string, (Painter Paint, SKColor Glow, float Halo, string What)>(StringComparer.Ordinal)
        {
            // Keys are compared ordinally with StoreItemInfo.Id, so case counts. An id that is a
            // JSON number matches by its raw text: the number 1841 finds the key "1841".
            ["coins_1000"] = (StorePainter.CoinPouch, Palette.Gold300, 0.5f, "a pouch of coins"),
            ["coins_5500"] = (StorePainter.CoinSack, Palette.Gold300, 0.7f, "a sack of coins"),
            ["coins_12000"] = (StorePainter.CoinChest, Palette.Gold300, 0.9f, "a chest brimming with coins"),
            ["crystals_100"] = (StorePainter.CrystalHandful, Palette.Sky200, 0.5f, "a handful of crystals"),
            ["crystals_550"] = (StorePainter.CrystalBag, Palette.Sky200, 0.7f, "a bag of crystals"),
            ["crystals_1200"] = (StorePainter.CrystalVault, Palette.Sky200, 0.9f, "a vault of crystals: a geode of tall shards"),
            ["energy_50"] = (StorePainter.EnergyDrink, Palette.Gold300, 0.5f, "an energy drink"),
            ["energy_150"] = (StorePainter.EnergyCrate, Palette.Gold300, 0.7f, "a crate of energy drinks"),
            ["energy_400"] = (StorePainter.EnergyReactor, Palette.Gold300, 0.9f, "an energy reactor: a big glowing battery"),
            ["offer_epic_chest"] = ((c, x, y, s) => StorePainter.ChestGroup(c, x, y, s, ChestPainter.Epic, 1), SKColor.Parse("#E3C9FF"), 1f, "welcome offer: one epic chest"),
            ["offer_crystals_300"] = (StorePainter.CrystalHeap, Palette.Sky200, 1f, "welcome offer: a heap of crystals"),
            ["offer_epic_chests"] = ((c, x, y, s) => StorePainter.ChestGroup(c, x, y, s, ChestPainter.Epic, 3), SKColor.Parse("#E3C9FF"), 1f, "welcome offer: three epic chests"),
            ["1841"] = ((c, x, y, s) => StorePainter.FourSlots(c, x, y, s, heading), Palette.Lavender300, 0.6f, "four extra card deck slots"),
            ["starfall_festival_chest"] = (StorePainter.StarfallChest, Palette.Sky200, 0.8f, "Starfall Festival: a night-blue chest under falling stars"),
            ["night_market_chest"] = (StorePainter.MarketBasket, Palette.Gold300, 0.8f, "Night Market Feast: a basket with a steaming bowl, buns and a lantern"),
            ["cocoa_hearts_chest"] = (StorePainter.CocoaHeartsBox, Palette.Pink200, 0.8f, "Cocoa Hearts: a heart-shaped box of chocolates"),
        };

        foreach (var item in StoreItems(ctx))
        {
            // An item without a Sprite carries an empty string and fails the first test, so it is
            // skipped here as well. A sprite in copied is left alone because drawing it would
            // target the path that was just filled from the art output.
            if (!item.Sprite.StartsWith("shop/", StringComparison.Ordinal) || copied.Contains(item.Sprite))
            {
                continue;
            }

            // ByReward runs only when the lookup misses, so its console notice appears just for
            // items the table lacks.
            var (paint, glow, halo, what) = items.TryGetValue(item.Id, out var known) ? known : ByReward(item);
            ctx.Draw($"{ConfigImages.ImagesFolder}/{item.Sprite}", ItemSize, ItemSize, $"store item `{item.Id}`: {what}", c =>
            {
                // Offers, the biggest packs and the event boxes shine with rays; the others only glow.
                StorePainter.Halo(c, ItemSize / 2f, ItemSize / 2f, ItemSize * 0.5f, glow, halo, halo >= 0.8f ? 14 : 0);
                // The side is 384 * 0.84 = 322.56, which leaves about 30 pixels free on each edge.
                // Painters that reach a little outside their square, as the falling-star tails do,
                // depend on that margin.
                paint(c, ItemSize / 2f, ItemSize / 2f, ItemSize * 0.84f);
            });
        }

        ctx.Draw($"{ConfigImages.ImagesFolder}/shop/first_purchase_double.png", ItemSize, ItemSize, "first purchase doubles: gold x2 burst on a pink ribbon",
            c => StorePainter.FirstPurchaseDouble(c, ItemSize / 2f, ItemSize / 2f, ItemSize * 0.96f, heading));
        ctx.Draw($"{ConfigImages.ImagesFolder}/resources/additional_slots.png", 256, 256, "extra card slots: a card frame with a plus",
            IconPainter.Centered(256, StorePainter.AdditionalSlot, 0.86f));
        // The scene receives the same width and height as the canvas, so the two pairs of numbers
        // have to change together.
        ctx.Draw($"{ConfigImages.ImagesFolder}/banners/starlight.png", 1000, 420, "Starlight summons: rare chest under falling silver stars", c => SceneArt.StarlightBanner(c, 1000, 420));
        ctx.Draw($"{ConfigImages.ImagesFolder}/banners/moonlit.png", 1000, 420, "Moonlit summons: epic chest before a pale moon", c => SceneArt.MoonlitBanner(c, 1000, 420));

        FirstOffer(ctx, heading);

        // Only what this run drew: the copies stay as the art verb wrote them.
        var drawn = ctx.Written.Skip(first).Select(w => w.RelativePath)
            .Where(p => !copied.Any(r => p == $"{ConfigImages.ImagesFolder}/{r}"))
            .Distinct().ToList();
        // The list holds each path once, because two items may name the same sprite and then draw
        // it twice. It is built after FirstOffer so that the offer pictures are shrunk and put on
        // the sheet too.
        var saved = Review.PalettePng.Shrink(ctx, drawn);
        Console.WriteLine($"store: {copied.Count} pictures copied from art/, palette PNGs saved {saved / 1024} KiB");
        Review.GroupSheet.Write(ctx, "store", drawn, 300, 7);
        ConfigImages.AppendArtIndex(ctx, FirstOfferFolder);
    }

    private static void FirstOffer(GenContext ctx, SKTypeface heading)
    {
        ctx.Draw($"{FirstOfferFolder}/first_offer_banner.png", 1000, 420, "first offer: welcome banner at the top of the offer panel and the store page (epic chest, gifts, crystals, coins)",
            c => SceneArt.WelcomeBanner(c, 1000, 420));
        ctx.Draw($"{FirstOfferFolder}/first_offer_background.png", 1080, 1600, "first offer: panel background (ribbon header for the title, window for the banner and items, plate for the timer)", c =>
            SceneArt.Panel(c, 1080, 1600, SceneArt.Welcome, (cc, x, y, s, i) =>
            {
                using var h = Shapes.Heart(x, y, s * 0.7f);
                // The index passed in by Panel alternates the colour: even hearts are pink, odd
                // ones gold.
                using var p = Draw.Fill(i % 2 == 0 ? Palette.Pink200 : Palette.Gold300);
                cc.DrawPath(h, p);
            }, 0.16f, 0.78f));
        ctx.Draw($"{FirstOfferFolder}/first_offer_badge.png", 256, 256, "first offer: badge on its hub tab and store cards (gold seal with a gift)", IconPainter.Centered(256, (c, x, y, s) =>
        {
            // The ribbon goes down first so that the burst hides its middle. The band reaches
            // 0.39s to each side, while the burst is only about 0.32s wide at that height, so the
            // ends still show.
            StorePainter.Ribbon(c, x, y + (s * 0.22f), s * 0.98f, s * 0.2f, IconPainter.LookFor(s, Palette.Pink400, Palette.Pink500, Palette.Pink700));
            StorePainter.Burst(c, x, y - (s * 0.02f), s * 0.4f, 18);
            using (var ring = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.6f), s * 0.014f))
            {
                ring.PathEffect = SKPathEffect.CreateDash([s * 0.03f, s * 0.02f], 0);
                c.DrawCircle(x, y - (s * 0.02f), s * 0.29f, ring);
            }

            IconPainter.GiftBox(c, x, y - (s * 0.04f), s * 0.46f, SKColor.Parse("#D9B8FF"), Palette.Violet500, Palette.Violet600);
            StorePainter.Sparkles(c, x, y, s, (-0.4f, -0.36f, 0.06f), (0.4f, -0.3f, 0.045f));
        }, 0.9f));
        ctx.Draw($"{FirstOfferFolder}/first_offer_last_chance.png", 256, 256, "first offer: the last-chance mark shown when its time is over (red seal with an hourglass)", IconPainter.Centered(256, (c, x, y, s) =>
        {
            // Burst uses a look it is given unchanged, so the gloss has to be switched off here;
            // only its default gold look does that by itself.
            StorePainter.Burst(c, x, y, s * 0.44f, 16, IconPainter.LookFor(s, SKColor.Parse("#FF8A9A"), Palette.Red500, Palette.Red600) with { Gloss = false });
            Hourglass(c, x, y, s * 0.5f);
            _ = heading;
        }, 0.9f));
    }

    /// <summary>A gold-framed hourglass with pink sand running down.</summary>
    private static void Hourglass(SKCanvas c, float cx, float cy, float s)
    {
        var gold = IconPainter.LookFor(s, Palette.Gold300, Palette.Gold500, Palette.Gold700);
        using var glass = new SKPath();
        // Traces the outline clockwise from the top left. The half-width is 0.28s at both ends and
        // narrows to 0.06s at the waist, and each curve mirrors its opposite, so a change to one
        // control point has to be repeated in the other three curves.
        glass.MoveTo(cx - (s * 0.28f), cy - (s * 0.36f));
        glass.LineTo(cx + (s * 0.28f), cy - (s * 0.36f));
        glass.CubicTo(cx + (s * 0.28f), cy - (s * 0.1f), cx + (s * 0.06f), cy - (s * 0.06f), cx + (s * 0.06f), cy);
        glass.CubicTo(cx + (s * 0.06f), cy + (s * 0.06f), cx + (s * 0.28f), cy + (s * 0.1f), cx + (s * 0.28f), cy + (s * 0.36f));
        glass.LineTo(cx - (s * 0.28f), cy + (s * 0.36f));
        glass.CubicTo(cx - (s * 0.28f), cy + (s * 0.1f), cx - (s * 0.06f), cy + (s * 0.06f), cx - (s * 0.06f), cy);
        glass.CubicTo(cx - (s * 0.06f), cy - (s * 0.06f), cx - (s * 0.28f), cy - (s * 0.1f), cx - (s * 0.28f), cy - (s * 0.36f));
        glass.Close();
        Draw.Candy(c, glass, IconPainter.LookFor(s, SKColors.White, Palette.Sky200, SKColor.Parse("#8FB8E0")) with { ShadowDy = 0, ShadowBlur = 0 });
        c.Save();
        // The sand shapes are plain and wider than the glass; this clip gives them the curved
        // walls. It has to be lifted before the end bars are drawn, or they would be cut off at
        // the glass.
        c.ClipPath(glass, SKClipOperation.Intersect, true);
        using (var sand = Draw.Fill(Palette.Pink400))
        {
            c.DrawRect(cx - (s * 0.3f), cy - (s * 0.2f), s * 0.6f, s * 0.2f, sand);
            using var heap = new SKPath();
            // The curve's control point lies at 0.08s, but a quadratic only goes halfway to it, so
            // the heap crests at 0.22s. The falling stream ends at 0.28s, inside the heap, which
            // leaves no gap between them.
            heap.MoveTo(cx - (s * 0.3f), cy + (s * 0.36f));
            heap.QuadTo(cx, cy + (s * 0.08f), cx + (s * 0.3f), cy + (s * 0.36f));
            heap.Close();
            c.DrawPath(heap, sand);
            c.DrawRect(cx - (s * 0.015f), cy - (s * 0.02f), s * 0.03f, s * 0.3f, sand);
        }

        c.Restore();
        // Each bar covers 0.34s to 0.46s from the centre and so laps over the glass rim at 0.36s.
        foreach (var y in new[] { cy - (s * 0.4f), cy + (s * 0.4f) })
        {
            using var bar = Shapes.RoundRect(new SKRect(cx - (s * 0.36f), y - (s * 0.06f), cx + (s * 0.36f), y + (s * 0.06f)), s * 0.04f);
            Draw.Candy(c, bar, gold);
        }
    }

    /// <summary>
    /// Holds plain strings and numbers, so the list stays usable after StoreItems has disposed its
    /// JsonDocument.
    /// </summary>
    private sealed record StoreItemInfo(string Id, string Sprite, string RewardItem, int RewardCount);

    private static List<StoreItemInfo> StoreItems(GenContext ctx)
    {
        // A missing or malformed file throws and stops the run, whereas a document without
        // StoreItem gives an empty list, and only the fixed pictures are drawn.
        using var doc = JsonDocument.Parse(File.ReadAllText(ctx.ContentPath("liveops/store.json")));
        var list = new List<StoreItemInfo>();
        if (!doc.RootElement.TryGetProperty("StoreItem", out var items))
        {
            return list;
        }

        foreach (var it in items.EnumerateArray())
        {
            // Id is required: GetProperty throws when it is absent. A number keeps its raw text
            // and a null becomes an empty string.
            var id = it.GetProperty("Id") is var idEl && idEl.ValueKind == JsonValueKind.Number ? idEl.GetRawText() : idEl.GetString() ?? "";
            var sprite = it.TryGetProperty("Sprite", out var sp) ? sp.GetString() ?? "" : "";
            var reward = "";
            var count = 0;
            // Only the first entry of Reward.Items is kept, and the length check protects ri[0]. A
            // missing Count means 1; an item with no reward keeps an empty name and a count of 0.
            if (it.TryGetProperty("Reward", out var r) && r.TryGetProperty("Items", out var ri) && ri.GetArrayLength() > 0)
            {
                reward = ri[0].GetProperty("Item").GetString() ?? "";
                count = ri[0].TryGetProperty("Count", out var cnt) ? cnt.GetInt32() : 1;
            }

            list.Add(new StoreItemInfo(id, sprite, reward, count));
        }

        return list;
    }

    /// <summary>The picture of an item the table does not name, from what it gives.</summary>
    private static (Painter, SKColor, float, string) ByReward(StoreItemInfo item)
    {
        Console.WriteLine($"store: {item.Id} has no picture of its own yet; drawing it from its reward {item.RewardItem}");
        var r = item.RewardItem;
        // The tests run in order and the first word found wins, so a reward whose name held both
        // "coin" and "crystal" would be drawn as coins.
        if (r.Contains("coin", StringComparison.OrdinalIgnoreCase))
        {
            // The limits are inclusive: 5000 coins give the sack, 4999 the pouch. The halo of 0.7
            // stays under the 0.8 at which Run adds rays.
            return (item.RewardCount >= 5000 ? StorePainter.CoinSack : StorePainter.CoinPouch, Palette.Gold300, 0.7f, $"{item.RewardCount} coins");
        }

        if (r.Contains("crystal", StringComparison.OrdinalIgnoreCase))
        {
            return (item.RewardCount >= 500 ? StorePainter.CrystalBag : StorePainter.CrystalHandful, Palette.Sky200, 0.7f, $"{item.RewardCount} crystals");
        }

        if (r.Contains("energy", StringComparison.OrdinalIgnoreCase))
        {
            return (item.RewardCount >= 100 ? StorePainter.EnergyCrate : StorePainter.EnergyDrink, Palette.Gold300, 0.7f, $"{item.RewardCount} energy");
        }

        if (r.Contains("slot", StringComparison.OrdinalIgnoreCase))
        {
            return (StorePainter.AdditionalSlot, Palette.Lavender300, 0.6f, "extra card slots");
        }

        // Whatever matched no word above ends here as a chest, including an empty reward name,
        // which gets the common look.
        var look = r.Contains("epic", StringComparison.OrdinalIgnoreCase) ? ChestPainter.Epic : r.Contains("rare", StringComparison.OrdinalIgnoreCase) ? ChestPainter.Rare : ChestPainter.Common;
        // A count of 2 still shows one chest, because ChestGroup has only a single and a
        // three-chest layout. The halo of 0.8 is just enough for rays.
        return ((c, x, y, s) => StorePainter.ChestGroup(c, x, y, s, look, item.RewardCount >= 3 ? 3 : 1), SKColor.Parse("#E3C9FF"), 0.8f, $"{item.RewardCount} x {r}");
    }
}
