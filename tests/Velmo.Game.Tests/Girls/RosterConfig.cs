/*
 * Builds the in-memory roster that the girl tests share, with prices and unlock levels small
 * enough to check by hand. Roster calls Girl for each entry, and Girl attaches the table from
 * Levels with the girl's own rarity. Each call creates new objects, so a test that changes an
 * entry, as FillData does, leaves the others' data alone.
 */
using Velmo.Configuration;
using Velmo.GlobalModule;
using GirlData = Velmo.GlobalModule.GirlData;
using GirlLvlStaticData = Velmo.GlobalModule.GirlLvlStaticData;
using GirlsData = Velmo.GlobalModule.GirlsData;
using GirlStaticData = Velmo.GlobalModule.GirlStaticData;

namespace Velmo.Game.Tests.Girls;

/// <summary>A small roster: level tables of four rows (cards 0, 2, 3, 4; coins 0, 100, 200, 350; dialogues 1, 1, 2, 3).</summary>
internal static class RosterConfig
{
    public static readonly DateTime Past = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime Future = new(2099, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A row holds the price of reaching its level, not of leaving it: going from level 1 to 2
    /// costs the 2 cards and 100 coins of row 2.
    /// </summary>
    public static List<GirlLvlStaticData> Levels(RarityType rarity = RarityType.Common) =>
    [
        Row(rarity, 1, 0, 0, 20, 1),
        Row(rarity, 2, 2, 100, 24, 1),
        Row(rarity, 3, 3, 200, 28, 2),
        Row(rarity, 4, 4, 350, 33, 3),
    ];

    public static GirlLvlStaticData Row(RarityType rarity, int lvl, int cards, int coins, float attack, int dialogues) =>
        new() { RarityType = rarity, Lvl = lvl, CardNumber = cards, ResAmount = coins, Attack = attack, Dialogues = dialogues };

    /// <summary>
    /// Without a date the girl is already available; only a date still ahead, such as Future, keeps
    /// her out of card draws.
    /// </summary>
    public static GirlData Girl(string type, int enemyUnlock, RarityType rarity = RarityType.Common, DateTime? availableFrom = null) =>
        new(new GirlStaticData
        {
            GirlType = type,
            GirlName = type,
            NickName = type.ToLowerInvariant(),
            RarityType = rarity,
            EnemyUnlock = enemyUnlock,
            AvailableFrom = availableFrom ?? Past,
        }, Levels(rarity));

    /// <summary>Roster order Ann, Bea, Cleo, Dora, Eve; unlock levels 5, 0, 5, 2, 8 (record order Bea, Dora, Ann, Cleo, Eve).</summary>
    public static GirlsData Roster() => new(
    [
        Girl("Ann", 5),
        Girl("Bea", 0),
        Girl("Cleo", 5, RarityType.Rare),
        Girl("Dora", 2, RarityType.Epic, Future),
        Girl("Eve", 8, RarityType.Epic),
    ]);
}
