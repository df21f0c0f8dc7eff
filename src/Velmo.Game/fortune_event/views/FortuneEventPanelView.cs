/*
 * Builds an event's ladder from its rung list and keeps the rungs and the lines between them in
 * step with the points. Init creates the views before its first await, then loads the key visual
 * and the girl's portrait. UpdateRewards needs a built ladder: it gives each rung its state,
 * writes the points text and fills the lines through SetProgress. Presses leave through
 * OnGetReward and TryButtonClick, and the page looks different only after the next UpdateRewards.
 */
using System.Globalization;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using GirlsAssetsData = Velmo.GirlModule.GirlsAssetsData;
using Velmo.Refill;

namespace Velmo.FortuneEventModule;

/// <summary>
/// An event's hub page: its key visual, the points earned, the try button, and the reward ladder, one rung per
/// configured rung joined by progress lines. A claimable rung's press asks for its claim.
/// </summary>
public sealed class FortuneEventPanelView : Component
{
    public const string TryButtonName = "EventPageTryButton";

    [Bind("LadderContent")]
    internal Node? _ladder;

    [Bind("EventPageKeyVisual")]
    internal Image? _keyVisual;

    [Bind("EventPagePoints")]
    internal Text? _pointsText;

    [Bind(TryButtonName)]
    internal Button? _tryButton;

    [Setting]
    internal ViewTemplate? _rungTemplate;
    [Setting]
    internal ViewTemplate? _lineTemplate;
    [Setting]
    internal Sprite? _crystalsSprite;
    [Setting]
    internal Sprite? _coinsSprite;
    [Setting]
    internal Sprite? _energySprite;

    /// <summary>The key of the event's key visual; {0} is the event's identifier.</summary>
    [Setting]
    internal string _keyVisualFormat = string.Empty;

    /// <summary>The points line; {0} is the points earned.</summary>
    [Setting]
    internal string _pointsFormat = "{0}";

    internal readonly List<FortuneEventItemView> _rewards = [];
    internal readonly List<FortuneEventLineView> _fillers = [];
    /// <summary>
    /// Line indexes _fillers; From and To are the thresholds of the rungs on either side. Rungs at
    /// 100 and 250 points that open the ladder give (0, 100, 250).
    /// </summary>
    private readonly List<(int Line, int From, int To)> _fillersRanges = [];
    private GirlsAssetsData? _girlsAssetsData;
    private FortuneEventData? _eventData;
    /// <summary>
    /// Runs parallel to _rewards: index i is the same rung in both, and also the index that
    /// OnGetReward reports and receivedRewards holds.
    /// </summary>
    private List<ProgressEventReward> _eventRewards = [];

    /// <summary>A claimable rung was pressed; the argument is its index.</summary>
    public event Action<int>? OnGetReward;

    public event Action? TryButtonClick;

    public FortuneEventData? EventData => _eventData;

    public IReadOnlyList<FortuneEventItemView> Rungs => _rewards;

    public IReadOnlyList<FortuneEventLineView> Lines => _fillers;

    /// <summary>Builds the ladder at once; the girl's portrait and the key visual arrive later.</summary>
    public async Task Init(GirlsAssetsData girlsAssetsData, FortuneEventData eventData, List<ProgressEventReward> rewards)
    {
        _girlsAssetsData = girlsAssetsData ?? throw new ArgumentNullException(nameof(girlsAssetsData));
        _eventData = eventData ?? throw new ArgumentNullException(nameof(eventData));
        _eventRewards = rewards ?? throw new ArgumentNullException(nameof(rewards));
        var colors = Colors(eventData.Color.ToColor());
        // Runs before any await, so a caller that does not wait for the images can already call
        // UpdateRewards once Init has handed back its task.
        BuildLadder(colors);
        _tryButton?.OnClick.RemoveAllListeners();
        _tryButton?.OnClick.AddListener(() => TryButtonClick?.Invoke());

        var token = DestroyCancellationToken;
        if (_keyVisualFormat.Length > 0 && _keyVisual is not null)
        {
            var key = string.Format(CultureInfo.InvariantCulture, _keyVisualFormat, eventData.Id);
            var handle = await AssetLoader.GetAsync<Sprite>(Engine.Assets, key, token);
            // The page may have been destroyed during the load, so the image is touched only after
            // this check.
            if (handle.Value is { } visual && !IsDestroyed)
            {
                _keyVisual.Sprite = visual;
            }
        }
        var portrait = await girlsAssetsData.GetGirlPortretByType(eventData.GirlType);
        // The portrait call takes no token, so cancellation is checked here; for a destroyed page
        // Init ends with an OperationCanceledException instead of writing to its rungs.
        token.ThrowIfCancellationRequested();
        for (var i = 0; i < _rewards.Count; i++)
        {
            // A null sprite marks the rungs that BuildLadder left without an image, so resource
            // icons already shown are not replaced by the portrait.
            if (GetSprite(_eventRewards[i].RewardId) is null)
            {
                _rewards[i].SetSprite(portrait);
            }
        }
    }

    /// <summary>The ladder's colours: the event's, two darker steps of it, and a lighter step for the lines.</summary>
    public static (Color C0, Color C1, Color C2, Color C3) Colors(Color eventColor)
    {
        // The third colour is darkened from the second, not from the event colour, so it has had
        // the 0.65 step twice.
        var c1 = FortuneEventManager.Darken(eventColor, 0.65f);
        return (eventColor, c1, FortuneEventManager.Darken(c1, 0.65f), FortuneEventManager.Darken(eventColor, 0.825f));
    }

    private void BuildLadder((Color C0, Color C1, Color C2, Color C3) colors)
    {
        // The node and both templates are checked before anything is destroyed, so a missing one
        // throws while the previous ladder is still whole.
        var ladder = _ladder ?? throw new InvalidOperationException("the event page has no ladder (LadderContent)");
        var rungTemplate = _rungTemplate ?? throw new InvalidOperationException("the event page has no rung template (_rungTemplate)");
        var lineTemplate = _lineTemplate ?? throw new InvalidOperationException("the event page has no line template (_lineTemplate)");
        foreach (var old in _rewards)
        {
            old.Node.Destroy();
        }
        foreach (var old in _fillers)
        {
            old.Node.Destroy();
        }
        _rewards.Clear();
        _fillers.Clear();
        _fillersRanges.Clear();
        for (var i = 0; i < _eventRewards.Count; i++)
        {
            // The line is created ahead of the rung it leads to, and the first rung has none.
            // Three rungs give Rung0, Line0, Rung1, Line1, Rung2, so there is one line fewer than
            // rungs.
            if (i > 0)
            {
                var line = lineTemplate.Instantiate<FortuneEventLineView>(ladder);
                line.Node.Name = "Line" + (i - 1).ToString(CultureInfo.InvariantCulture);
                line.Init(colors);
                _fillers.Add(line);
                _fillersRanges.Add((i - 1, _eventRewards[i - 1].Points, _eventRewards[i].Points));
            }
            var reward = _eventRewards[i];
            var view = rungTemplate.Instantiate<FortuneEventItemView>(ladder);
            view.Node.Name = "Rung" + i.ToString(CultureInfo.InvariantCulture);
            // The lambda reads the event at the moment of the press, so handlers added after Init
            // are reached too.
            view.Init(i, reward.Points, reward.RewardCount, GetSprite(reward.RewardId), colors, index => OnGetReward?.Invoke(index));
            if (view.RefillSource is { } source)
            {
                var refill = RefillOf(reward.RewardId);
                source.SetResourceType(refill);
                // A reward that is no resource maps to None and turns the source off, which the
                // rung's press handler checks before activating it.
                source.Enabled = refill != RefillResource.None;
            }
            _rewards.Add(view);
        }
    }

    /// <summary>
    /// Null stands for a reward that is not one of the three resources; Init relies on it to choose
    /// the rungs that get the girl's portrait.
    /// </summary>
    public Sprite? GetSprite(int rewardId) => (FortuneEventRewardEnum)rewardId switch
    {
        FortuneEventRewardEnum.Crystals => _crystalsSprite,
        FortuneEventRewardEnum.Energy => _energySprite,
        FortuneEventRewardEnum.Coins => _coinsSprite,
        _ => null,
    };

    private static RefillResource RefillOf(int rewardId) => (FortuneEventRewardEnum)rewardId switch
    {
        FortuneEventRewardEnum.Crystals => RefillResource.Crystals,
        FortuneEventRewardEnum.Energy => RefillResource.Energy,
        FortuneEventRewardEnum.Coins => RefillResource.Coins,
        _ => RefillResource.None,
    };

    /// <summary>Each rung claimed, claimable (points reach it) or locked; then the lines.</summary>
    public void UpdateRewards(int eventPoints, IReadOnlyCollection<int> receivedRewards)
    {
        ArgumentNullException.ThrowIfNull(receivedRewards);
        for (var i = 0; i < _rewards.Count; i++)
        {
            // Claimed is tested first, so a claimed rung stays claimed whatever the points are.
            // The threshold is inclusive: a rung at 100 is available with exactly 100 points.
            var state = receivedRewards.Contains(i) ? FortuneEventItemView.RewardState.Received
                : eventPoints >= _eventRewards[i].Points ? FortuneEventItemView.RewardState.Available
                : FortuneEventItemView.RewardState.NotAvailable;
            _rewards[i].SetState(state);
        }
        if (_pointsText is not null)
        {
            _pointsText.Value = string.Format(CultureInfo.InvariantCulture, _pointsFormat, eventPoints);
        }
        SetProgress(eventPoints);
    }

    /// <summary>Fills each line by how far the points have come between its two rungs' thresholds.</summary>
    public void SetProgress(int progress)
    {
        foreach (var (line, from, to) in _fillersRanges)
        {
            _fillers[line].Fill(Fill(progress, from, to));
        }
    }

    /// <summary>
    /// From 100 to 250, 160 points give 60 / 150 = 0.4. Below 100 the line is empty, above 250 it
    /// is full, and exactly 250 reaches the division and gives 1.
    /// </summary>
    internal static float Fill(int progress, int from, int to)
    {
        if (progress < from)
        {
            return 0f;
        }
        if (to < progress)
        {
            return 1f;
        }
        // Equal thresholds get here only when progress equals both, where the division would be 0
        // / 0 and yield NaN; one point more fills the line above. The cast keeps the division from
        // truncating to whole numbers.
        return from == to ? 0f : Math.Clamp((progress - from) / (float)(to - from), 0f, 1f);
    }

    protected override void OnDestroy()
    {
        _tryButton?.OnClick.RemoveAllListeners();
        // Dropping the subscribers keeps a destroyed page from calling them or holding them in
        // memory.
        OnGetReward = null;
        TryButtonClick = null;
    }
}
