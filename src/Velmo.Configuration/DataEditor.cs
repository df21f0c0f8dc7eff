namespace Velmo.Configuration;

/// <summary>
/// The loaded configuration: per record type the list of its records in configuration order, the singletons,
/// lookup by id, and texts in the player's language.
/// </summary>
/// <remarks>
/// Each list holds the records of exactly that type: <see cref="EnemyData"/> holds no bosses and
/// <see cref="StoreItems"/> no banner items; the sequence of <see cref="Enemies"/> and the pages of
/// <see cref="Store"/> mix them in play and display order.
/// </remarks>
public sealed class DataEditor
{
    public static readonly DataEditor Empty = new([]);

    private readonly List<ConfigRecord> _records;
    private readonly Dictionary<string, ConfigRecord> _byId = new(StringComparer.Ordinal);

    public DataEditor(IEnumerable<ConfigRecord> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        _records = [.. records];
        foreach (var record in _records)
        {
            // The first record wins an id; the validator reports the duplicate.
            _byId.TryAdd(record.Id, record);
        }

        Enemies = First<Enemies>();
        GirlsData = First<GirlsData>();
        DicesData = First<DicesData>();
        CommonData = First<CommonData>();
        Store = First<Store>();

        BannerItems = Of<BannerItem>();
        FortuneEventRewards = Of<FortuneEventRewards>();
        EnemyData = Of<EnemyData>();
        StoreItems = Of<StoreItem>();
        GirlData = Of<GirlData>();
        DiceData = Of<DiceData>();
        MyItems = Of<MyItem>();
        FortuneEventData = Of<FortuneEventData>();
        GameShutdownNotices = Of<GameShutdownNotice>();
        GirlLvlStaticData = Of<GirlLvlStaticData>();
        AdditionalGirlsDialoguesData = Of<AdditionalGirlsDialoguesData>();
        GirlsAssetsData = Of<GirlsAssetsData>();
        GirlStaticData = Of<GirlStaticData>();
        EnemyBossData = Of<EnemyBossData>();
        LootboxItems = Of<LootboxItem>();
        BonusTileData = Of<BonusTileData>();
        FortuneEventLootboxData = Of<FortuneEventLootboxData>();
        StorePages = Of<StorePage>();
        CustomStorePages = Of<CustomStorePage>();
    }

    /// <summary>The player's language code; texts fall back to English.</summary>
    public string Language { get; set; } = LocalizedText.ENGLISH;

    /// <summary>Every record in configuration order.</summary>
    public IReadOnlyList<ConfigRecord> Records => _records;

    public Enemies? Enemies { get; }

    public GirlsData? GirlsData { get; }

    public DicesData? DicesData { get; }

    public CommonData? CommonData { get; }

    /// <summary>The default store.</summary>
    public Store? Store { get; }

    public IReadOnlyList<BannerItem> BannerItems { get; }

    public IReadOnlyList<FortuneEventRewards> FortuneEventRewards { get; }

    public IReadOnlyList<EnemyData> EnemyData { get; }

    public IReadOnlyList<StoreItem> StoreItems { get; }

    public IReadOnlyList<GirlData> GirlData { get; }

    public IReadOnlyList<DiceData> DiceData { get; }

    public IReadOnlyList<MyItem> MyItems { get; }

    public IReadOnlyList<FortuneEventData> FortuneEventData { get; }

    public IReadOnlyList<GameShutdownNotice> GameShutdownNotices { get; }

    public IReadOnlyList<GirlLvlStaticData> GirlLvlStaticData { get; }

    public IReadOnlyList<AdditionalGirlsDialoguesData> AdditionalGirlsDialoguesData { get; }

    public IReadOnlyList<GirlsAssetsData> GirlsAssetsData { get; }

    public IReadOnlyList<GirlStaticData> GirlStaticData { get; }

    public IReadOnlyList<EnemyBossData> EnemyBossData { get; }

    public IReadOnlyList<LootboxItem> LootboxItems { get; }

    public IReadOnlyList<BonusTileData> BonusTileData { get; }

    public IReadOnlyList<FortuneEventLootboxData> FortuneEventLootboxData { get; }

    public IReadOnlyList<StorePage> StorePages { get; }

    public IReadOnlyList<CustomStorePage> CustomStorePages { get; }

    /// <summary>The record with this id (exact comparison), or absent when the id is empty or names no record.</summary>
    public ConfigRecord? Find(string? id) =>
        !string.IsNullOrEmpty(id) && _byId.TryGetValue(id, out var record) ? record : null;

    /// <summary>The record with this id when it is a <typeparamref name="T"/>; absent otherwise.</summary>
    public T? Get<T>(string? id)
        where T : ConfigRecord => Find(id) as T;

    /// <summary>The text in the player's language, else English; empty for an absent text.</summary>
    public string Text(LocalizedText? text) => text?.Get(Language) ?? string.Empty;

    private T? First<T>()
        where T : ConfigRecord => _records.OfType<T>().FirstOrDefault(record => record.GetType() == typeof(T));

    private List<T> Of<T>()
        where T : ConfigRecord => [.. _records.OfType<T>().Where(record => record.GetType() == typeof(T))];
}
