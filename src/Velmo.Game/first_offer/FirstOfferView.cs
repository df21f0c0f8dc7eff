/*
 * Draws the first offer's panel and passes its clicks on, while FirstOfferManager keeps the state
 * and the clock. FirstOfferModule calls Init and then FillOfferElements, since the header text
 * comes from the store data, and only later Show. From then on the manager's countdown drives
 * SetTime once a second. Buy clicks travel from an item view through OnBuyClick to the module,
 * which makes the purchase; after a lootbox show the module either calls UpdateOfferElements or
 * destroys the panel.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.ShopModule;
using Velmo.Engine.Tasks;
using Velmo.Sound;

namespace Velmo.FirstOfferModule;

/// <summary>The first offer's panel: its header, its items, the countdown and, once the time is over, the last chance.</summary>
public sealed class FirstOfferView : Component
{
    [Setting]
    internal List<FirstOfferItemView> _offerItems = [];
    [Setting]
    internal List<Text> _headerTexts = [];

    [Bind("OfferTimer")]
    internal Text? _timer;

    [Bind("OfferTimerObject")]
    internal Node? _timerObject;

    [Bind("OfferLastChance")]
    internal Node? _lastChanceObject;

    [Bind("OfferCloseButton")]
    internal Button? _closeButton;

    [Setting]
    internal string _timerFormat = "{0}h {1}m {2}s";

    private StoreData? _shopData;

    public event Action? OnCloseButtonClicked;

    public event Action<string>? OnBuyClicked;

    public IReadOnlyList<FirstOfferItemView> Items => _offerItems;

    public bool IsShown => Node.ActiveSelf;

    public bool IsLastChance => _lastChanceObject is { ActiveSelf: true };

    public string TimerValue => _timer?.Value ?? string.Empty;

    protected override void Awake() => _closeButton?.OnClick.AddListener(Hide);

    public void Init(StoreData shopData) => _shopData = shopData ?? throw new ArgumentNullException(nameof(shopData));

    /// <summary>Played as the offer appears.</summary>
    [Setting]
    internal SoundResource _showSound = SoundResource.PopupOpen;

    public void Show()
    {
        Node.SetActive(true);
        SoundManager.Play(_showSound, DestroyCancellationToken).Forget();
        // Read once per showing: a countdown that reaches zero while the panel is open does not
        // switch it to the last chance until the next Show.
        var passed = FirstOfferManager.IsTimePassed;
        _timerObject!.SetActive(!passed);
        _lastChanceObject!.SetActive(passed);
    }

    /// <summary>Hides the panel; whoever hides it, the module hears it closed.</summary>
    public void Hide()
    {
        Node.SetActive(false);
        // Raised after the node is inactive, because the module's handler may complete the offer
        // and destroy this panel.
        OnCloseButtonClicked?.Invoke();
    }

    /// <summary>
    /// Hours are the truncated total, so days fold into them: 2 days 3:04:05 shows as "51h 4m 5s".
    /// </summary>
    public void SetTime(TimeSpan span) =>
        _timer!.Value = string.Format(CultureInfo.InvariantCulture, _timerFormat, (int)span.TotalHours, span.Minutes, span.Seconds);

    /// <summary>The header split at its spaces over the header texts, and each item in its place.</summary>
    public void FillOfferElements(List<ShopItemData> items)
    {
        var parts = (_shopData?.FIRST_OFFER_KEY ?? "WELCOME OFFER").Split(' ');
        for (var i = 0; i < _headerTexts.Count; i++)
        {
            // With three header texts, "WELCOME OFFER" fills two and hides the third; words beyond
            // the last text are dropped.
            _headerTexts[i].Node.SetActive(i < parts.Length);
            if (i < parts.Length)
            {
                _headerTexts[i].Value = parts[i];
            }
        }
        for (var i = 0; i < Math.Min(items.Count, _offerItems.Count); i++)
        {
            var view = _offerItems[i];
            view.Init(items[i]);
            var bought = FirstOfferManager.IsItemPurchased(view.ShopItemId);
            view.SetUsable(!bought);
            // Removing first keeps a repeated fill from subscribing twice, which would raise one
            // click as two purchases.
            view.OnBuyClicked -= OnBuyClick;
            if (!bought)
            {
                view.OnBuyClicked += OnBuyClick;
            }
        }
    }

    public void UpdateOfferElements()
    {
        foreach (var view in _offerItems)
        {
            var bought = FirstOfferManager.IsItemPurchased(view.ShopItemId);
            view.SetUsable(!bought);
            if (bought)
            {
                view.OnBuyClicked -= OnBuyClick;
            }
        }
    }

    public void OnBuyClick(string shopItemId) => OnBuyClicked?.Invoke(shopItemId);

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(Hide);
        foreach (var view in _offerItems)
        {
            view.OnBuyClicked -= OnBuyClick;
        }
    }
}
