using System.Globalization;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;

namespace Velmo.Server.LiveOps.Services;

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

    internal static ClientGrantRules Read(DataEditor data, IReadOnlyList<LootboxRow>? lootboxTable)
    {
        var rules = new ClientGrantRules();
        foreach (var item in data.MyItems)
        {
            if (item.Id.Length > 0 && Resources.Contains(item.ClientID, StringComparer.Ordinal))
            {
                rules._resourceItems.TryAdd(item.ClientID, item.Id);
            }
        }
        foreach (var item in data.LootboxItems)
        {
            if (item.Id.Length > 0 && item.ClientID.Length > 0)
            {
                rules._lootboxItems.TryAdd(item.Id, item.ClientID);
            }
        }
        int restoreSeconds = DEFAULT_RESTORE_SECONDS, restoreAmount = DEFAULT_RESTORE_AMOUNT, energyLimit = DEFAULT_ENERGY_LIMIT;
        if (data.CommonData is { } common)
        {
            restoreSeconds = Positive(common.EnergyRestoreTime) ?? restoreSeconds;
            restoreAmount = Positive(common.EnergyRestoreAmount) ?? restoreAmount;
            energyLimit = Positive(common.EnergyLimit) ?? energyLimit;
            rules.EnergyPerStep = Positive(common.EnergyPerStep) ?? rules.EnergyPerStep;
        }
        if (rules.EnergyItem is not null)
        {
            long Regenerated(double seconds) => (long)Math.Ceiling(seconds / restoreSeconds) * restoreAmount + energyLimit;
            rules.Energy = new Limit(energyLimit, Regenerated(3600), Regenerated(86400));
        }

        foreach (var tile in data.BonusTileData)
        {
            var resource = tile.Type switch { TileType.Crystals => "Crystals", TileType.Coins => "Coins", TileType.Energy => "Energy", _ => null };
            if (resource is not null && rules._resourceItems.TryGetValue(resource, out var item) && tile.Value > 0)
            {
                rules._boardMax[item] = Math.Max(rules._boardMax.GetValueOrDefault(item), tile.Value);
                // A board is dealt three weighted entries at most, never one entry twice.
                rules._boardTiles[item] = Math.Min(BONUSES_PER_BOARD, rules._boardTiles.GetValueOrDefault(item) + 1);
            }
        }

        rules.ReadEnemies(data);
        var rarities = Rarities(data);
        rules._maxRarity = rarities.Values.DefaultIfEmpty(0).Max();
        rules.ReadLootboxTable(lootboxTable ?? [], rarities);

        foreach (var row in data.GirlLvlStaticData)
        {
            if (row.Lvl == 2)
            {
                rules.TutorialCoins = Math.Max(rules.TutorialCoins, row.ResAmount);
            }
            // The coins of a girl's promotions up to the level that turns her event's rungs into crystals.
            if (row.Lvl is >= 2 and <= EVENT_GIRL_CRYSTAL_LEVEL)
            {
                var rarity = (int)row.RarityType;
                rules._promotionCoins[rarity] = rules._promotionCoins.GetValueOrDefault(rarity) + Math.Max(0, row.ResAmount);
            }
        }

        var eventChests = new Dictionary<string, List<(string, string, long)>>(StringComparer.OrdinalIgnoreCase);
        foreach (var chest in data.FortuneEventLootboxData)
        {
            if (chest.ClientID.Length == 0)
            {
                continue;
            }
            var credits = new List<(string, string, long)>();
            foreach (var reward in chest.Rewards)
            {
                // Event cards turn into crystals once the girl is at level 15.
                var resource = (FortuneEventRewardEnum)reward.Item switch
                {
                    FortuneEventRewardEnum.EventCards or FortuneEventRewardEnum.Crystals => "Crystals",
                    FortuneEventRewardEnum.Energy => "Energy",
                    FortuneEventRewardEnum.Coins => "Coins",
                    _ => null,
                };
                if (resource is not null && rules._resourceItems.TryGetValue(resource, out var item) && reward.Count > 0)
                {
                    credits.Add((LOOTBOX, item, reward.Count));
                    if (reward.Item == (int)FortuneEventRewardEnum.EventCards)
                    {
                        // The event girl's cards earn points, her rarity each.
                        credits.Add((POINTS, "", (long)reward.Count * rules._maxRarity));
                    }
                }
            }
            eventChests[chest.ClientID] = credits;
        }
        foreach (var storeItem in data.StoreItems.Concat(data.BannerItems))
        {
            if (storeItem.Id.Length == 0)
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
            if (storeItem.ClientID.Length > 0 && eventChests.TryGetValue(storeItem.ClientID, out var chestCredits))
            {
                credits.AddRange(chestCredits);
            }
            if (credits.Count > 0)
            {
                rules._purchaseCredits.TryAdd(storeItem.Id, credits);
            }
        }
        rules.ReadBanners(data.BannerItems);
        rules.ReadEvents(data, rarities);
        return rules;
    }

    private void ReadEnemies(DataEditor data)
    {
        if (data.Enemies is not { } enemies)
        {
            return;
        }
        foreach (var enemy in enemies.List)
        {
            _enemies.Add((enemy.Level, Math.Max(0, enemy.RewardCoins), enemy.RewardLootbox));
        }
        // The same repeating cycle the game plays: from the sixth lootbox enemy counted from the end.
        var lootbox = _enemies.Where(e => e.Lootbox.Length > 0).ToList();
        var cycle = _enemies.Count == 0 ? 1
            : lootbox.Count >= ENEMY_CYCLE_LOOTBOXES ? _enemies[^1].Level - lootbox[^ENEMY_CYCLE_LOOTBOXES].Level
            : lootbox.Count > 0 ? _enemies[^1].Level - lootbox[0].Level
            : _enemies.Count;
        _enemyCycle = cycle < 1 || cycle > _enemies.Count ? Math.Max(1, _enemies.Count) : cycle;
    }

    private static Dictionary<string, int> Rarities(DataEditor data)
    {
        var rarities = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var girl in data.GirlStaticData)
        {
            if (girl.GirlType.Length > 0)
            {
                rarities.TryAdd(girl.GirlType, (int)girl.RarityType);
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

    private void ReadBanners(IReadOnlyList<BannerItem> banners)
    {
        foreach (var banner in banners)
        {
            if (banner.Id.Length == 0)
            {
                continue;
            }
            // The free claim's cool-down is the larger of the two buttons' (the partner has the same name).
            var partner = banners.FirstOrDefault(b => b.BannerButtonIndex != banner.BannerButtonIndex && SameTexts(b.Name, banner.Name));
            var freeTime = Math.Max(banner.FreeTime, partner?.FreeTime ?? 0);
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
            _banners[banner.Id] = new Banner(banner.Id, freeTime, credits);
        }
    }

    private void ReadEvents(DataEditor data, Dictionary<string, int> rarities)
    {
        var unread = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        foreach (var fortune in data.FortuneEventData)
        {
            // A date the reader could not read stays at its fallback: such an event runs at no time.
            if (fortune.Id.Length == 0 || fortune.From == unread || fortune.To == unread || fortune.Rewards is not { } ladder)
            {
                continue;
            }
            var list = ladder.Rewards.Select(r => (r.RewardId, Math.Max(0, r.RewardCount))).ToList();
            _events.TryAdd(fortune.Id, new FortuneEvent(fortune.Id, new DateTimeOffset(fortune.From), new DateTimeOffset(fortune.To),
                rarities.GetValueOrDefault(fortune.GirlType), list, [.. ladder.Rewards.Select(r => r.Points)]));
        }
    }

    /// <summary>The positive counts of a store item's reward, with the id each names.</summary>
    private static IEnumerable<(string Item, int Count)> RewardItems(StoreItem storeItem) =>
        storeItem.Reward.Items.Where(entry => entry.ItemId.Length > 0 && entry.Count > 0).Select(entry => (entry.ItemId, entry.Count));

    /// <summary>Whether two names hold the same text in every language.</summary>
    private static bool SameTexts(LocalizedText a, LocalizedText b) =>
        a.Texts.Count == b.Texts.Count && a.Texts.All(pair => b.Texts.TryGetValue(pair.Key, out var text) && text == pair.Value);

    private static int? Positive(int value) => value > 0 ? value : null;
}

/// <summary>One row of the lootbox drop table: a kind's block, the reward it may give and its count range.</summary>
public sealed record LootboxRow(string Kind, int Block, string ItemId, int Min, int Max);
