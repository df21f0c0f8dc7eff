using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.FirstOfferModule;

/// <summary>
/// The welcome offer page's countdown: the time the offer has left, in the offer's own format, once a second of
/// game time while the page is shown.
/// </summary>
public sealed class FirstOfferPageTimer : Component
{
    [Bind("OfferPageTimerText")]
    internal Text? _text;

    /// <summary>{0} is the time left, written with <see cref="_timerFormat"/>.</summary>
    [Setting]
    internal string _lineFormat = "Ends in {0}";

    /// <summary>The offer popup's format: whole hours (past 23), minutes, seconds.</summary>
    [Setting]
    internal string _timerFormat = "{0}h {1}m {2}s";

    private CancellationTokenSource? _cancellation;

    public string Value => _text?.Value ?? string.Empty;

    /// <summary>The line for a time left.</summary>
    public string Line(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }
        var time = string.Format(CultureInfo.InvariantCulture, _timerFormat, (int)left.TotalHours, left.Minutes, left.Seconds);
        return string.Format(CultureInfo.InvariantCulture, _lineFormat, time);
    }

    protected override void OnEnable()
    {
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        Tick(_cancellation.Token).Forget();
    }

    protected override void OnDisable() => _cancellation?.Cancel();

    protected override void OnDestroy()
    {
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
    }

    private async Task Tick(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (_text is not null)
                {
                    _text.Value = Line(FirstOfferManager.Remaining);
                }
                await Tasks.Delay(TimeSpan.FromSeconds(1), token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
