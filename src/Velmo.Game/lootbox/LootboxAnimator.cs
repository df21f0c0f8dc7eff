using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.Sound;

namespace Velmo.LootboxModule;

/// <summary>
/// The chest's animation: the closed chest bounces while it waits for a tap, the rays turn behind it; a tap opens
/// it in five phases (the closed chest shrinks, the open chest grows with the burst, the cards come in one after
/// another, the prize button shows, the open chest goes).
/// </summary>
public sealed class LootboxAnimator : Component
{
    [Bind("Rays")]
    internal Node? _raysTransform;

    /// <summary>Degrees the rays turn per second.</summary>
    [Setting]
    internal float _raysRotationSpeed = 20f;

    [Bind("ClosedChest")]
    internal Node? _closeChest;

    [Bind("TapYourChest")]
    internal Node? _tapYourChestButton;

    /// <summary>The idle bounce: scale X, scale Y and height over time; the bounce repeats over the scale Y curve's length.</summary>
    [Setting]
    internal AnimationCurve _chestScaleXCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [Setting]
    internal AnimationCurve _chestScaleYCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [Setting]
    internal AnimationCurve _chestPositionYCurve = AnimationCurve.Constant(0f, 1f, 0f);

    [Bind("OpenedChest")]
    internal Node? _openChest;

    [Bind("Fx")]
    internal Node? _fx;

    [Bind("GetYourPrice")]
    internal Node? _getYourPriceButton;

    [Bind("Cards")]
    internal Node? _cardsContainer;

    /// <summary>Scale of what goes (the closed chest, then the open one) and of what comes, over their times.</summary>
    [Setting]
    internal AnimationCurve _closeScaleCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [Setting]
    internal AnimationCurve _openScaleCurve = AnimationCurve.Constant(0f, 1f, 1f);

    /// <summary>Seconds the open chest stays once the prize button is shown.</summary>
    [Setting]
    internal float _showOpenedChestDuration = 1f;

    /// <summary>Seconds between two cards dealt.</summary>
    [Setting]
    internal float _cardDealInterval = 0.25f;

    /// <summary>Played as each card comes in.</summary>
    [Setting]
    internal SoundResource _cardSound = SoundResource.GirlPopUp;

    private List<Node> _cards = [];
    private CancellationTokenSource? _currentAnimationToken;
    private CancellationTokenSource? _cancellationToken;
    private Vector2 _cashedPosition;
    private bool _hasCashedPosition;
    private float _time;
    private float? _showingDuration;
    private float? _hidingDuration;

    /// <summary>A card came in (after its sound started).</summary>
    public event Action<Node>? OnCardDealt;

    /// <summary>How many cards the running opening has dealt.</summary>
    public int CardsDealt { get; private set; }

    /// <summary>True while the chest bounces, waiting for a tap.</summary>
    public bool IsIdling { get; private set; }

    /// <summary>True from the tap until the prize button is shown.</summary>
    public bool IsOpening { get; private set; }

    private float ShowingDuration => _showingDuration ??= _openScaleCurve.EndTime;

    private float HidingDuration => _hidingDuration ??= _closeScaleCurve.EndTime;

    protected override void OnEnable()
    {
        Cancel(ref _cancellationToken);
        _cancellationToken = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        Idle();
        TurnRays(_cancellationToken.Token).Forget();
    }

    protected override void OnDisable()
    {
        Cancel(ref _currentAnimationToken);
        Cancel(ref _cancellationToken);
        IsIdling = false;
        IsOpening = false;
        _cards = [];
    }

    protected override void OnDestroy()
    {
        Cancel(ref _currentAnimationToken);
        Cancel(ref _cancellationToken);
    }

    /// <summary>The closed chest, bouncing, with only the tap button to press.</summary>
    public void Idle()
    {
        _cardsContainer?.SetActive(false);
        _fx?.SetActive(false);
        _tapYourChestButton?.SetActive(true);
        _getYourPriceButton?.SetActive(false);
        SetActiveChest(true);
        if (_currentAnimationToken is not null)
        {
            Cancel(ref _currentAnimationToken);
            ResetClosedChest();
        }
        IsOpening = false;
        if (_cancellationToken is null || _closeChest is null)
        {
            return;
        }
        _currentAnimationToken = CancellationTokenSource.CreateLinkedTokenSource(_cancellationToken.Token);
        Bounce(_closeChest, _currentAnimationToken.Token).Forget();
    }

    /// <summary>Opens the chest and deals the cards; the prize button comes at the end.</summary>
    public void Open()
    {
        Cancel(ref _currentAnimationToken);
        ResetClosedChest();
        IsIdling = false;
        if (_cancellationToken is null)
        {
            return;
        }
        _currentAnimationToken = CancellationTokenSource.CreateLinkedTokenSource(_cancellationToken.Token);
        _tapYourChestButton?.SetActive(false);
        IsOpening = true;
        Opening(_currentAnimationToken.Token).Forget();
    }

    /// <summary>
    /// A tap while the chest opens: the opening jumps to its end, every card dealt (each told once) and the prize
    /// button shown. Does nothing when the chest is not opening.
    /// </summary>
    public void FinishOpening()
    {
        if (!IsOpening)
        {
            return;
        }
        Cancel(ref _currentAnimationToken);
        _fx?.SetActive(false);
        _closeChest?.SetActive(false);
        _openChest?.SetActive(false);
        _cardsContainer?.SetActive(true);
        for (var i = 0; i < _cards.Count; i++)
        {
            var card = _cards[i];
            if (card.IsDestroyed)
            {
                continue;
            }
            Scale(card, 1f);
            if (i >= CardsDealt)
            {
                CardsDealt = i + 1;
                OnCardDealt?.Invoke(card);
            }
        }
        _getYourPriceButton?.SetActive(true);
        IsOpening = false;
    }

    public void SetCardsObject(List<Node> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        _cards = [.. cards];
    }

    public void SetActiveChest(bool isClose)
    {
        _closeChest?.SetActive(isClose);
        _openChest?.SetActive(!isClose);
    }

    private async Task TurnRays(CancellationToken token)
    {
        while (!token.IsCancellationRequested && _raysTransform is { } rays)
        {
            var angles = rays.Transform.LocalEulerAngles;
            rays.Transform.LocalEulerAngles = angles with { Z = (angles.Z + (_raysRotationSpeed * Engine.Time.DeltaTime)) % 360f };
            await Tasks.NextFrame(token);
        }
    }

    private async Task Bounce(Node chest, CancellationToken token)
    {
        _time = 0f;
        _cashedPosition = chest.Transform.AnchoredPosition;
        _hasCashedPosition = true;
        IsIdling = true;
        var length = _chestScaleYCurve.EndTime;
        while (true)
        {
            chest.Transform.AnchoredPosition = _cashedPosition + new Vector2(0f, _chestPositionYCurve.Evaluate(_time));
            var scale = chest.Transform.LocalScale;
            chest.Transform.LocalScale = new Vector3(_chestScaleXCurve.Evaluate(_time), _chestScaleYCurve.Evaluate(_time), scale.Z);
            await Tasks.NextFrame(token);
            _time += Engine.Time.DeltaTime;
            _time = length > 0f ? _time % length : 0f;
        }
    }

    private void ResetClosedChest()
    {
        if (_closeChest is not null && _hasCashedPosition)
        {
            _closeChest.Transform.AnchoredPosition = _cashedPosition;
            _closeChest.Transform.LocalScale = Vector3.One;
        }
    }

    private async Task Opening(CancellationToken token)
    {
        CardsDealt = 0;
        // 1. The closed chest shrinks away.
        _closeChest?.SetActive(true);
        await Phase(HidingDuration, t => Scale(_closeChest, _closeScaleCurve.Evaluate(t)), token);
        // 2. The burst, and the open chest in its place.
        _fx?.SetActive(true);
        SetActiveChest(false);
        await Phase(ShowingDuration, t => Scale(_openChest, _openScaleCurve.Evaluate(t)), token);
        // 3. The cards, one after another; each keeps its place in the grid while it waits, at scale 0.
        foreach (var card in _cards)
        {
            Scale(card, 0f);
        }
        _cardsContainer?.SetActive(true);
        foreach (var card in _cards)
        {
            if (card.IsDestroyed)
            {
                continue;
            }
            CardsDealt++;
            SoundManager.Play(_cardSound, token).Forget();
            OnCardDealt?.Invoke(card);
            await Phase(ShowingDuration, t => Scale(card, _openScaleCurve.Evaluate(t)), token);
            if (_cardDealInterval > 0f)
            {
                await Tasks.Delay(_cardDealInterval, token);
            }
        }
        // 4. The prize button; the burst is over.
        _getYourPriceButton?.SetActive(true);
        _fx?.SetActive(false);
        IsOpening = false;
        await Tasks.Delay(_showOpenedChestDuration, token);
        // 5. The open chest goes.
        await Phase(HidingDuration, t => Scale(_openChest, _closeScaleCurve.Evaluate(t)), token);
        _openChest?.SetActive(false);
    }

    private async Task Phase(float duration, Action<float> apply, CancellationToken token)
    {
        _time = 0f;
        while (_time < duration)
        {
            apply(_time);
            await Tasks.NextFrame(token);
            _time += Engine.Time.DeltaTime;
        }
        apply(duration);
    }

    private static void Scale(Node? node, float scale)
    {
        if (node is not null && !node.IsDestroyed)
        {
            node.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private static void Cancel(ref CancellationTokenSource? cts)
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
    }
}
