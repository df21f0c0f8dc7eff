using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Views;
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
    [Setting]
    internal string _lootboxViewAsset = "Screens/LootboxView";

    /// <summary>The drop, rarity and chest tables; the shipped data asset when unset.</summary>
    internal LootboxesData? _lootboxesData;

    /// <summary>The roster's static data; the girls manager's when unset.</summary>
    internal GirlsData? _girlsData;

    internal GirlsAssetsData _girlsAssetsData = new();

    /// <summary>The resources' icons; the shipped data asset when unset.</summary>
    internal UserResourcesData? _userResourcesData;

    private readonly HandleSet _handles = new();
    private readonly List<LootboxRewardsPackData> _pending = [];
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
        // What an earlier run granted and did not show to its end; read before this run grants anything.
        _unwatched = PendingShow.Load(Engine.Storage);
    }

    private List<LootboxRewardsPackData> _unwatched = [];

    /// <summary>
    /// Shows a show granted in an earlier run and never watched to its end (the game quit during it); the main scene
    /// asks once it has started, as the show takes taps the start-up blocker would keep from it.
    /// </summary>
    public bool ShowUnwatched()
    {
        if (_lootboxView is null || _unwatched is not { Count: > 0 } unwatched)
        {
            return false;
        }
        _unwatched = [];
        // Shown before any chest this run granted, and kept with them until the show's end.
        _pending.InsertRange(0, unwatched);
        PendingShow.Save(Engine.Storage, _pending);
        _lootboxView.ShowLootboxes(unwatched);
        return true;
    }

    private async Task<T> Load<T>(string key, CancellationToken token)
        where T : class
    {
        var handle = await AssetLoader.GetAsync<T>(Engine.Assets, key, token);
        _handles.Add(handle);
        return handle.Value ?? throw new InvalidOperationException($"the lootbox module's \"{key}\" did not load");
    }

    private void OnLootboxesGenerated(List<LootboxRewardsPackData> packs)
    {
        // Granted already: kept on this computer until watched, so a game quit during the show shows it next time.
        _pending.AddRange(packs);
        PendingShow.Save(Engine.Storage, _pending);
        if (_lootboxView is not null)
        {
            // The counters rise as the cards land, not before the chest is opened.
            foreach (var reward in packs.SelectMany(p => p.Rewards))
            {
                if (LootboxView.ResourceOf(reward) is { } type)
                {
                    ResourceDisplayHold.Hold(type, reward.Count);
                }
            }
        }
        _lootboxView?.ShowLootboxes(packs);
    }

    private void OnLootboxShowFinish()
    {
        _pending.Clear();
        PendingShow.Clear(Engine.Storage);
        ResourceDisplayHold.ReleaseAll();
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
        ResourceDisplayHold.ReleaseAll();
        Dispose();
        _handles.Dispose();
    }
}
