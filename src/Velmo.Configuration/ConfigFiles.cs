namespace Velmo.Configuration;

/// <summary>The files of the configuration and the record types each one holds.</summary>
public static class ConfigFiles
{
    public const string ENEMIES = "enemies.json";
    public const string DICE = "dice.json";
    public const string BONUS_TILES = "bonus_tiles.json";
    public const string COMMON = "common.json";
    public const string GIRLS = "girls.json";
    public const string GIRL_LEVELS = "girl_levels.json";
    public const string GIRL_DIALOGUES = "girl_dialogues.json";
    public const string FORTUNE_EVENTS = "fortune_events.json";
    public const string STORE = "store.json";
    public const string INVENTORY = "inventory.json";
    public const string SHUTDOWN_NOTICE = "shutdown_notice.json";

    /// <summary>The folder under the configuration folder that holds the pictures image references name.</summary>
    public const string IMAGES_FOLDER = "images";

    /// <summary>Record type name → the file it is written in, in the order files are read.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> RecordFiles { get; } =
    [
        new(nameof(Configuration.Enemies), ENEMIES),
        new(nameof(EnemyData), ENEMIES),
        new(nameof(EnemyBossData), ENEMIES),
        new(nameof(DicesData), DICE),
        new(nameof(DiceData), DICE),
        new(nameof(BonusTileData), BONUS_TILES),
        new(nameof(CommonData), COMMON),
        new(nameof(GirlsData), GIRLS),
        new(nameof(GirlData), GIRLS),
        new(nameof(GirlStaticData), GIRLS),
        new(nameof(GirlsAssetsData), GIRLS),
        new(nameof(GirlLvlStaticData), GIRL_LEVELS),
        new(nameof(AdditionalGirlsDialoguesData), GIRL_DIALOGUES),
        new(nameof(FortuneEventData), FORTUNE_EVENTS),
        new(nameof(FortuneEventRewards), FORTUNE_EVENTS),
        new(nameof(FortuneEventLootboxData), FORTUNE_EVENTS),
        new(nameof(Configuration.Store), STORE),
        new(nameof(StorePage), STORE),
        new(nameof(CustomStorePage), STORE),
        new(nameof(StoreItem), STORE),
        new(nameof(BannerItem), STORE),
        new(nameof(MyItem), INVENTORY),
        new(nameof(LootboxItem), INVENTORY),
        new(nameof(GameShutdownNotice), SHUTDOWN_NOTICE),
    ];

    /// <summary>Every configuration file, in reading order.</summary>
    public static IReadOnlyList<string> All { get; } = [.. RecordFiles.Select(pair => pair.Value).Distinct()];

    /// <summary>The files a playable configuration cannot do without.</summary>
    public static IReadOnlyList<string> Required { get; } = [ENEMIES, DICE, BONUS_TILES, COMMON, GIRLS, GIRL_LEVELS, STORE, INVENTORY];

    /// <summary>The file a record type is written in; null for a name that is no record type.</summary>
    public static string? FileOf(string recordType)
    {
        foreach (var pair in RecordFiles)
        {
            if (pair.Key == recordType)
            {
                return pair.Value;
            }
        }
        return null;
    }
}
