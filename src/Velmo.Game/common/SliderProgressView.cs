using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Common;

/// <summary>
/// A progress bar with an optional "current/total" counter. Settings are fields set by the view's template,
/// as everywhere in the game's views.
/// </summary>
public sealed class SliderProgressView : Component
{
    private const string CounterFormat = "{0}/{1}";

    [Setting]
    internal Slider? _slider;
    [Setting]
    internal Text? _progressText;

    /// <summary>The smallest fill shown for a non-zero value, so a little progress is still visible.</summary>
    [Setting]
    internal float _startOffset;

    [Setting]
    internal float _animationDuration = 0.5f;

    private CancellationTokenSource? _cts;
    private float _currentValue;

    /// <summary>The value the bar shows now (the counter's current value).</summary>
    public float CurrentValue => _currentValue;

    /// <summary>Shows current of total at once.</summary>
    public void UpdateProgressCount(float current, int total)
    {
        _currentValue = current;
        var fill = Fill(current, total);
        if (fill != 0f && fill < _startOffset)
        {
            fill = _startOffset;
        }
        ShowFill(fill);
        ShowCounter(current, total);
    }

    /// <summary>Moves the bar from its current value to the target over the animation duration; a newer call cancels this one.</summary>
    public void AnimateProgressCount(float target, int total) => AnimateAsync(target, total).Forget();

    private async Task AnimateAsync(float target, int total)
    {
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _cts.Token;
        var start = _currentValue;
        if (start != target)
        {
            var elapsed = 0f;
            while (elapsed < _animationDuration)
            {
                ShowCounter(_currentValue, total);
                ShowFill(Math.Clamp(Fill(_currentValue, total), 0f, 1f));
                await Tasks.NextFrame(token);
                elapsed += Engine.Time.DeltaTime;
                var t = _animationDuration <= 0f ? 1f : Math.Clamp(elapsed / _animationDuration, 0f, 1f);
                _currentValue = start + ((target - start) * t);
            }
        }
        UpdateProgressCount(target, total);
    }

    // A total of zero or less has no meaningful fraction: it reads as empty, or full once anything counts.
    private static float Fill(float current, int total) =>
        total > 0 ? Math.Min(current / total, 1f) : current > 0f ? 1f : 0f;

    private void ShowFill(float fill)
    {
        if (_slider is not null)
        {
            _slider.Value = fill;
        }
    }

    private void ShowCounter(float current, int total)
    {
        if (_progressText is not null)
        {
            _progressText.Value = string.Format(CultureInfo.InvariantCulture, CounterFormat, (int)MathF.Truncate(current), total);
        }
    }

    protected override void OnDestroy()
    {
        _cts?.Cancel();
        _cts?.Dispose();
        _cts = null;
    }
}
