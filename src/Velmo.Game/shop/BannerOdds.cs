using System.Globalization;
using System.Text;
using Velmo.LootboxModule;

namespace Velmo.ShopModule;

/// <summary>
/// What a banner's chest holds and the odds of each kind of reward, read from the lootbox drop table: a chest draws
/// one reward from each block of its rows, each row by its weight within the block.
/// </summary>
public static class BannerOdds
{
    /// <summary>One block's rewards with their chances (0 to 1), heaviest first; "nothing" rows count in the sum only.</summary>
    public static List<List<(string Kind, float Chance)>> Blocks(IReadOnlyList<LootboxItemData> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var blocks = new List<List<(string, float)>>();
        foreach (var block in rows.GroupBy(r => r.BlockNumber))
        {
            var total = block.Sum(r => Math.Max(0f, r.Koef));
            if (total <= 0f)
            {
                continue;
            }
            blocks.Add([.. block
                .Where(r => r.ItemId != "0" && r.Koef > 0f)
                .GroupBy(r => KindName(r.ItemId))
                .Select(g => (g.Key, g.Sum(r => r.Koef) / total))
                .OrderByDescending(k => k.Item2)]);
        }
        return blocks;
    }

    /// <summary>The one line under a banner: "Each chest: 2 girl cards + coins or energy".</summary>
    public static string Contents(IReadOnlyList<LootboxItemData> rows)
    {
        var blocks = Blocks(rows);
        if (blocks.Count == 0)
        {
            return string.Empty;
        }
        var cards = blocks.Count(b => b.Count > 0 && b.All(k => IsCard(k.Kind)));
        var others = blocks.Where(b => !(b.Count > 0 && b.All(k => IsCard(k.Kind)))).Select(b => string.Join(" or ", b.Select(k => Plural(k.Kind)))).Where(t => t.Length > 0).ToList();
        var parts = new List<string>();
        if (cards > 0)
        {
            parts.Add(cards == 1 ? "1 girl card" : $"{cards} girl cards");
        }
        parts.AddRange(others);
        return "Each chest: " + string.Join(" + ", parts);
    }

    /// <summary>The odds panel's text: one line per reward a chest draws, each kind with its chance in whole or tenth percents.</summary>
    public static string Text(IReadOnlyList<LootboxItemData> rows)
    {
        var text = new StringBuilder();
        var n = 0;
        foreach (var block in Blocks(rows))
        {
            n++;
            text.Append(CultureInfo.InvariantCulture, $"Reward {n}: ");
            text.AppendJoin(" · ", block.Select(k => $"{k.Kind} {Percent(k.Chance)}"));
            var nothing = 1f - block.Sum(k => k.Chance);
            if (nothing > 0.0005f)
            {
                text.Append(CultureInfo.InvariantCulture, $" · nothing {Percent(nothing)}");
            }
            text.Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>"8%", "2.5%", "0.1%": a chance as the odds panel shows it.</summary>
    public static string Percent(float chance)
    {
        var value = Math.Round(chance * 100.0, 1);
        return value.ToString(value == Math.Floor(value) ? "0" : "0.0", CultureInfo.InvariantCulture) + "%";
    }

    private static bool IsCard(string kind) => kind.EndsWith(" card", StringComparison.Ordinal);

    private static string Plural(string kind) => kind switch
    {
        "Coins" => "coins",
        "Crystals" => "crystals",
        "Energy" => "energy",
        _ => kind.ToLowerInvariant(),
    };

    /// <summary>A drop-table id as a player reads it.</summary>
    public static string KindName(string itemId) => itemId switch
    {
        LootboxManager.GIRL_CARD_RARITY_1 => "Common card",
        LootboxManager.GIRL_CARD_RARITY_2 => "Rare card",
        LootboxManager.GIRL_CARD_RARITY_3 => "Epic card",
        "Coins" or "Crystals" or "Energy" => itemId,
        // A girl's own id: her card.
        _ => "Girl card",
    };
}
