using System.Globalization;
using System.Text.Json;
using Velmo.Contracts.LiveOps;

namespace Velmo.Server.LiveOps;

/// <summary>
/// What the game may grant the player itself, as the configuration implies it. The game adds only its three
/// resources on its own; every other item comes from a purchase, which the service grants itself. A client-sent
/// addition names its reason, and every reason but regeneration must be explained by an event the service saw
/// itself, which earns a credit the addition then uses up:
/// <list type="bullet">
/// <item>"energy": regeneration; per change at most the energy bar, per hour and per day at most that time's
/// regeneration plus one bar;</item>
/// <item>"board": a landing bonus; each roll the service saw paid (energy removed, <c>EnergyPerStep</c> a roll)
/// pays for one, of at most the largest bonus tile of that resource, and one board (dealt at each level change)
/// holds at most one tile of each configured bonus;</item>
/// <item>"enemy": the coins of enemies the player's level rises defeated (a rise needs a roll paid since the last
/// one);</item>
/// <item>"lootbox": contents of lootboxes the service saw given (a lootbox enemy defeated, lootboxes bought or claimed
/// free, an event chest bought), at most each box kind's largest draw per resource;</item>
/// <item>"rung": an event rung, once per rung, while its event runs on the service's clock, at most the rung's count
/// (as crystals, rarity × count × 10, only once the player spent the coins of the event girl's promotions to level 15);</item>
/// <item>"banner": a free banner claim's resource, after the claim op the service accepted once per cool-down;</item>
/// <item>"tutorial": the coins the tutorial tops up for its promotion, once per profile.</item>
/// </list>
/// Energy granted as a reward (any reason but regeneration) is bounded per hour and per day by the energy the player
/// got otherwise in that time (regeneration, purchases), at least a bar: reward energy pays for rolls, and rolls for
/// more rewards, so without it a client could roll for ever. Credits are redeemable for a day; a profile restart
/// starts them afresh. Removals (spending) are not limited.
/// </summary>
public sealed class ClientGrantRules
{
    // The reasons the game names (also the ledger reasons of its additions).
    public const string ENERGY = GrantReason.ENERGY;
    public const string BOARD = GrantReason.BOARD;
    public const string ENEMY = GrantReason.ENEMY;
    public const string LOOTBOX = GrantReason.LOOTBOX;
    public const string RUNG = GrantReason.RUNG;
    public const string BANNER = GrantReason.BANNER;
    public const string TUTORIAL = GrantReason.TUTORIAL;

    /// <summary>The ledger reason of a level op: its kind.</summary>
    public const string LEVEL = ProfileOp.SET_LEVEL;

    /// <summary>The ledger reason of a roll's credit (the energy it paid).</summary>
    public const string ROLL = "roll";

    /// <summary>The ledger reason of the event points a lootbox may bring (rarity × girl cards, at most).</summary>
    public const string POINTS = "points";

    /// <summary>The ledger reason of an accepted free banner claim: the op's kind.</summary>
    public const string CLAIM = ProfileOp.CLAIM;

    /// <summary>How long a credit stays redeemable: the bound of a day.</summary>
    public static readonly TimeSpan CreditWindow = TimeSpan.FromDays(1);

    private static readonly string[] Resources = ["Coins", "Crystals", "Energy"];

    // Used when the configuration does not say: the shipped balance (content/liveops/common.json).
    private const int DEFAULT_RESTORE_SECONDS = 120;
    private const int DEFAULT_RESTORE_AMOUNT = 1;
    private const int DEFAULT_ENERGY_LIMIT = 50;
    private const int DEFAULT_ENERGY_PER_STEP = 1;

    /// <summary>A girl at this level turns every rung of her event into crystals (rarity × count × 10).</summary>
    private const int EVENT_GIRL_CRYSTAL_LEVEL = 15;

    private const int EVENT_GIRL_CRYSTAL_LEVEL_FACTOR = 10;

    /// <summary>The weighted bonus tiles dealt on a board for a new enemy.</summary>
    private const int BONUSES_PER_BOARD = 3;

    /// <summary>The enemy list repeats its last cycle from the sixth lootbox enemy counted from its end.</summary>
    private const int ENEMY_CYCLE_LOOTBOXES = 6;

    public static readonly ClientGrantRules None = new();

    private readonly Dictionary<string, string> _resourceItems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _boardMax = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _boardTiles = new(StringComparer.Ordinal);
    private readonly List<(int Level, int Coins, string Lootbox)> _enemies = [];
    private readonly Dictionary<string, Dictionary<string, long>> _lootboxMax = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _lootboxItems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(string Reason, string Item, long Amount)>> _purchaseCredits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FortuneEvent> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<int, long> _promotionCoins = [];
    private readonly Dictionary<string, long> _lootboxPoints = new(StringComparer.Ordinal);
    private int _maxRarity;
    private int _enemyCycle = 1;

    private ClientGrantRules()
    {
    }

    public readonly record struct Limit(int PerChange, long PerHour, long PerDay);

    /// <summary>A banner's free claim: its cool-down and what the claim earns.</summary>
    public sealed record Banner(string Id, int FreeTimeSeconds, IReadOnlyList<(string Reason, string Item, long Amount)> Credits);

    private sealed record FortuneEvent(string Id, DateTimeOffset From, DateTimeOffset To, int GirlRarity, IReadOnlyList<(int RewardId, int Count)> Rungs,
        IReadOnlyList<int> Points);

    /// <summary>The bounds of regenerated energy; null when the configuration has no energy item.</summary>
    public Limit? Energy { get; private set; }

    /// <summary>The inventory item of the energy resource, or null.</summary>
    public string? EnergyItem => _resourceItems.GetValueOrDefault("Energy");

    /// <summary>The inventory item of the coins resource, or null.</summary>
    public string? CoinsItem => _resourceItems.GetValueOrDefault("Coins");

    /// <summary>The inventory item of the crystals resource, or null.</summary>
    public string? CrystalsItem => _resourceItems.GetValueOrDefault("Crystals");

    public int EnergyPerStep { get; private set; } = DEFAULT_ENERGY_PER_STEP;

    /// <summary>The most coins the tutorial tops up: the dearest first promotion of any rarity.</summary>
    public int TutorialCoins { get; private set; }

    /// <summary>Whether the item is one of the resources the game may add itself.</summary>
    public bool IsResource(string itemId) => _resourceItems.ContainsValue(itemId);

    /// <summary>How many tiles giving the item one dealt board holds at most (one per configured entry, three entries a board).</summary>
    public int BoardTiles(string itemId) => _boardTiles.GetValueOrDefault(itemId);

    /// <summary>The largest bonus one landing gives of the item; 0 when no bonus tile gives it.</summary>
    public int BoardMax(string itemId) => _boardMax.GetValueOrDefault(itemId);

    /// <summary>What defeating the enemy of a level earns: its coins and its lootbox kind (empty for none).</summary>
    public (int Coins, string Lootbox) EnemyReward(int level)
    {
        if (_enemies.Count == 0 || level < 0)
        {
            return (0, "");
        }
        var count = _enemies.Count;
        var index = level < count ? level : count - _enemyCycle + ((level - count) % _enemyCycle);
        var enemy = _enemies.FirstOrDefault(e => e.Level == index);
        if (enemy == default)
        {
            enemy = _enemies[Math.Clamp(index, 0, count - 1)];
        }
        return (enemy.Coins, enemy.Lootbox);
    }

    /// <summary>The most one box of a kind can hold of each resource item: per block, its dearest row of that resource.</summary>
    public IReadOnlyDictionary<string, long> LootboxMax(string kind) =>
        _lootboxMax.TryGetValue(kind, out var max) ? max : new Dictionary<string, long>();

    /// <summary>The most event points one box of a kind brings: per block, its dearest girl card row (rarity × count).</summary>
    public long LootboxPoints(string kind) => _lootboxPoints.GetValueOrDefault(kind);

    /// <summary>What a defeated enemy's lootbox earns: its contents and the points of its cards, the next girl's card among them.</summary>
    public IEnumerable<(string Reason, string Item, long Amount)> EnemyLootboxCredits(string kind) =>
        kind.Length == 0 ? [] : LootboxMax(kind).Select(pair => (LOOTBOX, pair.Key, pair.Value)).Append((POINTS, "", LootboxPoints(kind) + _maxRarity));

    /// <summary>The credits a purchase of the store item earns besides its reward: the contents of the boxes it gives.</summary>
    public IReadOnlyList<(string Reason, string Item, long Amount)> PurchaseCredits(string storeItemId) =>
        _purchaseCredits.TryGetValue(storeItemId, out var credits) ? credits : [];

    /// <summary>What boxes of a lootbox inventory item may hold (their contents and points); none for any other item.</summary>
    public IReadOnlyList<(string Reason, string Item, long Amount)> BoxCredits(string itemId, int count) =>
        _lootboxItems.TryGetValue(itemId, out var kind)
            ? [.. LootboxMax(kind).Select(pair => (LOOTBOX, pair.Key, pair.Value * count)), (POINTS, "", LootboxPoints(kind) * count)]
            : [];

    /// <summary>The banner with a free claim, or null.</summary>
    public Banner? FindBanner(string id) => _banners.GetValueOrDefault(id);

    /// <summary>
    /// The most of the item a rung may grant: null when the reference names no rung or its event does not run at
    /// <paramref name="now"/>; 0 when the rung gives none of the item.
    /// </summary>
    /// <param name="coinsSpent">the coins the player spent since the profile started: the rung's crystals for a girl at
    /// level 15 are possible only once her promotions to that level were paid</param>
    /// <param name="points">the event points the lootboxes given since a time may have brought</param>
    public long? RungMax(string reference, string itemId, DateTimeOffset now, long coinsSpent, Func<DateTimeOffset, long> points, out string? error)
    {
        error = null;
        var slash = reference.LastIndexOf('/');
        if (slash <= 0 || !int.TryParse(reference.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            || !_events.TryGetValue(reference[..slash], out var fortune) || index >= fortune.Rungs.Count)
        {
            error = "UnknownRung";
            return null;
        }
        if (now < fortune.From || now > fortune.To)
        {
            error = "EventNotRunning";
            return null;
        }
        // Points come from girl cards: the lootboxes' since the event began, and those of the ladder's own card rungs
        // that the points reach.
        var earned = points(fortune.From);
        for (var i = 0; i < fortune.Rungs.Count; i++)
        {
            if (fortune.Rungs[i].RewardId == 0 && fortune.Points[i] <= earned)
            {
                earned += (long)fortune.Rungs[i].Count * Math.Max(1, fortune.GirlRarity);
            }
        }
        if (earned < fortune.Points[index])
        {
            error = "NotEnoughPoints";
            return null;
        }
        var (rewardId, count) = fortune.Rungs[index];
        long most = rewardId switch
        {
            1 when itemId == CrystalsItem => count,
            2 when itemId == EnergyItem => count,
            3 when itemId == CoinsItem => count,
            _ => 0,
        };
        // With the event girl at level 15 every rung turns into crystals.
        if (itemId == CrystalsItem && coinsSpent >= _promotionCoins.GetValueOrDefault(fortune.GirlRarity, long.MaxValue))
        {
            most = Math.Max(most, (long)fortune.GirlRarity * count * EVENT_GIRL_CRYSTAL_LEVEL_FACTOR);
        }
        return most;
    }

    internal static ClientGrantRules Read(IReadOnlyDictionary<string, string> files, IReadOnlyList<LootboxRow>? lootboxTable)
    {
        var rules = new ClientGrantRules();
        var docs = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (name, text) in files)
        {
            try
            {
                using var document = JsonDocument.Parse(text);
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    docs[name] = document.RootElement.Clone();
                }
            }
            catch (JsonException)
            {
                // The content check reports it; nothing of it can be granted.
            }
        }
        foreach (var item in Records(docs, "inventory.json", "MyItem"))
        {
            if (Text(item, "Id") is { } id && Text(item, "ClientID") is { } client && Resources.Contains(client, StringComparer.Ordinal))
            {
                rules._resourceItems.TryAdd(client, id);
            }
        }
        foreach (var item in Records(docs, "inventory.json", "LootboxItem"))
        {
            if (Text(item, "Id") is { } id && Text(item, "ClientID") is { } kind)
            {
                rules._lootboxItems.TryAdd(id, kind);
            }
        }
        int restoreSeconds = DEFAULT_RESTORE_SECONDS, restoreAmount = DEFAULT_RESTORE_AMOUNT, energyLimit = DEFAULT_ENERGY_LIMIT;
        if (docs.TryGetValue("common.json", out var commonDoc) && commonDoc.TryGetProperty("CommonData", out var common) && common.ValueKind == JsonValueKind.Object)
        {
            restoreSeconds = Positive(common, "EnergyRestoreTime") ?? restoreSeconds;
            restoreAmount = Positive(common, "EnergyRestoreAmount") ?? restoreAmount;
            energyLimit = Positive(common, "EnergyLimit") ?? energyLimit;
            rules.EnergyPerStep = Positive(common, "EnergyPerStep") ?? rules.EnergyPerStep;
        }
        if (rules.EnergyItem is not null)
        {
            long Regenerated(double seconds) => (long)Math.Ceiling(seconds / restoreSeconds) * restoreAmount + energyLimit;
            rules.Energy = new Limit(energyLimit, Regenerated(3600), Regenerated(86400));
        }

        foreach (var tile in Records(docs, "bonus_tiles.json", "BonusTileData"))
        {
            // TileType: Crystals 2, Coins 3, Energy 4.
            var resource = Int(tile, "Type") switch { 2 => "Crystals", 3 => "Coins", 4 => "Energy", _ => null };
            if (resource is not null && rules._resourceItems.TryGetValue(resource, out var item) && Int(tile, "Value") is > 0 and var value)
            {
                rules._boardMax[item] = Math.Max(rules._boardMax.GetValueOrDefault(item), value);
                // A board is dealt three weighted entries at most, never one entry twice.
                rules._boardTiles[item] = Math.Min(BONUSES_PER_BOARD, rules._boardTiles.GetValueOrDefault(item) + 1);
            }
        }

        rules.ReadEnemies(docs);
        var rarities = Rarities(docs);
        rules._maxRarity = rarities.Values.DefaultIfEmpty(0).Max();
        rules.ReadLootboxTable(lootboxTable ?? [], rarities);

        foreach (var row in Records(docs, "girl_levels.json", "GirlLvlStaticData"))
        {
            if (Int(row, "Lvl") == 2)
            {
                rules.TutorialCoins = Math.Max(rules.TutorialCoins, Int(row, "ResAmount"));
            }
            // The coins of a girl's promotions up to the level that turns her event's rungs into crystals.
            if (Int(row, "Lvl") is >= 2 and <= EVENT_GIRL_CRYSTAL_LEVEL)
            {
                var rarity = Int(row, "RarityType");
                rules._promotionCoins[rarity] = rules._promotionCoins.GetValueOrDefault(rarity) + Math.Max(0, Int(row, "ResAmount"));
            }
        }

        var storeItems = Records(docs, "store.json", "StoreItem").Concat(Records(docs, "store.json", "BannerItem")).ToList();
        var eventChests = new Dictionary<string, List<(string, string, long)>>(StringComparer.OrdinalIgnoreCase);
        foreach (var chest in Records(docs, "fortune_events.json", "FortuneEventLootboxData"))
        {
            if (Text(chest, "ClientID") is { } client && chest.TryGetProperty("Rewards", out var rewards) && rewards.ValueKind == JsonValueKind.Array)
            {
                var credits = new List<(string, string, long)>();
                foreach (var reward in rewards.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object))
                {
                    // FortuneEventRewardEnum: EventCards 0 (crystals once the girl is at level 15), Crystals 1, Energy 2, Coins 3.
                    var resource = Int(reward, "Item") switch { 0 or 1 => "Crystals", 2 => "Energy", 3 => "Coins", _ => null };
                    if (resource is not null && rules._resourceItems.TryGetValue(resource, out var item) && Int(reward, "Count") is > 0 and var n)
                    {
                        credits.Add((LOOTBOX, item, n));
                        if (Int(reward, "Item") == 0)
                        {
                            // The event girl's cards earn points, her rarity each.
                            credits.Add((POINTS, "", (long)n * rules._maxRarity));
                        }
                    }
                }
                eventChests[client] = credits;
            }
        }
        foreach (var storeItem in storeItems)
        {
            if (Text(storeItem, "Id") is not { } id)
            {
                continue;
            }
            var credits = new List<(string, string, long)>();
            foreach (var (item, count) in RewardItems(storeItem))
            {
                if (rules._lootboxItems.TryGetValue(item, out var kind))
                {
                    credits.AddRange(rules.LootboxMax(kind).Select(pair => (LOOTBOX, pair.Key, pair.Value * count)));
                    credits.Add((POINTS, "", rules.LootboxPoints(kind) * count));
                }
            }
            if (Text(storeItem, "ClientID") is { } client && eventChests.TryGetValue(client, out var chestCredits))
            {
                credits.AddRange(chestCredits);
            }
            if (credits.Count > 0)
            {
                rules._purchaseCredits.TryAdd(id, credits);
            }
        }
        rules.ReadBanners(Records(docs, "store.json", "BannerItem"));
        rules.ReadEvents(docs);
        return rules;
    }

    private void ReadEnemies(Dictionary<string, JsonElement> docs)
    {
        var records = Records(docs, "enemies.json", "EnemyData").Concat(Records(docs, "enemies.json", "EnemyBossData"))
            .Where(r => Text(r, "Id") is not null)
            .GroupBy(r => Text(r, "Id")!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        if (!docs.TryGetValue("enemies.json", out var doc) || !doc.TryGetProperty("Enemies", out var enemies)
            || !enemies.TryGetProperty("List", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var reference in list.EnumerateArray())
        {
            if (reference.ValueKind == JsonValueKind.String && records.TryGetValue(reference.GetString()!, out var enemy))
            {
                _enemies.Add((Int(enemy, "Level"), Math.Max(0, Int(enemy, "RewardCoins")), Text(enemy, "RewardLootbox") ?? ""));
            }
        }
        // The same repeating cycle the game plays: from the sixth lootbox enemy counted from the end.
        var lootbox = _enemies.Where(e => e.Lootbox.Length > 0).ToList();
        var cycle = _enemies.Count == 0 ? 1
            : lootbox.Count >= ENEMY_CYCLE_LOOTBOXES ? _enemies[^1].Level - lootbox[^ENEMY_CYCLE_LOOTBOXES].Level
            : lootbox.Count > 0 ? _enemies[^1].Level - lootbox[0].Level
            : _enemies.Count;
        _enemyCycle = cycle < 1 || cycle > _enemies.Count ? Math.Max(1, _enemies.Count) : cycle;
    }

    private static Dictionary<string, int> Rarities(Dictionary<string, JsonElement> docs)
    {
        var rarities = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var girl in Records(docs, "girls.json", "GirlStaticData"))
        {
            if (Text(girl, "GirlType") is { } type)
            {
                rarities.TryAdd(type, Int(girl, "RarityType"));
            }
        }
        return rarities;
    }

    private void ReadLootboxTable(IReadOnlyList<LootboxRow> table, Dictionary<string, int> rarities)
    {
        // A card placeholder of rarity n, or a girl by her type.
        int Rarity(string itemId) => itemId.StartsWith("GirlCardRarity_", StringComparison.Ordinal)
            && int.TryParse(itemId.AsSpan("GirlCardRarity_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
            : rarities.GetValueOrDefault(itemId);
        foreach (var kind in table.GroupBy(r => r.Kind, StringComparer.Ordinal))
        {
            var most = new Dictionary<string, long>(StringComparer.Ordinal);
            long points = 0;
            foreach (var block in kind.GroupBy(r => r.Block))
            {
                points += block.Select(r => (long)Rarity(r.ItemId) * r.Max).DefaultIfEmpty(0).Max();
                foreach (var resource in Resources)
                {
                    if (_resourceItems.TryGetValue(resource, out var item)
                        && block.Where(r => r.ItemId == resource).Select(r => (long)r.Max).DefaultIfEmpty(0).Max() is > 0 and var max)
                    {
                        most[item] = most.GetValueOrDefault(item) + max;
                    }
                }
            }
            _lootboxMax[kind.Key] = most;
            _lootboxPoints[kind.Key] = points;
        }
    }

    private void ReadBanners(List<JsonElement> banners)
    {
        foreach (var banner in banners)
        {
            if (Text(banner, "Id") is not { } id)
            {
                continue;
            }
            // The free claim's cool-down is the larger of the two buttons' (the partner has the same name).
            var name = banner.TryGetProperty("Name", out var n) ? n.GetRawText() : "";
            var button = Int(banner, "BannerButtonIndex");
            var partner = banners.FirstOrDefault(b => Int(b, "BannerButtonIndex") != button && (b.TryGetProperty("Name", out var pn) ? pn.GetRawText() : "") == name);
            var freeTime = Math.Max(Int(banner, "FreeTime"), partner.ValueKind == JsonValueKind.Object ? Int(partner, "FreeTime") : 0);
            if (freeTime <= 0)
            {
                continue;
            }
            var credits = new List<(string, string, long)>();
            foreach (var (item, count) in RewardItems(banner).Take(1))
            {
                if (_lootboxItems.TryGetValue(item, out var kind))
                {
                    credits.AddRange(LootboxMax(kind).Select(pair => (LOOTBOX, pair.Key, pair.Value * count)));
                    credits.Add((POINTS, "", LootboxPoints(kind) * count));
                }
                else if (IsResource(item))
                {
                    credits.Add((BANNER, item, count));
                }
            }
            _banners[id] = new Banner(id, freeTime, credits);
        }
    }

    private void ReadEvents(Dictionary<string, JsonElement> docs)
    {
        var rarities = Rarities(docs);
        var ladders = Records(docs, "fortune_events.json", "FortuneEventRewards").Where(l => Text(l, "Id") is not null)
            .GroupBy(l => Text(l, "Id")!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        foreach (var fortune in Records(docs, "fortune_events.json", "FortuneEventData"))
        {
            if (Text(fortune, "Id") is not { } id || !Time(fortune, "From", out var from) || !Time(fortune, "To", out var to)
                || Text(fortune, "Rewards") is not { } ladderId || !ladders.TryGetValue(ladderId, out var ladder)
                || !ladder.TryGetProperty("Rewards", out var rungs) || rungs.ValueKind != JsonValueKind.Array)
            {
                continue;
            }
            var rows = rungs.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object).ToList();
            var list = rows.Select(r => (Int(r, "RewardId"), Math.Max(0, Int(r, "RewardCount")))).ToList();
            _events.TryAdd(id, new FortuneEvent(id, from, to, rarities.GetValueOrDefault(Text(fortune, "GirlType") ?? ""), list, [.. rows.Select(r => Int(r, "Points"))]));
        }
    }

    private static IEnumerable<(string Item, int Count)> RewardItems(JsonElement storeItem)
    {
        if (!storeItem.TryGetProperty("Reward", out var reward) || reward.ValueKind != JsonValueKind.Object
            || !reward.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }
        foreach (var entry in items.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object && Text(entry, "Item") is { } item && Int(entry, "Count") is > 0 and var count)
            {
                yield return (item, count);
            }
        }
    }

    private static List<JsonElement> Records(Dictionary<string, JsonElement> docs, string file, string type) =>
        docs.TryGetValue(file, out var doc) && doc.TryGetProperty(type, out var list) && list.ValueKind == JsonValueKind.Array
            ? [.. list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object)]
            : [];

    private static string? Text(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    private static int Int(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : 0;

    private static int? Positive(JsonElement record, string name) => Int(record, name) is > 0 and var n ? n : null;

    private static bool Time(JsonElement record, string name, out DateTimeOffset value)
    {
        value = default;
        return Text(record, name) is { } text
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out value);
    }
}

/// <summary>One row of the lootbox drop table: a kind's block, the reward it may give and its count range.</summary>
public sealed record LootboxRow(string Kind, int Block, string ItemId, int Min, int Max);
