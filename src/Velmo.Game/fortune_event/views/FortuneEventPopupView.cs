/*
 * Drives the popup through fields bound to named nodes, each nullable and skipped when absent.
 * Init and SetKeyVisual fill in the content, while Show sets the timer, the last-day marker and
 * the three click actions before it activates the node, plays the sound and fires the animation
 * trigger. SetTimer then replaces the time text alone, and Hide deactivates the node so that it
 * can be shown again.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.Engine.Tasks;
using Velmo.Sound;

namespace Velmo.FortuneEventModule;

/// <summary>
/// The popup of one running event: its key visual, the event girl's picture, her names, the time left with the
/// last-day marker, and the close, try and buy buttons (the buy button names the event lootbox's price).
/// </summary>
public sealed class FortuneEventPopupView : Component
{
    /// <summary>
    /// Argument 0 is the price and argument 1 the sprite name, so the picture stands before the
    /// amount although the price is passed first.
    /// </summary>
    public const string BUY_FORMAT = "BUY FOR \n <sprite=\"{1}\" index=0>  {0}";
    public const string SHOW = "Show";
    public const string CloseButtonName = "EventCloseButton";
    public const string TryButtonName = "EventTryButton";
    public const string BuyButtonName = "EventBuyButton";
    /// <summary>
    /// Seconds are cut off, not rounded: 1 day, 2 hours, 5 minutes and 40 seconds gives "1d 02h
    /// 05m".
    /// </summary>
    private const string TIMER_FORMAT = @"d\d\ hh\h\ mm\m";

    [Bind(CloseButtonName)]
    internal Button? _closeButton;

    [Bind(TryButtonName)]
    internal Button? _tryButton;

    [Bind(BuyButtonName)]
    internal Button? _buyButton;

    [Bind("EventKeyVisual")]
    internal Image? _keyVisual;

    [Bind("EventContentImage")]
    internal Image? _contentImage;

    [Bind("EventTitle")]
    internal Text? _title;

    [Bind("EventGirlName")]
    internal Text? _name;

    [Bind("EventGirlNickname")]
    internal Text? _nickname;

    /// <summary>
    /// The path is built from the button's name, so changing that constant moves both bindings.
    /// </summary>
    [Bind(BuyButtonName + "/Label")]
    internal Text? _buyButtonText;

    [Bind("EventTimer")]
    internal Text? _timer;

    [Bind("EventLastDay")]
    internal Node? _lastDay;

    /// <summary>The animation played when shown (its trigger is <see cref="SHOW"/>).</summary>
    internal Animator? _animator;

    /// <summary>
    /// The destroyed check comes first, so Node is not touched after destruction.
    /// </summary>
    public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>The last-day marker is on.</summary>
    public bool IsLastDay => _lastDay?.ActiveSelf ?? false;

    public string TimerText => _timer?.Value ?? string.Empty;

    public string BuyText => _buyButtonText?.Value ?? string.Empty;

    /// <summary>Fills the popup. <paramref name="priceSprite"/> names the inline picture of the price's currency.</summary>
    public void Init(Sprite? sprite, string title, string name, string nickname, string price, string priceSprite)
    {
        SetSprite(sprite);
        SetText(_title, title);
        SetText(_name, name);
        SetText(_nickname, nickname);
        SetText(_buyButtonText, string.Format(CultureInfo.InvariantCulture, BUY_FORMAT, price, priceSprite));
    }

    /// <summary>The event's own background picture.</summary>
    public void SetKeyVisual(Sprite? sprite)
    {
        // A null sprite keeps the current picture, whereas SetSprite clears and disables its image
        // on null.
        if (_keyVisual is not null && sprite is not null)
        {
            _keyVisual.Sprite = sprite;
        }
    }

    /// <summary>Played as the popup appears.</summary>
    [Setting]
    internal SoundResource _showSound = SoundResource.PopupOpen;

    public void Show(TimeSpan timer, Action onTry, Action onClose, Action onBuy)
    {
        ResetAnimator();
        // A custom TimeSpan format writes no minus sign, so without the clamp an event one hour
        // over would read "0d 01h 00m".
        SetText(_timer, (timer < TimeSpan.Zero ? TimeSpan.Zero : timer).ToString(TIMER_FORMAT, CultureInfo.InvariantCulture));
        Replace(_tryButton, onTry);
        Replace(_closeButton, onClose);
        Replace(_buyButton, onBuy);
        // Strictly under one day: exactly 24 hours leaves the marker off, and an expired timer
        // turns it on.
        _lastDay?.SetActive(timer < TimeSpan.FromDays(1));
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Not awaited; the token ties the playback task to this component's lifetime.
        SoundManager.Play(_showSound, DestroyCancellationToken).Forget();
        if (_animator?.Controller is not null)
        {
            _animator.SetTrigger(SHOW);
        }
    }

    /// <summary>
    /// Click listeners stay attached until the next Show replaces them or OnDestroy removes them.
    /// </summary>
    public void Hide()
    {
        Node.SetActive(false);
        ResetAnimator();
    }

    private void ResetAnimator()
    {
        if (_animator?.Controller is not null)
        {
            _animator.ResetTrigger(SHOW);
        }
    }

    public void SetTimer(string text) => SetText(_timer, text);

    public void SetSprite(Sprite? sprite)
    {
        if (_contentImage is not null)
        {
            _contentImage.Sprite = sprite;
            _contentImage.Enabled = sprite is not null;
        }
    }

    private static void Replace(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }
        // Clearing first keeps repeated Show calls from stacking actions, so one click runs only
        // the latest.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    protected override void OnDestroy()
    {
        _tryButton?.OnClick.RemoveAllListeners();
        _buyButton?.OnClick.RemoveAllListeners();
        _closeButton?.OnClick.RemoveAllListeners();
    }
}
