/*
 * Shows a banner with two purchases, its odds panel and the countdown to the next free claim. Init
 * has to run first, since it sets the texts, the listeners and the free time that
 * SetLastTimeClaimFree works from. That method turns a claim time into an end time, InitTimer
 * picks the look and starts WaitForFree if time is left, and ChangeButtonState applies the look
 * once Start has run. A new claim goes through the same path and replaces the running countdown.
 */
using System.Globalization;
using System.Text;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.LootboxModule;
using Velmo.TutorialModule;
using Velmo.User;

namespace Velmo.ShopModule;

/// <summary>
/// A banner card: the main buy button, which is free once per cool-down, and the "X" button, bought separately.
/// While the cool-down runs the main button shows its price and a timer; when it ends, the free text.
/// </summary>
public sealed class BannerItem : ShopItem
{
    public const int TimerIntervalSeconds = 1;

    /// <summary>The tutorial anchor on the free text.</summary>
    public const string FreeTutorialId = "5";

    [Bind("RewardCountX")]
    internal Text? _rewardCountX;

    [Bind("BuyButtonX")]
    internal Button? _buttonX;

    [Bind("BuyButtonX/PriceRow/CurrencyIcon", Optional = true)]
    internal Image? _resourceImageX;

    [Bind("BuyButtonX/PriceRow/Cost")]
    internal Text? _costX;

    [Bind("FreeText")]
    internal Node? _freeText;

    [Bind("Timer")]
    internal Node? _timerObject;

    [Bind("TimerText", Optional = true)]
    internal Text? _timerText;

    /// <summary>The banner's name over its picture.</summary>
    [Bind("BannerName", Optional = true)]
    internal Text? _nameText;

    /// <summary>What one chest holds, in one line.</summary>
    [Bind("BannerContents", Optional = true)]
    internal Text? _contentsText;

    /// <summary>Opens the panel of the odds of each kind of reward; the panel's close button and the button again close it.</summary>
    [Bind("OddsButton", Optional = true)]
    internal Button? _oddsButton;

    [Bind("OddsPanel", Optional = true)]
    internal Node? _oddsPanel;

    [Bind("OddsText", Optional = true)]
    internal Text? _oddsText;

    [Bind("OddsCloseButton", Optional = true)]
    internal Button? _oddsCloseButton;

    /// <summary>
    /// {0} takes the item count, so 10 gives "Buy 10"; used for both buttons.
    /// </summary>
    [Setting]
    internal string _buyFormat = "Buy {0}";
    [Setting]
    internal string _timerFormat = "{0}h {1}m {2}s";

    /// <summary>
    /// The id the X button sends when pressed, that of the partner banner item.
    /// </summary>
    private string _shopItemIdX = string.Empty;
    /// <summary>
    /// The cool-down in seconds, never negative; 0 means the banner has no free claim.
    /// </summary>
    private int _freeTime;
    /// <summary>
    /// Stops the current countdown; replaced each time InitTimer starts a new one.
    /// </summary>
    private CancellationTokenSource? _timerCancellation;
    /// <summary>
    /// Set at the end of Start; ChangeButtonState holds its changes back until then.
    /// </summary>
    private bool _isStarted;

    public string ShopItemIdX => _shopItemIdX;

    /// <summary>The main button shows its free look.</summary>
    public bool IsFree => _freeText is { ActiveSelf: true };

    public string TimerValue => _timerText?.Value ?? string.Empty;

    /// <summary>The odds panel is open.</summary>
    public bool OddsShown => _oddsPanel is { ActiveSelf: true };

    public string OddsValue => _oddsText?.Value ?? string.Empty;

    /// <summary>
    /// Without a panel this does nothing and OddsShown stays false.
    /// </summary>
    public void ShowOdds(bool shown) => _oddsPanel?.SetActive(shown);

    /// <summary>
    /// Fills the card from its entry. The name, contents and odds are set for any entry; the X
    /// button and free time only for a banner entry.
    /// </summary>
    public override void Init(UserResourcesData resourcesData, ShopItemData data)
    {
        base.Init(resourcesData, data);
        var rows = LootboxManager.ItemsOf(data.ItemId);
        if (_nameText is not null)
        {
            _nameText.Value = data.Name.ToUpperInvariant();
        }
        if (_contentsText is not null)
        {
            _contentsText.Value = BannerOdds.Contents(rows);
        }
        if (_oddsText is not null)
        {
            _oddsText.Value = BannerOdds.Text(rows);
        }
        // A lootbox without rows has no odds to show, so its button is hidden.
        _oddsButton?.Node.SetActive(rows.Count > 0);
        if (_oddsButton is not null)
        {
            // Clearing first keeps a repeated Init from stacking listeners: with two toggles, one
            // press would open the panel and close it again.
            _oddsButton.OnClick.RemoveAllListeners();
            _oddsButton.OnClick.AddListener(() => ShowOdds(!OddsShown));
        }
        if (_oddsCloseButton is not null)
        {
            _oddsCloseButton.OnClick.RemoveAllListeners();
            _oddsCloseButton.OnClick.AddListener(() => ShowOdds(false));
        }
        ShowOdds(false);
        if (data is not BannerItemData banner)
        {
            return;
        }
        _shopItemIdX = banner.ShopItemIdX;
        if (_rewardCount is not null)
        {
            _rewardCount.Value = string.Format(CultureInfo.InvariantCulture, _buyFormat, banner.ItemsCount);
        }
        _rewardCountX!.Value = string.Format(CultureInfo.InvariantCulture, _buyFormat, banner.ItemsCountX);
        _costX!.Value = Number(banner.CostX);
        if (_resourceImageX is not null)
        {
            SetSprite(_resourceImageX, resourcesData.GetResourceSprite(banner.CurrencyID));
        }
        _buttonX!.OnClick.RemoveAllListeners();
        _buttonX.OnClick.AddListener(() => OnBuyClickInvoke(_shopItemIdX));
        // The catalogue may carry a negative free time, which is stored as 0.
        _freeTime = Math.Max(banner.FreeTime, 0);
        // Hides both looks until the last claim is known; ChangeButtonState then shows the right
        // one.
        if (banner.FreeTime >= 1)
        {
            _timerObject!.SetActive(false);
            _freeText!.SetActive(false);
        }
    }

    /// <summary>
    /// Called when the card is made and again on every free claim. Does nothing for a banner
    /// without free time.
    /// </summary>
    public void SetLastTimeClaimFree(DateTime lastTimeClaimFree)
    {
        if (_freeTime <= 0)
        {
            return;
        }
        // Added only once, since this method runs again with each claim.
        if (_freeText!.GetComponent<TutorialPoint>() is null)
        {
            _freeText.AddComponent<TutorialPoint>().SetID(FreeTutorialId);
        }
        // A claim stored ahead of this device's clock counts from now: the wait is never longer than the banner's free time.
        var claimed = lastTimeClaimFree > LogicThread.LocalNow ? LogicThread.LocalNow : lastTimeClaimFree;
        // MinValue stands for no claim yet and gives an end in the past, so the button is free at
        // once. A claim at 10:00:00 with a free time of 3600 ends at 11:00:00.
        InitTimer(lastTimeClaimFree == DateTime.MinValue ? DateTime.MinValue : claimed.AddSeconds(_freeTime));
    }

    /// <summary>
    /// Shows the price until endTime and the free look from that moment on; an end equal to now
    /// already counts as free.
    /// </summary>
    public void InitTimer(DateTime endTime)
    {
        var waiting = LogicThread.LocalNow < endTime;
        // The earlier countdown is stopped first, or two loops would write the same text and the
        // older one could free the button too soon.
        _timerCancellation?.Cancel();
        ChangeButtonState(!waiting).Forget();
        if (waiting && _timerText is not null)
        {
            // Linked to the card's own token, so destroying the card ends the countdown too.
            _timerCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
            WaitForFree(endTime, _timerCancellation).Forget();
        }
    }

    /// <summary>
    /// Rewrites the timer text every second, then frees the button. The end is noticed only between
    /// delays: with 2.5 seconds left the text shows 2, 1 and 0 seconds, and the button turns free
    /// after about 3.
    /// </summary>
    public async Task WaitForFree(DateTime endTime, CancellationTokenSource cancellation)
    {
        var token = cancellation.Token;
        // Parsed once and formatted with typed arguments: a tick makes its text and nothing else.
        var format = CompositeFormat.Parse(_timerFormat);
        try
        {
            while (LogicThread.LocalNow < endTime && !token.IsCancellationRequested)
            {
                var left = endTime - LogicThread.LocalNow;
                // 3909 seconds left give "1h 5m 9s".
                _timerText!.Value = string.Format(CultureInfo.InvariantCulture, format, left.Hours, left.Minutes, left.Seconds);
                await Tasks.Delay(TimeSpan.FromSeconds(TimerIntervalSeconds), token);
            }
        }
        catch (OperationCanceledException)
        {
            // A cancelled delay leaves the button alone; the newer timer decides its look, or the
            // card is gone.
            return;
        }
        cancellation.Cancel();
        await ChangeButtonState(true);
    }

    /// <summary>
    /// Switches the main button between price with timer and free text; the X button is not
    /// touched. May be called before Start, in which case it waits.
    /// </summary>
    public async Task ChangeButtonState(bool isFreeState)
    {
        if (!_isStarted)
        {
            await Tasks.WaitUntil(() => _isStarted, DestroyCancellationToken);
        }
        _cost!.Node.SetActive(!isFreeState);
        _resourceImage?.Node.SetActive(!isFreeState);
        _freeText!.SetActive(isFreeState);
        _timerObject!.SetActive(!isFreeState);
    }

    protected override void Start()
    {
        base.Start();
        // Set after the base has started, so a waiting look change is applied on top of what the
        // base sets up.
        _isStarted = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _buttonX?.OnClick.RemoveAllListeners();
        _oddsButton?.OnClick.RemoveAllListeners();
        _oddsCloseButton?.OnClick.RemoveAllListeners();
        // Cancelled before it is disposed, because cancelling a disposed source throws. It is null
        // when no countdown ever ran.
        _timerCancellation?.Cancel();
        _timerCancellation?.Dispose();
    }
}
