using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.GirlModule;
using Velmo.User;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.LootboxModule;

/// <summary>
/// The lootbox module: makes the full-screen show in the container it is given, hidden, and shows every batch the
/// rules draw and grant; when the player has claimed the last chest it tells the game the show is over.
/// </summary>
public sealed class LootboxModule : Component, ILootboxModule
{
    /// <summary>The show's template key.</summary>
    internal string _lootboxViewAsset = "Screens/LootboxView";

    /// <summary>The drop, rarity and chest tables; the shipped data asset when unset.</summary>
    internal LootboxesData? _lootboxesData;

    /// <summary>The roster's static data; the girls manager's when unset.</summary>
    internal GirlsData? _girlsData;

    internal GirlsAssetsData _girlsAssetsData = new();

    /// <summary>The resources' icons; the shipped data asset when unset.</summary>
    internal UserResourcesData? _userResourcesData;

    private readonly HandleSet _handles = new();
    private LootboxView? _lootboxView;
    private bool _subscribed;

    public event Action? LootboxShowFinished;

    public LootboxView? View => _lootboxView;

    public async Task InitAsync(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var token = DestroyCancellationToken;
        _lootboxesData ??= await Load<LootboxesData>(LootboxesData.AssetKey, token);
        _userResourcesData ??= await Load<UserResourcesData>(UserResourcesData.AssetKey, token);
        _girlsData ??= GirlsManager.GirlsData;
        var template = await Load<ViewTemplate>(_lootboxViewAsset, token);
        _lootboxView = template.Instantiate<LootboxView>(container);
        _lootboxView.Init(_lootboxesData, _girlsData, _girlsAssetsData, _userResourcesData);
        LootboxManager.Init(_lootboxesData);
        if (!_subscribed)
        {
            LootboxManager.LootboxesGenerated += OnLootboxesGenerated;
            _lootboxView.OnAllRewardsClaimed += OnLootboxShowFinish;
            _subscribed = true;
        }
    }

    private async Task<T> Load<T>(string key, CancellationToken token)
        where T : class
    {
        var handle = await AssetLoader.GetAsync<T>(Engine.Assets, key, token);
        _handles.Add(handle);
        return handle.Value ?? throw new InvalidOperationException($"the lootbox module's \"{key}\" did not load");
    }

    private void OnLootboxesGenerated(List<LootboxRewardsPackData> packs) => _lootboxView?.ShowLootboxes(packs);

    private void OnLootboxShowFinish()
    {
        _lootboxView?.Hide();
        LootboxShowFinished?.Invoke();
        LootboxManager.FinishLootboxShow();
    }

    public void Dispose()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        LootboxManager.LootboxesGenerated -= OnLootboxesGenerated;
        if (_lootboxView is not null)
        {
            _lootboxView.OnAllRewardsClaimed -= OnLootboxShowFinish;
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        _handles.Dispose();
    }
}
