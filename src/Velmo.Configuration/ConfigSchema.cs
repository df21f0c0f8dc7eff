/*
 * Maps each record type name to a function that builds the record from a FieldReader. ConfigLoader
 * picks the function by the JSON key, runs it, then sets the record's Id and calls Finish, so the
 * functions here leave both alone. Each function must ask the reader for every field its type
 * allows, because Finish reports the rest as unknown. Plain values are set at once, while
 * references to other records are filled in by callbacks that run after all files are read. Bad
 * fields are reported by the reader and come back as defaults, so a record is built in any case.
 */
namespace Velmo.Configuration;

/// <summary>How each record type is read from its JSON object.</summary>
internal static class ConfigSchema
{
    /// <summary>Record types written as one object rather than a list.</summary>
    public static readonly IReadOnlySet<string> Singletons = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(Enemies), nameof(DicesData), nameof(CommonData), nameof(GirlsData), nameof(Store),
    };

    /// <summary>
    /// Keys are the exact type names used in the files. Where a type has a subclass with more
    /// fields, its reader takes the instance to fill, so the entry creates the base type itself.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<FieldReader, ConfigRecord>> Readers =
        new Dictionary<string, Func<FieldReader, ConfigRecord>>(StringComparer.Ordinal)
        {
            [nameof(Enemies)] = ReadEnemies,
            [nameof(EnemyData)] = r => ReadEnemy(r, new EnemyData()),
            [nameof(EnemyBossData)] = ReadBoss,
            [nameof(DicesData)] = ReadDices,
            [nameof(DiceData)] = ReadDice,
            [nameof(BonusTileData)] = ReadBonusTile,
            [nameof(CommonData)] = ReadCommon,
            [nameof(GirlsData)] = ReadGirls,
            [nameof(GirlData)] = ReadGirl,
            [nameof(GirlStaticData)] = ReadGirlStatic,
            [nameof(GirlsAssetsData)] = ReadGirlAssets,
            [nameof(GirlLvlStaticData)] = ReadGirlLevel,
            [nameof(AdditionalGirlsDialoguesData)] = ReadDialogues,
            [nameof(FortuneEventData)] = ReadEvent,
            [nameof(FortuneEventRewards)] = ReadEventRewards,
            [nameof(FortuneEventLootboxData)] = ReadEventLootbox,
            [nameof(Store)] = ReadStore,
            [nameof(StorePage)] = r => ReadPage(r, new StorePage()),
            [nameof(CustomStorePage)] = ReadCustomPage,
            [nameof(StoreItem)] = r => ReadStoreItem(r, new StoreItem()),
            [nameof(BannerItem)] = ReadBannerItem,
            [nameof(MyItem)] = ReadMyItem,
            [nameof(LootboxItem)] = ReadLootboxItem,
            [nameof(GameShutdownNotice)] = ReadNotice,
        };

    private static Enemies ReadEnemies(FieldReader r)
    {
        var enemies = new Enemies();
        // The callback keeps hold of the record and replaces its empty list later. The last
        // argument names both types because a list of EnemyData can also hold bosses.
        r.ResolveList<EnemyData>(nameof(Enemies.List), list => enemies.List = list, "EnemyData or EnemyBossData");
        return enemies;
    }

    /// <summary>
    /// Fills the instance it is given and returns the same one, which lets ReadBoss reuse it for
    /// the fields both kinds share.
    /// </summary>
    private static EnemyData ReadEnemy(FieldReader r, EnemyData enemy)
    {
        enemy.Level = r.Int(nameof(EnemyData.Level));
        enemy.Image = r.Image(nameof(EnemyData.Image));
        enemy.Health = r.Int(nameof(EnemyData.Health));
        enemy.TileImage = r.Image(nameof(EnemyData.TileImage));
        enemy.LocationImage = r.Image(nameof(EnemyData.LocationImage));
        enemy.RewardCoins = r.Int(nameof(EnemyData.RewardCoins));
        // Leaving the field out means no lootbox and gives an empty text without a problem; a
        // value that is not a text is still reported.
        enemy.RewardLootbox = r.String(nameof(EnemyData.RewardLootbox), required: false);
        return enemy;
    }

    private static EnemyBossData ReadBoss(FieldReader r)
    {
        // The cast holds because ReadEnemy hands back the EnemyBossData passed in. Both methods
        // use the same reader, so Finish sees the shared fields and Steps as read.
        var boss = (EnemyBossData)ReadEnemy(r, new EnemyBossData());
        boss.Steps = r.Int(nameof(EnemyBossData.Steps));
        return boss;
    }

    private static DicesData ReadDices(FieldReader r)
    {
        var dices = new DicesData();
        // Without an explicit text of expected types, null goes to the context's Resolve along
        // with the type DiceData.
        r.ResolveList<DiceData>(nameof(DicesData.Dices), list => dices.Dices = list);
        return dices;
    }

    /// <summary>
    /// Each entry of Data gets its own nested reader, so a bad number is reported at a path such as
    /// "Data[1].Girth.Min". A cell without Values or Girth is reported and gets a new MinMax in its
    /// place, so neither is null.
    /// </summary>
    private static DiceData ReadDice(FieldReader r) => new()
    {
        Data = r.ObjectList(nameof(DiceData.Data), cell => new SelectionCell
        {
            Values = cell.Object(nameof(SelectionCell.Values), ReadMinMax, () => new MinMax()),
            Girth = cell.Object(nameof(SelectionCell.Girth), ReadMinMax, () => new MinMax()),
        }),
    };

    /// <summary>
    /// Shared by Values and Girth; the reader passed in already carries the path down to the object
    /// that holds Min and Max.
    /// </summary>
    private static MinMax ReadMinMax(FieldReader r) => new()
    {
        Min = r.Int(nameof(MinMax.Min)),
        Max = r.Int(nameof(MinMax.Max)),
    };

    /// <summary>
    /// Type is written as the number of a TileType member. A number that names no member is
    /// reported, yet the record keeps it, so code that switches on Type can meet values outside the
    /// enumeration.
    /// </summary>
    private static BonusTileData ReadBonusTile(FieldReader r) => new()
    {
        Probability = r.Float(nameof(BonusTileData.Probability)),
        Image = r.Image(nameof(BonusTileData.Image)),
        Value = r.Int(nameof(BonusTileData.Value)),
        Type = r.Enum<TileType>(nameof(BonusTileData.Type)),
    };

    /// <summary>
    /// All four are required. A missing or malformed one is reported and reads as 0, so a 0 in the
    /// record can be a real value or a failed read, and only the problem list tells them apart.
    /// </summary>
    private static CommonData ReadCommon(FieldReader r) => new()
    {
        EnergyRestoreTime = r.Int(nameof(CommonData.EnergyRestoreTime)),
        EnergyPerStep = r.Int(nameof(CommonData.EnergyPerStep)),
        EnergyLimit = r.Int(nameof(CommonData.EnergyLimit)),
        EnergyRestoreAmount = r.Int(nameof(CommonData.EnergyRestoreAmount)),
    };

    private static GirlsData ReadGirls(FieldReader r)
    {
        var girls = new GirlsData();
        r.ResolveList<GirlData>(nameof(GirlsData.Girls), list => girls.Girls = list);
        return girls;
    }

    private static GirlData ReadGirl(FieldReader r)
    {
        var girl = new GirlData();
        // The three references are resolved independently. Assets and GeneralData may be set to
        // null when the lookup finds nothing, while LvlsData gets a list holding only the rows
        // that were found.
        r.Resolve<GirlsAssetsData>(nameof(GirlData.Assets), assets => girl.Assets = assets);
        r.Resolve<GirlStaticData>(nameof(GirlData.GeneralData), data => girl.GeneralData = data);
        r.ResolveList<GirlLvlStaticData>(nameof(GirlData.LvlsData), rows => girl.LvlsData = rows);
        return girl;
    }

    /// <summary>
    /// TileNumber alone may be left out and is then 0. AvailableFrom comes back in UTC, and a date
    /// that can't be read becomes the earliest DateTime after the problem is reported.
    /// </summary>
    private static GirlStaticData ReadGirlStatic(FieldReader r) => new()
    {
        NickName = r.String(nameof(GirlStaticData.NickName)),
        TileNumber = r.Int(nameof(GirlStaticData.TileNumber), required: false),
        AvailableFrom = r.Date(nameof(GirlStaticData.AvailableFrom)),
        RarityType = r.Enum<RarityType>(nameof(GirlStaticData.RarityType)),
        EnemyUnlock = r.Int(nameof(GirlStaticData.EnemyUnlock)),
        GirlName = r.String(nameof(GirlStaticData.GirlName)),
        GirlType = r.String(nameof(GirlStaticData.GirlType)),
    };

    /// <summary>
    /// Dialogue keeps one entry per name in the JSON list, with ImageReference.None for a bad one,
    /// so the positions of the other pictures do not shift.
    /// </summary>
    private static GirlsAssetsData ReadGirlAssets(FieldReader r) => new()
    {
        Attack = r.Image(nameof(GirlsAssetsData.Attack)),
        Portret = r.Image(nameof(GirlsAssetsData.Portret)),
        Stripe = r.Image(nameof(GirlsAssetsData.Stripe)),
        Card = r.Image(nameof(GirlsAssetsData.Card)),
        Tile = r.Image(nameof(GirlsAssetsData.Tile)),
        Dialogue = r.Images(nameof(GirlsAssetsData.Dialogue)),
    };

    /// <summary>
    /// Attack is the only fraction here; a value such as 1.5 in one of the integer fields is
    /// reported and reads as 0.
    /// </summary>
    private static GirlLvlStaticData ReadGirlLevel(FieldReader r) => new()
    {
        RarityType = r.Enum<RarityType>(nameof(GirlLvlStaticData.RarityType)),
        Lvl = r.Int(nameof(GirlLvlStaticData.Lvl)),
        CardNumber = r.Int(nameof(GirlLvlStaticData.CardNumber)),
        ResAmount = r.Int(nameof(GirlLvlStaticData.ResAmount)),
        Attack = r.Float(nameof(GirlLvlStaticData.Attack)),
        Dialogues = r.Int(nameof(GirlLvlStaticData.Dialogues)),
    };

    private static AdditionalGirlsDialoguesData ReadDialogues(FieldReader r)
    {
        var record = new AdditionalGirlsDialoguesData { GirlType = r.String(nameof(AdditionalGirlsDialoguesData.GirlType)) };
        // The scripts may be written as the JSON list itself (easier to edit) or as a text holding it.
        if (r.TryGet(nameof(AdditionalGirlsDialoguesData.JSON), true, out var value))
        {
            // No typed read method of FieldReader accepts two kinds, so the raw value is examined
            // here and the error is raised through the reader's context with its field path.
            switch (value.ValueKind)
            {
                case System.Text.Json.JsonValueKind.Array:
                    // Keeps the list exactly as written, spacing included, as a string that stays
                    // usable after the document is disposed.
                    record.JSON = value.GetRawText();
                    break;
                case System.Text.Json.JsonValueKind.String:
                    // The text is taken over without being parsed, so broken script JSON inside it
                    // raises no problem at this point.
                    record.JSON = value.GetString() ?? string.Empty;
                    break;
                default:
                    r.Context.Error(r.At(nameof(AdditionalGirlsDialoguesData.JSON)), $"expected a list of script lines or a text holding one, found {FieldReader.Describe(value)}");
                    break;
            }
        }
        return record;
    }

    private static FortuneEventData ReadEvent(FieldReader r)
    {
        var data = new FortuneEventData();
        // Lootbox and Rewards are set only when the deferred lookups run, whereas the fields below
        // are complete on return.
        r.Resolve<StoreItem>(nameof(FortuneEventData.Lootbox), item => data.Lootbox = item);
        r.Resolve<FortuneEventRewards>(nameof(FortuneEventData.Rewards), rewards => data.Rewards = rewards);
        data.From = r.Date(nameof(FortuneEventData.From));
        data.To = r.Date(nameof(FortuneEventData.To));
        data.Name = r.String(nameof(FortuneEventData.Name));
        data.Color = r.Colour(nameof(FortuneEventData.Color));
        data.GirlType = r.String(nameof(FortuneEventData.GirlType));
        data.HubButton = r.Image(nameof(FortuneEventData.HubButton));
        return data;
    }

    /// <summary>
    /// RewardId stays an int in the record, so EnumValue is used: it checks the number against
    /// FortuneEventRewardEnum but returns it unconverted.
    /// </summary>
    private static FortuneEventRewards ReadEventRewards(FieldReader r) => new()
    {
        Rewards = r.ObjectList(nameof(FortuneEventRewards.Rewards), rung => new FortuneEventRewardComponent
        {
            Points = rung.Int(nameof(FortuneEventRewardComponent.Points)),
            RewardId = rung.EnumValue<FortuneEventRewardEnum>(nameof(FortuneEventRewardComponent.RewardId)),
            RewardCount = rung.Int(nameof(FortuneEventRewardComponent.RewardCount)),
        }),
    };

    /// <summary>
    /// Item draws on the same enumeration as RewardId in the event rewards, so a member added there
    /// is accepted in both places.
    /// </summary>
    private static FortuneEventLootboxData ReadEventLootbox(FieldReader r) => new()
    {
        Rewards = r.ObjectList(nameof(FortuneEventLootboxData.Rewards), entry => new FortuneEventItemWithAmount
        {
            Item = entry.EnumValue<FortuneEventRewardEnum>(nameof(FortuneEventItemWithAmount.Item)),
            Count = entry.Int(nameof(FortuneEventItemWithAmount.Count)),
        }),
        ClientID = r.String(nameof(FortuneEventLootboxData.ClientID)),
    };

    private static Store ReadStore(FieldReader r)
    {
        var store = new Store();
        // Pages keep the order of the ids in the JSON list, and an id that finds no page is left
        // out.
        r.ResolveList<StorePage>(nameof(Store.Pages), pages => store.Pages = pages, "StorePage or CustomStorePage");
        return store;
    }

    /// <summary>
    /// Works like ReadEnemy: it fills the page it is given, so ReadCustomPage can pass the
    /// subclass.
    /// </summary>
    private static StorePage ReadPage(FieldReader r, StorePage page)
    {
        page.Name = r.Text(nameof(StorePage.Name));
        // A page is active unless the file says false; leaving the field out is no problem.
        page.Active = r.Bool(nameof(StorePage.Active), required: false, fallback: true);
        r.ResolveList<StoreItem>(nameof(StorePage.Slots), items => page.Slots = items, "StoreItem or BannerItem");
        return page;
    }

    private static CustomStorePage ReadCustomPage(FieldReader r)
    {
        // The shared fields are read first and the cast holds, as ReadPage returns the page passed
        // in.
        var page = (CustomStorePage)ReadPage(r, new CustomStorePage());
        page.Sprite = r.Image(nameof(CustomStorePage.Sprite));
        page.Color = r.Colour(nameof(CustomStorePage.Color));
        page.Type = r.String(nameof(CustomStorePage.Type));
        // May be left out, which gives ImageReference.None just as an empty text does.
        page.Double = r.Image(nameof(CustomStorePage.Double), required: false);
        return page;
    }

    /// <summary>
    /// Shared with ReadBannerItem, which passes in its own subclass.
    /// </summary>
    private static StoreItem ReadStoreItem(FieldReader r, StoreItem item)
    {
        item.Price = r.Object(nameof(StoreItem.Price), ReadPrice, () => new StorePrice());
        // The nested reader is handed to ReadAmounts, so an error in the first entry stands at
        // "Reward.Items[0].Count". A missing Reward is reported and replaced by a fresh
        // StoreReward.
        item.Reward = r.Object(nameof(StoreItem.Reward), reward => new StoreReward { Items = ReadAmounts(reward) }, () => new StoreReward());
        item.Name = r.Text(nameof(StoreItem.Name));
        item.Sprite = r.Image(nameof(StoreItem.Sprite));
        item.ClientID = r.String(nameof(StoreItem.ClientID));
        return item;
    }

    private static BannerItem ReadBannerItem(FieldReader r)
    {
        // Safe to cast only while ReadStoreItem returns the object it received.
        var item = (BannerItem)ReadStoreItem(r, new BannerItem());
        item.BannerButtonIndex = r.Int(nameof(BannerItem.BannerButtonIndex));
        item.FreeTime = r.Int(nameof(BannerItem.FreeTime));
        return item;
    }

    private static StorePrice ReadPrice(FieldReader r)
    {
        // Type has to be read first, as it decides which other fields are asked for. If it is
        // missing, it reads as the value 0 and the switch below acts on that.
        var price = new StorePrice { Type = r.Enum<PriceType>(nameof(StorePrice.Type)) };
        // Which fields a price carries depends on how it is paid.
        switch (price.Type)
        {
            // Items is not asked for here, so a Hard price that carries it gets an "unknown field"
            // error from Finish.
            case PriceType.Hard:
                price.ProductId = r.String(nameof(StorePrice.ProductId));
                price.Amount = r.Decimal(nameof(StorePrice.Amount));
                break;
            // Likewise, ProductId and Amount count as unknown fields on a Soft price.
            case PriceType.Soft:
                price.Items = ReadAmounts(r);
                break;
        }
        return price;
    }

    /// <summary>
    /// Serves both rewards and Soft prices, which works because each keeps its list in a field
    /// called Items.
    /// </summary>
    private static IReadOnlyList<ItemAmount> ReadAmounts(FieldReader r) =>
        r.ObjectList(nameof(StoreReward.Items), entry =>
        {
            var amount = new ItemAmount();
            // The id is stored right away and the item itself follows in the callback, so ItemId
            // still shows what the file said when no item is found.
            amount.ItemId = entry.Resolve<InventoryItem>(nameof(ItemAmount.Item), item => amount.Item = item, expected: "MyItem or LootboxItem");
            amount.Count = entry.Int(nameof(ItemAmount.Count));
            return amount;
        });

    /// <summary>
    /// Fills the fields both item kinds share. It returns nothing, since each caller already holds
    /// its object under the exact type and needs no cast.
    /// </summary>
    private static void ReadInventoryItem(FieldReader r, InventoryItem item)
    {
        item.Name = r.Text(nameof(InventoryItem.Name));
        // MaxStack and Type may be left out and then read as 0 without a problem.
        item.MaxStack = r.Int(nameof(InventoryItem.MaxStack), required: false);
        item.Type = r.Int(nameof(InventoryItem.Type), required: false);
    }

    private static MyItem ReadMyItem(FieldReader r)
    {
        var item = new MyItem();
        ReadInventoryItem(r, item);
        item.ClientID = r.String(nameof(MyItem.ClientID));
        item.Icon = r.Image(nameof(MyItem.Icon));
        return item;
    }

    /// <summary>
    /// Reads its picture from Sprite, where MyItem uses Icon; either name on the wrong kind of item
    /// is reported as unknown.
    /// </summary>
    private static LootboxItem ReadLootboxItem(FieldReader r)
    {
        var item = new LootboxItem();
        ReadInventoryItem(r, item);
        item.ClientID = r.String(nameof(LootboxItem.ClientID));
        item.Sprite = r.Image(nameof(LootboxItem.Sprite));
        return item;
    }

    /// <summary>
    /// Each entry covers one platform. Enable is required, so leaving it out is an error and reads
    /// as false, unlike StorePage.Active, which falls back to true.
    /// </summary>
    private static GameShutdownNotice ReadNotice(FieldReader r) => new()
    {
        PlatformsSettings = r.ObjectList(nameof(GameShutdownNotice.PlatformsSettings), entry => new GameShutdownItem
        {
            UnavailableFrom = entry.Date(nameof(GameShutdownItem.UnavailableFrom)),
            Platform = entry.Enum<Platform>(nameof(GameShutdownItem.Platform)),
            Enable = entry.Bool(nameof(GameShutdownItem.Enable)),
        }),
    };
}
