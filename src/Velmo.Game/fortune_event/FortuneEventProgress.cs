using Velmo.App;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.Engine.Tasks;
using Velmo.LiveOps.Client;
using Velmo.LootboxModule;
using Velmo.Refill;
using Velmo.User;
using static Velmo.FortuneEventModule.FortuneEventApiHelper;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.FortuneEventModule;

/// <summary>
/// The rules of the running fortune events that the event module carries out: the ladders, the points earned from
/// girl cards, the claim of a rung and the contents of a bought event lootbox.
/// </summary>
public sealed class FortuneEventProgress
{
    /// <summary>From this level of the event girl on, every rung gives crystals instead.</summary>
    public const int CRYSTALS_LADDER_LVL = 15;

    /// <summary>Crystals per rung card and rarity step once the girl has reached <see cref="CRYSTALS_LADDER_LVL"/>.</summary>
    private const int CRYSTALS_PER_CARD = 10;

    private const int CLAIMED_CARDS_RARITY = 1;
    private const int EVENT_LOOTBOX_RARITY = 3;

    private readonly DataEditor _data;
    private readonly FortuneEventApiHelper _apiHelper;
    private Dictionary<string, EventInfo> _eventsInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ProgressEventReward>> _progressEventRewards = new(StringComparer.Ordinal);
    private List<FortuneEventData> _currentEvents = [];
    private bool _blockGetReward;

    public FortuneEventProgress(DataEditor data, FortuneEventApiHelper apiHelper)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _apiHelper = apiHelper ?? throw new ArgumentNullException(nameof(apiHelper));
    }

    /// <summary>An event's points or claims changed; its panel shows them again.</summary>
    public event Action<string>? ProgressChanged;

    /// <summary>A rung gave a resource; the refill animation shows it.</summary>
    public event Action<RefillResource, int>? ResourceRewarded;

    /// <summary>The event lootbox of this event was bought; its popup closes.</summary>
    public event Action<string>? LootboxBought;

    /// <summary>The event the player acts on: the first running one, then the one of the last popup button pressed.</summary>
    public string CurrentEventId { get; set; } = string.Empty;

    public IReadOnlyList<FortuneEventData> CurrentEvents => _currentEvents;

    public IReadOnlyDictionary<string, EventInfo> EventsInfo => _eventsInfo;

    public IReadOnlyDictionary<string, List<ProgressEventReward>> ProgressEventRewards => _progressEventRewards;

    /// <summary>Loads the running events' stored state and derives their ladders.</summary>
    public async Task InitAsync(List<FortuneEventData> currentEvents)
    {
        ArgumentNullException.ThrowIfNull(currentEvents);
        _currentEvents = currentEvents;
        _eventsInfo = await _apiHelper.GetEvents([.. currentEvents.Select(fortune => fortune.Id)]);
        CurrentEventId = currentEvents.Count > 0 ? currentEvents[0].Id : string.Empty;
        foreach (var fortune in currentEvents)
        {
            var ladder = DeriveLadder(fortune);
            _progressEventRewards[fortune.Id] = ladder;
            // A damaged mask may name rungs the ladder does not have; they cannot be claimed or shown.
            _eventsInfo[fortune.Id].receivedProgressRewards.RemoveAll(rung => rung >= ladder.Count);
        }
    }

    public void Subscribe() => LootboxManager.LootboxesGenerated += OnLootboxesGenerated;

    public void Unsubscribe() => LootboxManager.LootboxesGenerated -= OnLootboxesGenerated;

    /// <summary>The event's rungs in order; every rung gives crystals when the event girl is at the crystals level.</summary>
    public List<ProgressEventReward> DeriveLadder(FortuneEventData fortune)
    {
        ArgumentNullException.ThrowIfNull(fortune);
        var roster = RewardServices.Roster;
        var girl = roster.GetGirlDataByID(fortune.GirlType);
        var crystals = girl is not null && roster.GetGirlLvl(fortune.GirlType) >= CRYSTALS_LADDER_LVL;
        var ladder = new List<ProgressEventReward>();
        foreach (var rung in fortune.Rewards?.Rewards ?? [])
        {
            ladder.Add(crystals
                ? new ProgressEventReward((int)girl!.RarityType * rung.RewardCount * CRYSTALS_PER_CARD, rung.Points, (int)FortuneEventRewardEnum.Crystals)
                : new ProgressEventReward(rung.RewardCount, rung.Points, rung.RewardId));
        }
        return ladder;
    }

    /// <summary>Every girl card of a granted batch gives each running event its girl's rarity in points per card.</summary>
    public void OnLootboxesGenerated(List<LootboxRewardsPackData> packs)
    {
        ArgumentNullException.ThrowIfNull(packs);
        var roster = RewardServices.Roster;
        foreach (var pack in packs)
        {
            foreach (var girlCard in pack.Rewards.OfType<LootboxGirlitem>())
            {
                var rarity = (int)(roster.GetGirlDataByID(girlCard.Id)?.RarityType ?? RarityType.None);
                if (rarity == 0)
                {
                    continue;
                }
                foreach (var info in _eventsInfo.Values)
                {
                    info.points += rarity * girlCard.Count;
                }
            }
        }
        if (_eventsInfo.Count == 0)
        {
            return;
        }
        _apiHelper.UpdateEvents(_eventsInfo).Forget();
        ProgressChanged?.Invoke(CurrentEventId);
    }

    /// <summary>
    /// Claims a rung of the current event: stores the claim, then grants the rung. One claim at a time; a claim whose
    /// save a newer save replaced waits for that save, which carries it.
    /// </summary>
    public Task OnGetReward(int index) => OnGetReward(CurrentEventId, index);

    /// <summary>Claims a rung of the given event (the page the rung was pressed on).</summary>
    public async Task OnGetReward(string id, int index)
    {
        if (_blockGetReward)
        {
            return;
        }
        if (!_eventsInfo.TryGetValue(id, out var info) || !_progressEventRewards.TryGetValue(id, out var ladder)
            || index < 0 || index >= ladder.Count || info.receivedProgressRewards.Contains(index))
        {
            // Only an unclaimed rung of the ladder can be claimed; a second press must not grant twice.
            return;
        }
        _blockGetReward = true;
        try
        {
            info.receivedProgressRewards.Add(index);
            var save = _apiHelper.UpdateEvents(new Dictionary<string, EventInfo>(StringComparer.Ordinal) { [id] = info });
            while (true)
            {
                try
                {
                    await save;
                    break;
                }
                catch (OperationCanceledException) when (_apiHelper.CurrentSave is { } newer && newer != save)
                {
                    save = newer;
                }
            }
            ReceiveReward(id, ladder[index], index);
            ProgressChanged?.Invoke(id);
        }
        finally
        {
            _blockGetReward = false;
        }
    }

    /// <summary>Grants one rung: a resource with its refill animation, or the event girl's cards as a lootbox.</summary>
    public void ReceiveReward(ProgressEventReward reward) => ReceiveReward(CurrentEventId, reward);

    private void ReceiveReward(string eventId, ProgressEventReward reward, int index = -1)
    {
        // The service pays each rung once, named by its event and index.
        var rung = index >= 0 ? GrantReason.Rung(eventId, index) : null;
        switch ((FortuneEventRewardEnum)reward.RewardId)
        {
            case FortuneEventRewardEnum.Crystals:
                Grant(RefillResource.Crystals, ResourceType.Crystals, reward.RewardCount, rung);
                break;
            case FortuneEventRewardEnum.Energy:
                Grant(RefillResource.Energy, ResourceType.Energy, reward.RewardCount, rung);
                break;
            case FortuneEventRewardEnum.Coins:
                Grant(RefillResource.Coins, ResourceType.Coins, reward.RewardCount, rung);
                break;
            default:
                var girlType = EventOf(eventId)?.GirlType ?? string.Empty;
                LootboxManager.GenerateLootbox([GirlCards(girlType, reward.RewardCount)], CLAIMED_CARDS_RARITY);
                break;
        }
    }

    /// <summary>After the purchase of the current event's lootbox: grants and shows its contents on top of the store item's own reward.</summary>
    public void BuyLootboxHandler(bool result, string storeItemId)
    {
        var fortune = CurrentEvent();
        if (!result || fortune?.Lootbox is not { } lootbox || !string.Equals(storeItemId, lootbox.Id, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        LootboxBought?.Invoke(fortune.Id);
        var contents = _data.FortuneEventLootboxData.FirstOrDefault(c => string.Equals(c.ClientID, lootbox.ClientID, StringComparison.OrdinalIgnoreCase));
        if (contents is null)
        {
            DebugLogger.LogWarning($"Fortune event {fortune.Id}: no lootbox contents for {lootbox.ClientID}");
            return;
        }
        var girlLvl = RewardServices.Roster.GetGirlLvl(fortune.GirlType);
        var records = new List<LootboxRewardItem>();
        foreach (var item in contents.Rewards)
        {
            var kind = (FortuneEventRewardEnum)item.Item;
            if (kind != FortuneEventRewardEnum.EventCards)
            {
                records.Add(new LootboxRewardItem(kind.ToString(), item.Count));
            }
            else if (girlLvl < CRYSTALS_LADDER_LVL)
            {
                records.Add(GirlCards(fortune.GirlType, item.Count));
            }
            else
            {
                records.Add(new LootboxRewardItem(nameof(FortuneEventRewardEnum.Crystals), item.Count));
            }
        }
        LootboxManager.GenerateLootbox(records, EVENT_LOOTBOX_RARITY);
    }

    private FortuneEventData? CurrentEvent() => EventOf(CurrentEventId);

    private FortuneEventData? EventOf(string id) =>
        _currentEvents.FirstOrDefault(fortune => string.Equals(fortune.Id, id, StringComparison.OrdinalIgnoreCase));

    private void Grant(RefillResource refill, ResourceType resource, int count, string? rung)
    {
        RewardServices.Wallet.AddUserResources(resource, count, GrantReason.RUNG, rung);
        ResourceRewarded?.Invoke(refill, count);
    }

    private static LootboxGirlitem GirlCards(string girlType, int count)
    {
        var roster = RewardServices.Roster;
        return new LootboxGirlitem
        {
            Id = girlType,
            Count = count,
            CurrentCount = count + roster.GetGirlCards(girlType),
            ReceivesCount = roster.GetCardsCountToGirlUpdate(girlType),
        };
    }
}
