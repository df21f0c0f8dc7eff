/*
 * Shows one ladder rung and reports its press; it decides nothing about points or claims itself.
 * Init must come first: it stores the rung's index and colours, fills the texts and image, and
 * wires the button to the callback it is given. SetState then drives the look, from button and
 * overlays to background and arrow, and can be repeated as points change. A press leaves the state
 * as it is, so the rung turns to received when the owner calls SetState again.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.Refill;
using Velmo.Engine.Tasks;
using Velmo.Sound;

namespace Velmo.FortuneEventModule;

/// <summary>One rung of an event's ladder: its threshold, what it gives, and whether it is locked, claimable or claimed.</summary>
public sealed class FortuneEventItemView : Component
{
    public enum RewardState
    {
        NotAvailable = 0,
        Available = 1,
        Received = 2,
    }

    public const string ButtonName = "RungButton";

    [Bind("RungPoints")]
    internal Text? _pointsText;

    [Bind("RungCount")]
    internal Text? _countText;

    [Setting]
    internal Color _normalBackgroundColor = Color.White;
    [Setting]
    internal Color _availableBackgroundColor = Color.White;

    [Bind(ButtonName)]
    internal Button? _button;

    [Bind("RungBlocked")]
    internal Node? _blocked;

    [Bind("RungReceived")]
    internal Node? _received;

    [Bind("RungBackground")]
    internal Image? _backgroundImage;

    [Bind("RungImage")]
    internal Image? _image;

    [Bind("RungArrow")]
    internal Image? _arrowImage;

    [Bind("RungArrowShadow")]
    internal Image? _arrowShadowImage;

    [Bind("RungImage", Optional = true)]
    internal RefillSource? _refillSource;

    private Color _color = Color.White;
    private Color _secondColor = Color.White;
    private Color _shadowColor = Color.White;
    /// <summary>Played when the rung's reward is claimed (it turns from available to received).</summary>
    [Setting]
    internal SoundResource _claimedSound = SoundResource.QuestComplete;

    /// <summary>
    /// Starts as NotAvailable, the zero value, so a rung that was claimed earlier and gets Received
    /// as its first state plays no claim sound.
    /// </summary>
    private RewardState _currentState;

    /// <summary>Where the rung's resource flies from when it is claimed.</summary>
    public RefillSource? RefillSource => _refillSource;

    public RewardState State => _currentState;

    public int Id { get; private set; }

    /// <summary>
    /// Uses the first three colours; the fourth tints the progress lines. A count of zero or less
    /// hides the count text.
    /// </summary>
    public void Init(int id, int points, int count, Sprite? sprite, (Color C0, Color C1, Color C2, Color C3) colors, Action<int> getRewardAction)
    {
        ArgumentNullException.ThrowIfNull(getRewardAction);
        Id = id;
        (_color, _secondColor, _shadowColor) = (colors.C0, colors.C1, colors.C2);
        SetArrow(_secondColor, _shadowColor);
        if (_pointsText is not null)
        {
            _pointsText.Value = points.ToString(CultureInfo.InvariantCulture);
        }
        if (_countText is not null)
        {
            _countText.Node.SetActive(count > 0);
            _countText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", count);
        }
        SetSprite(sprite);
        if (_button is not null)
        {
            // Without this, a second Init would leave the earlier listener in place and one press
            // would ask for the claim twice.
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(() =>
            {
                // The source is activated before the callback, so it is already set when the claim
                // grants its resource. A rung with a disabled source, such as one giving girl
                // cards, skips this but still asks for its claim.
                if (_refillSource is { IsDestroyed: false, IsActiveAndEnabled: true } source && _currentState == RewardState.Available)
                {
                    source.SetSourceActive();
                }
                getRewardAction(id);
            });
        }
    }

    public void SetState(RewardState state)
    {
        // Compares against the old state, so it has to run before the field is overwritten.
        // Repeating Received stays silent, as does a rung hidden in the hierarchy.
        if (_currentState == RewardState.Available && state == RewardState.Received && Node.ActiveInHierarchy)
        {
            SoundManager.Play(_claimedSound, DestroyCancellationToken).Forget();
        }
        _currentState = state;
        if (_button is not null)
        {
            _button.Interactable = state == RewardState.Available;
        }
        _blocked?.SetActive(state == RewardState.NotAvailable);
        _received?.SetActive(state == RewardState.Received);
        if (_backgroundImage is not null)
        {
            _backgroundImage.Color = state == RewardState.Available ? _availableBackgroundColor : _normalBackgroundColor;
        }
        // A claimed rung's arrow moves one step up the palette: first colour over second, where
        // the other states use second over third.
        if (state == RewardState.Received)
        {
            SetArrow(_color, _secondColor);
        }
        else
        {
            SetArrow(_secondColor, _shadowColor);
        }
    }

    public void SetSprite(Sprite? sprite)
    {
        if (_image is not null)
        {
            _image.Sprite = sprite;
            // Without a sprite the image is switched off; a girl card rung stays so until its
            // portrait has loaded.
            _image.Enabled = sprite is not null;
        }
    }

    private void SetArrow(Color arrow, Color shadow)
    {
        if (_arrowImage is not null)
        {
            _arrowImage.Color = arrow;
        }
        if (_arrowShadowImage is not null)
        {
            _arrowShadowImage.Color = shadow;
        }
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveAllListeners();
}
