using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.User;

/// <summary>The energy countdown: shown while energy regenerates, with the coming amount and the time left.</summary>
public sealed class EnergyTimerView : Component
{
    [Setting]
    internal Node? _timer;
    [Setting]
    internal Text? _energyCount;
    [Setting]
    internal Text? _timeout;
    internal string _counterFormat = "+{0} <sprite=\"EmojiEnergySmall\" index=0>";
    internal string _timerText = "in ";
    internal string _timerFormat = "hh\\:mm\\:ss";

    internal int _addEnergy;

    /// <summary>The most whole seconds of countdown whose texts are made up front (an hour).</summary>
    internal const int CachedSeconds = 3600;

    // The countdown's text for each whole second left, made once: the text changes every second while the main
    // scene stands idle, and a new string each time would be garbage every second.
    private string?[] _timeTexts = [];
    private string _cachedTimerText = "";
    private string _cachedTimerFormat = "";

    private bool _subscribed;

    protected override void Start()
    {
        _timer?.SetActive(UserManager.IsTamerUsing);
        UserManager.OnResourceCountChanged += OnResourceCountChanged;
        UserManager.EnergyTimeout += OnEnergyTimeout;
        _subscribed = true;
    }

    private void OnResourceCountChanged(ResourceType type, int count)
    {
        if (type == ResourceType.Energy)
        {
            _timer?.SetActive(UserManager.IsTamerUsing);
        }
    }

    private void OnEnergyTimeout(int add, TimeSpan left)
    {
        if (add != _addEnergy)
        {
            _addEnergy = add;
            if (_energyCount is not null)
            {
                _energyCount.Value = string.Format(CultureInfo.InvariantCulture, _counterFormat, add);
            }
        }
        if (_timeout is not null)
        {
            _timeout.Value = TimeText(left);
        }
    }

    /// <summary>The countdown's text for the time left, whole seconds as the format shows them.</summary>
    internal string TimeText(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }
        var seconds = (long)left.TotalSeconds;
        if (seconds > CachedSeconds)
        {
            return Format(left);
        }
        if (_timeTexts.Length == 0 || !ReferenceEquals(_cachedTimerText, _timerText) || !ReferenceEquals(_cachedTimerFormat, _timerFormat))
        {
            _timeTexts = new string?[CachedSeconds + 1];
            _cachedTimerText = _timerText;
            _cachedTimerFormat = _timerFormat;
            // Every second of one regeneration interval at once, so the countdown's first round allocates nothing either.
            var interval = (int)Math.Min(CachedSeconds, Math.Ceiling(Math.Max(0, UserManager.ENERGY_ADD_INTERVAL_SECONDS)));
            for (var s = 0; s <= interval; s++)
            {
                _timeTexts[s] = Format(TimeSpan.FromSeconds(s));
            }
        }
        return _timeTexts[seconds] ??= Format(TimeSpan.FromSeconds(seconds));
    }

    private string Format(TimeSpan left) => _timerText + left.ToString(_timerFormat, CultureInfo.InvariantCulture);

    // The manager's events outlive this view; a destroyed view must not be called back.
    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            UserManager.OnResourceCountChanged -= OnResourceCountChanged;
            UserManager.EnergyTimeout -= OnEnergyTimeout;
            _subscribed = false;
        }
    }
}
