/*
 * Stands in for the game's roster in lootbox tests. A test adds girls through the chainable With,
 * LootboxManager reads them through IRewardRoster, and AddCards records each grant and raises the
 * counts, so a later batch sees the cards of an earlier one.
 */
using Velmo.Configuration;
using Velmo.LootboxModule;
using GirlData = Velmo.GlobalModule.GirlData;
using GirlStaticData = Velmo.GlobalModule.GirlStaticData;

namespace Velmo.Game.Tests.Lootbox;

/// <summary>A roster of a few girls held in memory: rarity, level, cards and what the next upgrade needs.</summary>
internal sealed class FakeRoster : IRewardRoster
{
    private readonly List<Girl> _girls = [];

    /// <summary>Every card grant, in order.</summary>
    public List<Dictionary<string, int>> Grants { get; } = [];

    public FakeRoster With(string type, RarityType rarity, int cards = 0, int level = 1, int needs = 10, bool drawable = true)
    {
        _girls.Add(new Girl(type, rarity) { Cards = cards, Level = level, Needs = needs, Drawable = drawable });
        return this;
    }

    /// <summary>
    /// For tests only: throws when the type is absent or was added twice, while the id lookups
    /// below fall back to a default.
    /// </summary>
    public Girl this[string type] => _girls.Single(g => g.Type == type);

    /// <summary>
    /// Filters by rarity and Drawable; the level plays no part here. A girl who is not drawable can
    /// still receive cards by name.
    /// </summary>
    public List<string> GetAvailableGirlsByRarityAndLvl(RarityType rarity) =>
        [.. _girls.Where(g => g.Rarity == rarity && g.Drawable).Select(g => g.Type)];

    public string[] GetAllGirlsIDs() => [.. _girls.Select(g => g.Type)];

    public int GetGirlCards(string id) => _girls.FirstOrDefault(g => g.Type == id)?.Cards ?? 0;

    public int GetCardsCountToGirlUpdate(string id) => _girls.FirstOrDefault(g => g.Type == id)?.Needs ?? 1;

    /// <summary>
    /// Ignores letter case, unlike the other lookups, and gives 0 for an unknown girl.
    /// </summary>
    public int GetGirlLvl(string girlType) =>
        _girls.FirstOrDefault(g => string.Equals(g.Type, girlType, StringComparison.OrdinalIgnoreCase))?.Level ?? 0;

    public GirlData? GetGirlDataByID(string id)
    {
        if (_girls.FirstOrDefault(g => g.Type == id) is not { } girl)
        {
            return null;
        }
        var data = new GirlData();
        data.SetGirlStaticData(new GirlStaticData { GirlType = girl.Type, RarityType = girl.Rarity });
        return data;
    }

    public void AddCards(Dictionary<string, int> cards)
    {
        // Stores a copy, so later changes to the caller's dictionary cannot alter the record. Ids
        // that match no girl are recorded too, although they raise no count below.
        Grants.Add(new Dictionary<string, int>(cards));
        foreach (var (type, count) in cards)
        {
            if (_girls.FirstOrDefault(g => g.Type == type) is { } girl)
            {
                girl.Cards += count;
            }
        }
    }

    internal sealed class Girl(string type, RarityType rarity)
    {
        public string Type { get; } = type;

        public RarityType Rarity { get; } = rarity;

        public int Cards { get; set; }

        public int Level { get; set; }

        public int Needs { get; set; }

        public bool Drawable { get; set; }
    }
}
