using System.Globalization;
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using RarityType = Velmo.Configuration.RarityType;
using Velmo.Sound;
using Velmo.User;
using static Velmo.LootboxModule.LootboxRewardTypeData;
using GirlsAssetsData = Velmo.GirlModule.GirlsAssetsData;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.LootboxModule;

/// <summary>
/// The full-screen lootbox show: for each opened chest of a batch, the closed chest of its rarity idles until the
/// player taps it, opens, deals its reward cards (girls with their progress towards the next level, resources
/// with their counts), and waits for the prize button; the prize button of the last chest ends the show.
/// </summary>
public sealed class LootboxView : Component
{
    private const string _packCounterFormat = "CHEST {0} OF {1}";

    [Setting]
    internal ViewTemplate? _girlItemTemplate;
    [Setting]
    internal ViewTemplate? _resourceItemTemplate;

    [Bind("Cards")]
    internal Node? _cardsContainer;

    [Setting]
    internal LootboxAnimator? _lootboxAnimator;

    [Bind("ClosedChest")]
    internal Image? _closeChestImage;

    [Bind("OpenedChest")]
    internal Image? _openChestImage;

    [Bind("TapYourChest")]
    internal Button? _tapYourChestButton;

    [Bind("GetYourPrice")]
    internal Button? _getYourPriceButton;

    /// <summary>Most cards a row of the grid holds; rows are balanced (four cards are two rows of two).</summary>
    [Setting]
    internal int _maxCardsPerRow = 3;

    [Bind("PackCounter", Optional = true)]
    internal Text? _packCounterText;

    /// <summary>The name (and, for a girl who joins the player with it, the NEW tag) under each reward card.</summary>
    [Setting]
    internal ViewTemplate? _captionTemplate;

    /// <summary>Ends the whole show at once (its rewards are granted already); shown while chests remain.</summary>
    [Bind("SkipButton", Optional = true)]
    internal Button? _skipButton;

    /// <summary>A tap on the cover while the chest opens shows the opened chest at once.</summary>
    [Bind("Cover", Optional = true)]
    internal Button? _coverButton;

    /// <summary>Played with a new girl's card.</summary>
    [Setting]
    internal SoundResource _newGirlSound = SoundResource.GirlLevelUp;

    [Setting]
    internal SoundResource _chestIdleSound = SoundResource.ChestIdle;
    [Setting]
    internal SoundResource _chestOpenCardSound = SoundResource.ChestOpenCard;

    /// <summary>Played when a girl's card fills her bar: she can be promoted.</summary>
    [Setting]
    internal SoundResource _levelReachedSound = SoundResource.GirlLevelUp;

    private readonly List<Node> _cards = [];
    private readonly List<LootboxRewardsPackData> _packs = [];
    private readonly Dictionary<string, IHandle<Sprite>> _chestSprites = new(StringComparer.Ordinal);
    private LootboxesData _lootboxesData = new();
    private GirlsData _girlsData = new();
    private GirlsAssetsData _girlsAssetsData = new();
    private UserResourcesData _userResourcesData = new();
    private TaskCompletionSource? _onRewardsClaimed;
    private bool _isLastReward;
    private CancellationTokenSource? _cancellation;
    private int _packIndex;

    /// <summary>The player pressed the prize button of the last chest.</summary>
    public event Action? OnAllRewardsClaimed;

    /// <summary>True from the first chest of a batch until the show is hidden.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The chest shown (0-based) and how many the show holds, batches asked for meanwhile included.</summary>
    public int PackIndex => _packIndex;

    public int PackCount => _packs.Count;

    /// <summary>Every chest of the show, in order.</summary>
    public IReadOnlyList<LootboxRewardsPackData> Packs => _packs;

    /// <summary>The pack on screen, once its cards are made.</summary>
    public LootboxRewardsPackData? CurrentPack { get; private set; }

    public IReadOnlyList<Node> Cards => _cards;

    public LootboxAnimator? Animator => _lootboxAnimator;

    protected override void Awake()
    {
        _lootboxAnimator ??= Node.GetComponent<LootboxAnimator>();
        _tapYourChestButton?.OnClick.AddListener(OnTapYourChestClicked);
        _getYourPriceButton?.OnClick.AddListener(OnGetYourPriceClicked);
        _skipButton?.OnClick.AddListener(Skip);
        _coverButton?.OnClick.AddListener(FinishOpening);
        if (_lootboxAnimator is not null)
        {
            _lootboxAnimator.OnCardDealt += OnCardDealt;
        }
    }

    protected override void OnEnable()
    {
        _keys = Engine.Input;
        _keys.KeyPressed += OnKeyPressed;
    }

    protected override void OnDisable()
    {
        if (_keys is not null)
        {
            _keys.KeyPressed -= OnKeyPressed;
            _keys = null;
        }
    }

    private Velmo.Engine.Input.InputSystem? _keys;

    /// <summary>The keys of a show: Space moves it on as a tap does, Esc skips the rest of it (it never asks to quit).</summary>
    private void OnKeyPressed(Velmo.Engine.Input.KeyPress press)
    {
        if (!IsShowing)
        {
            return;
        }
        switch (press.Key)
        {
            case "Escape":
                press.Handled = true;
                Skip();
                break;
            case "Space":
                press.Handled = true;
                Advance();
                break;
            default:
                break;
        }
    }

    /// <summary>One step on: the closed chest opens, an opening chest shows its cards at once, shown cards are collected.</summary>
    public void Advance()
    {
        if (!IsShowing || CurrentPack is null || _lootboxAnimator is not { } animator)
        {
            return;
        }
        if (animator.IsOpening)
        {
            animator.FinishOpening();
        }
        else if (animator.IsIdling)
        {
            OnTapYourChestClicked();
        }
        else
        {
            OnGetYourPriceClicked();
        }
    }

    /// <summary>Ends the show now, every chest left unopened (all of them were granted before the show began).</summary>
    public void Skip()
    {
        if (IsShowing)
        {
            OnAllRewardsClaimed?.Invoke();
        }
    }

    private void FinishOpening() => _lootboxAnimator?.FinishOpening();

    protected override void OnDestroy()
    {
        _tapYourChestButton?.OnClick.RemoveListener(OnTapYourChestClicked);
        _getYourPriceButton?.OnClick.RemoveListener(OnGetYourPriceClicked);
        _skipButton?.OnClick.RemoveListener(Skip);
        _coverButton?.OnClick.RemoveListener(FinishOpening);
        if (_lootboxAnimator is not null)
        {
            _lootboxAnimator.OnCardDealt -= OnCardDealt;
        }
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
        foreach (var handle in _chestSprites.Values)
        {
            handle.Dispose();
        }
        _chestSprites.Clear();
    }

    public void Init(LootboxesData lootboxesData, GirlsData girlsData, GirlsAssetsData girlsAssetsData, UserResourcesData userResourcesData)
    {
        _lootboxesData = lootboxesData ?? throw new ArgumentNullException(nameof(lootboxesData));
        _girlsData = girlsData ?? throw new ArgumentNullException(nameof(girlsData));
        _girlsAssetsData = girlsAssetsData ?? throw new ArgumentNullException(nameof(girlsAssetsData));
        _userResourcesData = userResourcesData ?? throw new ArgumentNullException(nameof(userResourcesData));
        Node.SetActive(false);
    }

    /// <summary>
    /// Shows the chests one after another. A batch that arrives while a show runs is shown after the chests already
    /// waiting, in the same show: its rewards were granted, so every chest is shown, and the show ends once.
    /// </summary>
    public void ShowLootboxes(List<LootboxRewardsPackData> packs)
    {
        ArgumentNullException.ThrowIfNull(packs);
        if (packs.Count == 0)
        {
            return;
        }
        if (IsShowing)
        {
            _packs.AddRange(packs);
            _isLastReward = false;
            UpdatePackCounter();
            return;
        }
        _packs.Clear();
        _packs.AddRange(packs);
        IsShowing = true;
        // Over everything of the full-screen layer, the tutorial's hints included.
        Node.SetAsLastSibling();
        _isLastReward = false;
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        ShowAsync(_cancellation.Token).Forget();
    }

    private async Task ShowAsync(CancellationToken token)
    {
        for (_packIndex = 0; _packIndex < _packs.Count; _packIndex++)
        {
            var pack = _packs[_packIndex];
            ClearCards();
            CurrentPack = null;
            var chest = await GetChestSpritesAsync(pack.LootboxId, token);
            if (_closeChestImage is not null)
            {
                _closeChestImage.Sprite = chest.Closed;
            }
            if (_openChestImage is not null)
            {
                _openChestImage.Sprite = chest.Opened;
                _openChestImage.Color = Color.White;
            }
            await InitRewardCards(pack.Rewards);
            token.ThrowIfCancellationRequested();
            CurrentPack = pack;
            UpdatePackCounter();
            _lootboxAnimator?.Idle();
            Node.SetActive(true);
            SoundManager.Play(_chestIdleSound, token, loop: true).Forget();
            _isLastReward = _packIndex == _packs.Count - 1;
            _onRewardsClaimed = new TaskCompletionSource();
            using (token.Register(static s => ((TaskCompletionSource)s!).TrySetCanceled(), _onRewardsClaimed))
            {
                await _onRewardsClaimed.Task;
            }
        }
    }

    public void Hide()
    {
        Node.SetActive(false);
        SoundManager.Stop(_chestIdleSound);
        _cancellation?.Cancel();
        IsShowing = false;
        CurrentPack = null;
        ClearCards();
    }

    /// <summary>The chest: stops its idle sound and opens it.</summary>
    public void OnTapYourChestClicked()
    {
        SoundManager.Stop(_chestIdleSound);
        _lootboxAnimator?.Open();
        SoundManager.Play(_chestOpenCardSound, _cancellation?.Token ?? DestroyCancellationToken).Forget();
        SoundManager.Resume(SoundResource.MainTheme);
    }

    /// <summary>The prize button: the next chest, or the end of the show after the last one.</summary>
    public void OnGetYourPriceClicked()
    {
        if (!IsShowing)
        {
            return;
        }
        // Asked at the press: a batch added meanwhile makes this chest no longer the last.
        if (_isLastReward && _packIndex >= _packs.Count - 1)
        {
            OnAllRewardsClaimed?.Invoke();
            return;
        }
        _onRewardsClaimed?.TrySetResult();
    }

    /// <summary>The chest pictures of a lootbox kind; a kind of no rarity shows the common chest.</summary>
    public LootboxRewardChest GetChestType(string lootboxId)
    {
        var chest = _lootboxesData.GetLootboxChestByID(lootboxId);
        if (string.IsNullOrEmpty(chest.ClosedKey) && string.IsNullOrEmpty(chest.OpenedKey))
        {
            chest = _lootboxesData.GetLootboxChestByRarity(RarityType.Common);
        }
        return chest;
    }

    public async Task InitRewardCards(List<LootboxRewardItem> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        foreach (var reward in rewards)
        {
            var container = _cardsContainer ?? Node;
            if (GetRewardType(reward.Id) == LootboxRewardType.GirlCard)
            {
                var template = _girlItemTemplate ?? throw new InvalidOperationException("the lootbox view has no girl card template (_girlItemTemplate)");
                var card = template.Instantiate<GirlItemView>(container);
                _cards.Add(card.Node);
                card._girlsAssetsData = _girlsAssetsData;
                card.Init(_girlsData);
                var (current, goal) = reward is LootboxGirlitem girl ? (girl.CurrentCount, girl.ReceivesCount) : (reward.Count, Math.Max(1, reward.Count));
                await card.PrepareGirlCardDataAsync(reward.Id, current, goal, reward.Count);
                AddCaption(card.Node, _girlsData.GetGirlDataByType(reward.Id)?.GirlName ?? reward.Id, IsNewGirl(reward));
            }
            else
            {
                var template = _resourceItemTemplate ?? throw new InvalidOperationException("the lootbox view has no resource card template (_resourceItemTemplate)");
                var card = template.Instantiate<ResourceItemView>(container);
                _cards.Add(card.Node);
                card.Init(reward, _userResourcesData.GetResourceSprite(reward.Id));
                card.PrepareResourceCardData();
                AddCaption(card.Node, reward.Id, isNew: false);
            }
        }
        ArrangeRows();
        _lootboxAnimator?.SetCardsObject(_cards);
    }

    /// <summary>The counter's resource a reward adds to (coins, crystals, energy), or none.</summary>
    public static ResourceType? ResourceOf(LootboxRewardItem reward) => reward.Id switch
    {
        nameof(ResourceType.Coins) => ResourceType.Coins,
        nameof(ResourceType.Crystals) => ResourceType.Crystals,
        nameof(ResourceType.Energy) => ResourceType.Energy,
        _ => null,
    };

    /// <summary>A girl joins the player with this card: she held no card before it and has not been promoted.</summary>
    public bool IsNewGirl(LootboxRewardItem reward) =>
        GetRewardType(reward.Id) == LootboxRewardType.GirlCard && reward.Count > 0 && GirlsManager.GetGirlLvl(reward.Id) <= 1
        && (reward is LootboxGirlitem girl ? girl.CurrentCount == girl.Count : GirlsManager.GetGirlCards(reward.Id) == reward.Count);

    /// <summary>The caption under a card: the girl's or the resource's name in capitals, and NEW for a girl who joins.</summary>
    private void AddCaption(Node card, string name, bool isNew)
    {
        if (_captionTemplate is null)
        {
            return;
        }
        var caption = _captionTemplate.Instantiate<RewardCaptionView>(card);
        caption.Show(name.ToUpperInvariant(), isNew);
    }

    // A row never holds more than the most allowed, and the rows hold as even a share as they can.
    private void ArrangeRows()
    {
        if (_cardsContainer?.GetComponent<GridLayoutGroup>() is not { } grid || _cards.Count == 0)
        {
            return;
        }
        var most = Math.Max(1, _maxCardsPerRow);
        var rows = (_cards.Count + most - 1) / most;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = (_cards.Count + rows - 1) / rows;
    }

    public void ClearCards()
    {
        foreach (var card in _cards)
        {
            card.Destroy();
        }
        _cards.Clear();
        _lootboxAnimator?.SetCardsObject(_cards);
    }

    public LootboxRewardType GetRewardType(string itemId)
    {
        if (_girlsData.GetGirlDataByType(itemId) is not null)
        {
            return LootboxRewardType.GirlCard;
        }
        return Enum.GetNames<ResourceType>().Contains(itemId, StringComparer.Ordinal) ? LootboxRewardType.Resource : LootboxRewardType.None;
    }

    // A girl card that fills her bar flashes: she can be promoted now.
    private void OnCardDealt(Node card)
    {
        var index = _cards.IndexOf(card);
        if (index < 0 || CurrentPack is not { } pack || index >= pack.Rewards.Count)
        {
            return;
        }
        if (ResourceOf(pack.Rewards[index]) is { } type)
        {
            ResourceDisplayHold.Release(type, pack.Rewards[index].Count);
        }
        if (IsNewGirl(pack.Rewards[index]))
        {
            card.GetComponentInChildren<RewardCaptionView>()?.PlayNew();
            SoundManager.Play(_newGirlSound, _cancellation?.Token ?? DestroyCancellationToken).Forget();
        }
        if (pack.Rewards[index] is LootboxGirlitem girl && girl.CurrentCount >= girl.ReceivesCount && card.GetComponent<GirlItemView>() is { } view)
        {
            view.PlayUpdateEffect();
            SoundManager.Play(_levelReachedSound, _cancellation?.Token ?? DestroyCancellationToken).Forget();
        }
    }

    private void UpdatePackCounter()
    {
        _skipButton?.Node.SetActive(_packIndex < _packs.Count - 1);
        if (_packCounterText is null)
        {
            return;
        }
        _packCounterText.Node.SetActive(_packs.Count > 1);
        _packCounterText.Value = string.Format(CultureInfo.InvariantCulture, _packCounterFormat, _packIndex + 1, _packs.Count);
    }

    private async Task<(Sprite? Closed, Sprite? Opened)> GetChestSpritesAsync(string lootboxId, CancellationToken token)
    {
        var chest = GetChestType(lootboxId);
        return (chest.Closed ?? await LoadAsync(chest.ClosedKey, token), chest.Opened ?? await LoadAsync(chest.OpenedKey, token));
    }

    private async Task<Sprite?> LoadAsync(string key, CancellationToken token)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }
        if (!_chestSprites.TryGetValue(key, out var handle))
        {
            handle = await AssetLoader.GetAsync<Sprite>(Engine.Assets, key, token);
            if (_chestSprites.TryAdd(key, handle) is false)
            {
                handle.Dispose();
                handle = _chestSprites[key];
            }
        }
        return handle.Value;
    }
}
