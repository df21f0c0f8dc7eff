/*
 * Works in two phases: LoadAsync fills the asset fields, then UpdateAllDataByStorage overwrites
 * their contents from the spreadsheet container. The second phase does not wait for the first:
 * without a container it only warns, and it skips a data asset whose field is still null, so the
 * load has to be awaited before it. Handles from the loads collect in one set, which is released
 * when the component is destroyed.
 */
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.GirlModule.DialogueModule;
using Velmo.GlobalModule;
using Velmo.LootboxModule;

namespace Velmo.App;

/// <summary>
/// Copies the imported spreadsheet content into the game's data assets at start-up, before anything reads them:
/// the default roster's general data and level tables, the dialogue scripts and the lootbox tables. An empty or
/// absent sheet leaves its data as it is.
/// </summary>
/// <remarks>
/// The data assets are loaded with the boot scene (<see cref="LoadAsync"/>) and registered in the asset database
/// under their keys, so every later load of a key gets the one refreshed instance.
/// </remarks>
public sealed class DataModule : Component
{
    public const string GIRLS_DATA_KEY = "data/GirlsData";
    public const string DIALOGUES_DATA_KEY = "data/DialoguesData";

    internal SpreadsheetContainer? _spreadshetContainer;
    /// <summary>
    /// When false, UpdateAllDataByStorage returns before touching anything; LoadAsync does not look
    /// at it.
    /// </summary>
    internal bool _update = true;
    internal GirlsData? _girlsData;
    internal DialoguesData? _dialoguesData;
    internal LootboxesData? _lootboxesData;

    internal SpreadsheetContent? _spreadshetContent;

    internal AssetReference _spreadsheetContainerAsset = new(SpreadsheetContainer.AssetKey);
    internal AssetReference _girlsDataAsset = new(DefaultRosterFile.AssetKey);
    internal AssetReference _dialoguesDataAsset = new(DefaultDialoguesFile.AssetKey);
    internal AssetReference _lootboxesDataAsset = new(LootboxesData.AssetKey);

    private readonly HandleSet _handles = new();

    /// <summary>Loads the container and the data assets that are not set yet, and registers them under their keys.</summary>
    public async Task LoadAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        // A field that is already set skips both its load and its registration, here and in the
        // blocks below.
        if (_spreadshetContainer is null)
        {
            _spreadshetContainer = await Load<SpreadsheetContainer>(assets, _spreadsheetContainerAsset, token);
        }
        if (_girlsData is null)
        {
            var file = await Load<DefaultRosterFile>(assets, _girlsDataAsset, token);
            // A file that did not load gives an empty roster, which is still registered, so the
            // key resolves either way.
            _girlsData = new GirlsData((file?.Girls ?? []).Select(g => new GirlData(g.GeneralData, g.LvlsData)));
            assets.RegisterAsset(GIRLS_DATA_KEY, _girlsData);
        }
        if (_dialoguesData is null)
        {
            var file = await Load<DefaultDialoguesFile>(assets, _dialoguesDataAsset, token);
            _dialoguesData = new DialoguesData();
            // Flattens girls, then dialogues, then lines, keeping file order: two girls with two
            // dialogues of three lines each give one run of 12 lines.
            _dialoguesData.FillDialoguesData((file?.GirlsDialoguesData ?? []).SelectMany(g => g.Dialogues).SelectMany(d => d.DialogueLines));
            assets.RegisterAsset(DIALOGUES_DATA_KEY, _dialoguesData);
        }
        if (_lootboxesData is null)
        {
            // The loaded asset is used as it is, with no conversion from a file type; only the
            // empty fallback has to be registered here.
            _lootboxesData = await Load<LootboxesData>(assets, _lootboxesDataAsset, token);
            if (_lootboxesData is null)
            {
                _lootboxesData = new LootboxesData();
                assets.RegisterAsset(_lootboxesDataAsset.Key, _lootboxesData);
            }
        }
    }

    public void UpdateAllDataByStorage()
    {
        if (!_update)
        {
            return;
        }
        _spreadshetContent = _spreadshetContainer?.Content;
        if (_spreadshetContent is null)
        {
            DebugLogger.LogWarning("Static data: no imported spreadsheet content; the data assets stay as shipped");
            return;
        }
        var content = _spreadshetContent;

        if (_lootboxesData is not null)
        {
            // The pattern fails for null as well as for an empty list. The spread makes a new
            // collection, so the asset and the sheet do not share one.
            if (content.LootboxItemsData is { Count: > 0 } items)
            {
                _lootboxesData.LootboxItemDatas = [.. items];
            }
            if (content.LootboxRarity is { Count: > 0 } rarities)
            {
                _lootboxesData.LootboxRarityDatas = [.. rarities];
            }
        }

        if (_girlsData is not null)
        {
            if (content.GirlsStaticData is { Count: > 0 } generalRows)
            {
                foreach (var girl in _girlsData.Girls)
                {
                    // The match is case-sensitive and the first row wins; a girl without a row
                    // keeps her data.
                    var row = generalRows.Find(r => string.Equals(r.GirlType, girl.GirlType, StringComparison.Ordinal));
                    if (row is not null)
                    {
                        // The empty "with" makes a shallow copy, so the girl does not hold the
                        // sheet's own row.
                        girl.SetGirlStaticData(row with { });
                    }
                }
            }
            if (content.GirlsLvlsStaticData is { Count: > 0 } levelRows)
            {
                foreach (var girl in _girlsData.Girls)
                {
                    // Runs after the general rows, so the rarity is read once those are applied. A
                    // rarity with no level rows passes an empty list instead of skipping the girl.
                    girl.SetGirlLvlsStaticData([.. levelRows.Where(r => r.RarityType == girl.RarityType)]);
                }
            }
        }

        if (_dialoguesData is not null && content.GirlsDialoguesData is { Count: > 0 } lines)
        {
            _dialoguesData.FillDialoguesData([.. lines]);
        }
    }

    /// <summary>
    /// Returns null instead of throwing when the handle has no value, leaving the fallback to the
    /// caller; the error shows only while DebugLogger is switched on.
    /// </summary>
    private async Task<T?> Load<T>(AssetDatabase assets, AssetReference reference, CancellationToken token)
        where T : class
    {
        var handle = await AssetLoader.GetAsync<T>(assets, reference.Key, token);
        _handles.Add(handle);
        if (handle.Value is null)
        {
            DebugLogger.LogError($"Static data: \"{reference.Key}\" could not be loaded");
        }
        return handle.Value;
    }

    protected override void OnDestroy()
    {
        _handles.Dispose();
    }
}
