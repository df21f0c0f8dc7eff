using System.Globalization;
using System.Numerics;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Animation;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.Engine.Input;
using Velmo.Sound;

namespace Velmo.GameModule;

/// <summary>
/// The dice bar: one section per range of the dice, a marker running to and fro that the player stops with a tap,
/// and the rolled number popping up over the section it stopped in. The marker resumes where it last stopped.
/// STOP, a tap anywhere on the bar and the Space key all stop it.
/// </summary>
public sealed class GameDiceView : Component
{
    [Bind("StopButton")]
    internal Button? _button;

    /// <summary>The bar itself takes the stopping tap too.</summary>
    [Bind("BarButton", Optional = true)]
    internal Button? _barButton;

    /// <summary>The key that stops the marker as a tap does.</summary>
    internal string _stopKey = "Space";

    [Bind("Bar")]
    internal Slider? _slider;

    [Bind(".")]
    internal CanvasGroup? _canvasGroup;

    [Bind("Bar/Sections")]
    internal HorizontalLayoutGroup? _container;

    [Setting]
    internal List<GameDiceItemView> _diceItemsPool = [];

    /// <summary>Marker speed in bar lengths per second.</summary>
    [Setting]
    internal float _animationSpeed = 1f;

    /// <summary>Seconds of the fade-out after a roll.</summary>
    [Setting]
    internal float _await = 0.5f;

    [Setting]
    internal AnimationCurve _alphaCurve = AnimationCurve.Linear(0, 1, 1, 0);
    [Setting]
    internal AnimationCurve _sizeCurve = AnimationCurve.EaseInOut(0, 1, 1, 1.6f);
    [Setting]
    internal AnimationCurve _positionCurve = AnimationCurve.EaseInOut(0, 0, 1, 160);

    [Bind("Value")]
    internal Text? _value;

    /// <summary>Seconds of the value pop-up.</summary>
    [Setting]
    internal float _duration = 0.8f;

    /// <summary>Played when the player stops the marker.</summary>
    [Setting]
    internal SoundResource _rollSound = SoundResource.DiceStop;

    /// <summary>Played each time the running marker passes into another section; none keeps the run silent.</summary>
    [Setting]
    internal SoundResource? _tickSound = SoundResource.DiceTick;

    /// <summary>Played when the rolled number shows.</summary>
    [Setting]
    internal SoundResource? _resultSound = SoundResource.DiceResult;

    /// <summary>When in the pop-up (0…1 of its time) the result sound plays: at the number's full size, after the stop's clack.</summary>
    [Setting]
    internal float _resultSoundAt = 0.3f;

    private readonly Random _random = new();
    private DiceData _diceData = new();
    private CancellationTokenSource? _cancellation;
    private float _currentValue;
    private int _maxGirth;
    private InputSystem? _keys;

    /// <summary>Where the marker stands, 0…1; kept from roll to roll.</summary>
    public float CurrentValue => _currentValue;

    /// <summary>Whether a roll is waiting for the player's tap.</summary>
    public bool IsRolling => _cancellation is not null;

    /// <summary>Sets the bar up for a dice: one section view per range, as wide as its share of the girth.</summary>
    public void Init(DiceData dice)
    {
        ArgumentNullException.ThrowIfNull(dice);
        _diceData = dice;
        // The highest upper girth stands for the full bar; the floor of 1 keeps the width division
        // in the loop below from dividing by zero.
        _maxGirth = dice.Data.Count == 0 ? 1 : Math.Max(1, dice.Data.Max(s => s.Girth.Max));
        // Hiding the whole pool first keeps sections of an earlier, longer dice from staying on
        // the bar.
        foreach (var item in _diceItemsPool)
        {
            item.SetActive(false);
        }
        if (_container is null)
        {
            return;
        }
        var padding = _container.Padding;
        var size = _container.Transform.Size;
        // Ranges beyond the pool's size get no view; a number rolled there pops up over the bar's
        // centre instead.
        for (var k = 0; k < dice.Data.Count && k < _diceItemsPool.Count; k++)
        {
            var section = dice.Data[k];
            var item = _diceItemsPool[k];
            // With a bar 420 wide, padding of 10 on both sides and a top girth of 100, a range
            // from 25 to 50 gets 400 / 100 * 25 = 100.
            item.SetWidth((size.X - padding.Left - padding.Right) / _maxGirth * (section.Girth.Max - section.Girth.Min), size.Y);
            item.SetText(section.Values.Min == section.Values.Max
                ? string.Format(CultureInfo.InvariantCulture, "{0}", section.Values.Max)
                : string.Format(CultureInfo.InvariantCulture, "{0} ~ {1}", section.Values.Min, section.Values.Max));
            item.SetActive(true);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(_container.Transform);
    }

    /// <summary>Runs the marker until the player stops it, then shows and returns the rolled value.</summary>
    public async Task<int> GetDiceValueRandom()
    {
        if (_cancellation is not null)
        {
            Dispose();
        }
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _cancellation.Token;
        _value?.Node.SetActive(false);
        Node.SetActive(true);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 1f;
        }
        _button?.OnClick.AddListener(Dispose);
        _barButton?.OnClick.AddListener(Dispose);
        SetStopControls(true);
        _keys = Engine.Input;
        _keys.KeyPressed += OnKeyPressed;
        var direction = 1f;
        var lastSection = _diceData.GetSection(_currentValue);
        while (!token.IsCancellationRequested)
        {
            _currentValue += Engine.Time.DeltaTime * _animationSpeed * direction;
            if (_currentValue > 1f)
            {
                _currentValue = 1f;
                direction = -1f;
            }
            else if (_currentValue < 0f)
            {
                _currentValue = 0f;
                direction = 1f;
            }
            if (_slider is not null)
            {
                _slider.Value = _currentValue;
            }
            var passed = _diceData.GetSection(_currentValue);
            if (!ReferenceEquals(passed, lastSection))
            {
                lastSection = passed;
                if (_tickSound is { } tick)
                {
                    SoundManager.Play(tick, DestroyCancellationToken).Forget();
                }
            }
            try
            {
                await Tasks.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        SoundManager.Play(_rollSound, DestroyCancellationToken).Forget();
        var position = _slider?.Value ?? _currentValue;
        var section = _diceData.GetSection(position);
        var value = _diceData.Roll(position, _random);
        var index = section is null ? -1 : IndexOf(section);
        var at = index >= 0 && index < _diceItemsPool.Count ? _diceItemsPool[index].Transform.WorldBounds.Center : Transform.WorldBounds.Center;
        await ShowValue(at, value);
        await AnimateHide();
        Node.SetActive(false);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 1f;
        }
        return value;
    }

    /// <summary>The rolled number rising, growing and fading over the section it came from.</summary>
    public async Task ShowValue(Vector2 position, int value)
    {
        if (_value is null)
        {
            return;
        }
        var token = DestroyCancellationToken;
        _value.Value = string.Format(CultureInfo.InvariantCulture, "{0}", value);
        var parent = _value.Node.Parent!.Transform.WorldBounds;
        var anchor = new Vector2(parent.X + (parent.Width * _value.Transform.AnchorMin.X), parent.Y + (parent.Height * _value.Transform.AnchorMin.Y));
        var start = position - anchor;
        _value.Transform.AnchoredPosition = start;
        var color = _value.Color;
        _value.Node.SetActive(true);
        var resultPlayed = _resultSound is null;
        for (var t = 0f; t <= _duration; t += Engine.Time.DeltaTime)
        {
            var u = t / _duration;
            if (!resultPlayed && u >= _resultSoundAt)
            {
                resultPlayed = true;
                SoundManager.Play(_resultSound!.Value, token).Forget();
            }
            _value.Transform.AnchoredPosition = start + new Vector2(0, _positionCurve.Evaluate(u));
            var s = _sizeCurve.Evaluate(u);
            _value.Transform.LocalScale = new Vector3(s, s, 1f);
            _value.Color = color.WithAlpha(_alphaCurve.Evaluate(u));
            await Tasks.NextFrame(token);
        }
        _value.Node.SetActive(false);
        _value.Transform.LocalScale = Vector3.One;
        _value.Transform.AnchoredPosition = start;
        _value.Color = color;
    }

    public async Task AnimateHide()
    {
        var token = DestroyCancellationToken;
        for (var t = 0f; t <= _await; t += Engine.Time.DeltaTime)
        {
            if (_canvasGroup is not null)
            {
                // With _await at 0.5, opacity is half after 0.25 seconds.
                _canvasGroup.Alpha = 1f - (t / _await);
            }
            await Tasks.NextFrame(token);
        }
    }

    /// <summary>Stops the marker (the stop button's tap).</summary>
    public void Dispose()
    {
        _button?.OnClick.RemoveListener(Dispose);
        _barButton?.OnClick.RemoveListener(Dispose);
        if (_keys is not null)
        {
            _keys.KeyPressed -= OnKeyPressed;
            _keys = null;
        }
        // Stopped: STOP says so until the bar has gone.
        SetStopControls(false);
        Cancel();
    }

    private void OnKeyPressed(KeyPress press)
    {
        if (IsRolling && string.Equals(press.Key, _stopKey, StringComparison.Ordinal))
        {
            press.Handled = true;
            Dispose();
        }
    }

    private void SetStopControls(bool on)
    {
        if (_button is not null && !_button.IsDestroyed)
        {
            _button.Interactable = on;
        }
        if (_barButton is not null && !_barButton.IsDestroyed)
        {
            _barButton.Interactable = on;
        }
    }

    public void Cancel()
    {
        // Cancelling must come before disposing, as a disposed source throws on Cancel.
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
    }

    /// <summary>
    /// Compares by reference, so two ranges with equal numbers keep their own indexes, which match
    /// the pool's order from Init.
    /// </summary>
    private int IndexOf(SelectionCell section)
    {
        for (var i = 0; i < _diceData.Data.Count; i++)
        {
            if (ReferenceEquals(_diceData.Data[i], section))
            {
                return i;
            }
        }
        return -1;
    }

    protected override void OnDestroy() => Dispose();
}
