using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace Velmo.User;

/// <summary>The energy countdown: shown while energy regenerates, with the coming amount and the time left.</summary>
public sealed class EnergyTimerView : Component
{
    internal Node? _timer;
    internal Text? _energyCount;
    internal Text? _timeout;
    internal string _counterFormat = "+{0} <sprite=\"EmojiEnergySmall\" index=0>";
    internal string _timerText = "in ";
    internal string _timerFormat = "hh\\:mm\\:ss";

    internal int _addEnergy;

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
            _timeout.Value = _timerText + left.ToString(_timerFormat, CultureInfo.InvariantCulture);
        }
    }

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
