using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.LootboxModule;
using Velmo.ShopModule;

namespace Velmo.FirstOfferModule;

/// <summary>
/// The first offer on screen: reads its state at start, starts it when the player reaches its level, shows its
/// panel at the first occasion of each run and as the last chance once its time is over, and ends it when its
/// items are bought or the last chance is closed.
/// </summary>
public sealed class FirstOfferModule : Component, IFirstOfferModule
{
    [Setting]
    internal string _firstOfferViewAsset = "FirstOffer/FirstOfferView";

    /// <summary>The enemy level from which the offer starts.</summary>
    [Setting]
    internal int _completeForStart = 2;

    /// <summary>How long the offer runs, in hours.</summary>
    [Setting]
    internal int _offerDuration = 72;

    private readonly HandleSet _handles = new();
    private FirstOfferView? _firstOfferPanel;
    private readonly Subscriptions _subscriptions = new();

    public event Action<bool>? OnStateChanged;

    public event Action? OnPanelClosed;

    public (HubPageData Page, List<ShopItemData> Items) FirstOfferData { get; private set; }

    public FirstOfferView? Panel => _firstOfferPanel;

    public async Task InitAsync(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var store = ShopManager.StoreData ?? throw new InvalidOperationException("the shop has not started");
        // Both are null when the store has no first-offer page; nothing of the offer is then shown.
        var (page, items) = store.GetFirstOfferItems();
        FirstOfferData = (page!, items!);
        await FirstOfferManager.Init(_offerDuration, FirstOfferData.Items ?? []);
        if (FirstOfferManager.CurrentState == FirstOfferState.Complete)
        {
            return;
        }
        var handle = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, _firstOfferViewAsset, DestroyCancellationToken);
        _handles.Add(handle);
        var template = handle.Value ?? throw new InvalidOperationException($"the first offer's panel \"{_firstOfferViewAsset}\" did not load");
        _firstOfferPanel = template.Instantiate<FirstOfferView>(container);
        _firstOfferPanel.Init(store);
        _firstOfferPanel.Node.SetActive(false);
        _firstOfferPanel.FillOfferElements(FirstOfferData.Items ?? []);
        Subscribe();
    }

    public bool IsActive() => FirstOfferManager.IsActive && (!FirstOfferManager.IsFirstShowed || FirstOfferManager.IsTimePassed);

    public void CheckState(int level)
    {
        if (FirstOfferManager.CurrentState != FirstOfferState.None || level < _completeForStart || _firstOfferPanel is null)
        {
            return;
        }
        FirstOfferManager.StartOffer();
        ShowPanel();
        OnStateChanged?.Invoke(true);
    }

    public void ShowPanel()
    {
        if (_firstOfferPanel is null)
        {
            return;
        }
        _firstOfferPanel.Show();
        FirstOfferManager.ActivateTimer(_firstOfferPanel.SetTime).Forget();
    }

    public void HidePanel()
    {
        _firstOfferPanel?.Hide();
        FirstOfferManager.StopTimer();
    }

    private void Subscribe()
    {
        var panel = _firstOfferPanel!;
        _subscriptions.Add(() => panel.OnCloseButtonClicked += OnCloseButtonClick, () => panel.OnCloseButtonClicked -= OnCloseButtonClick);
        _subscriptions.Add(() => panel.OnBuyClicked += OnBuyButtonClick, () => panel.OnBuyClicked -= OnBuyButtonClick);
        _subscriptions.Add(() => LootboxManager.LootboxShowFinished += RewardClamHandler, () => LootboxManager.LootboxShowFinished -= RewardClamHandler);
    }

    private void Unsubscribe() => _subscriptions.Dispose();

    private void OnCloseButtonClick()
    {
        FirstOfferManager.StopTimer();
        if (FirstOfferManager.IsTimePassed)
        {
            FirstOfferManager.ForceCompleteOffer();
            Complete();
        }
        OnPanelClosed?.Invoke();
    }

    private void OnBuyButtonClick(string shopItemId)
    {
        BackendManager.Client?.GetUserResources().Forget();
        ShopManager.TryBuyShopItem(shopItemId);
    }

    /// <summary>After every lootbox show: the offer ends once enough of it is bought, else its items follow what was bought.</summary>
    private void RewardClamHandler()
    {
        FirstOfferManager.UpdateCurrentState();
        if (FirstOfferManager.CurrentState == FirstOfferState.Complete)
        {
            Complete();
        }
        else
        {
            _firstOfferPanel?.UpdateOfferElements();
        }
    }

    private void Complete()
    {
        Unsubscribe();
        if (_firstOfferPanel is not null)
        {
            var panel = _firstOfferPanel;
            _firstOfferPanel = null;
            panel.Node.Destroy();
        }
        OnStateChanged?.Invoke(false);
    }

    public void Dispose() => Unsubscribe();

    protected override void OnDestroy()
    {
        Dispose();
        _handles.Dispose();
    }
}
