using System.Globalization;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using Velmo.TutorialModule;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// ROLL without enough energy for a roll: the button takes the neutral look and tells when the next energy comes
/// ("+5 <energy> IN 00:01:52"), so a tap that opens the energy page is no surprise. With energy it is the pink ROLL.
/// While the tutorial leads the player elsewhere (after the first fight, until its end) ROLL takes no clicks.
/// </summary>
public sealed class PlayButtonView : Component
{
    [Bind(".")]
    internal KitButtonLook? _look;

    [Bind("Label")]
    internal Text? _label;

    [Bind("EnergyNote")]
    internal Text? _energyNote;

    /// <summary>Takes ROLL's clicks away while the tutorial leads elsewhere, leaving the game's own lock alone.</summary>
    [Bind(".", Optional = true)]
    internal CanvasGroup? _tutorialLock;

    /// <summary>The first tutorial step after the first fight: from there until its end the tutorial leads away from ROLL.</summary>
    internal int _tutorialLockFromStep = 3;

    [Setting]
    internal Sprite? _rollSprite;
    [Setting]
    internal Sprite? _noEnergySprite;
    [Setting]
    internal TextLook? _rollLook;
    [Setting]
    internal TextLook? _noEnergyLook;
    internal string _rollText = "ROLL";
    internal string _noEnergyText = "NO ENERGY";
    internal string _nextEnergyFormat = "+{0} <sprite=\"EmojiEnergySmall\" index=0> IN {1}";

    private bool? _showsEnough;
    private bool _subscribed;

    /// <summary>True while the button shows the out-of-energy look.</summary>
    public bool ShowsNoEnergy => _showsEnough == false;

    protected override void Start()
    {
        UserManager.OnResourceCountChanged += OnResourceCountChanged;
        UserManager.EnergyTimeout += OnEnergyTimeout;
        _subscribed = true;
        Refresh();
    }

    private void OnResourceCountChanged(ResourceType type, int count)
    {
        if (type == ResourceType.Energy)
        {
            Refresh();
        }
    }

    private void OnEnergyTimeout(int add, TimeSpan left)
    {
        if (_energyNote is null || _showsEnough != false)
        {
            return;
        }
        var seconds = Math.Max(0, (long)Math.Ceiling(left.TotalSeconds));
        _energyNote.Value = string.Format(CultureInfo.InvariantCulture, _nextEnergyFormat, add, TimeSpan.FromSeconds(seconds).ToString("hh\\:mm\\:ss", CultureInfo.InvariantCulture));
    }

    /// <summary>True while the tutorial keeps ROLL from rolling.</summary>
    public bool IsTutorialLocked => TutorialManager.IsReady && !TutorialManager.IsCompletedTutorial && TutorialManager.CurrentStep >= _tutorialLockFromStep;

    protected override void LateUpdate()
    {
        if (_tutorialLock is not null)
        {
            var free = !IsTutorialLocked;
            if (_tutorialLock.Interactable != free)
            {
                _tutorialLock.Interactable = free;
            }
        }
    }

    /// <summary>Shows the look for the energy the player has now.</summary>
    public void Refresh()
    {
        var enough = UserManager.IsEnergyEnough;
        if (_showsEnough == enough)
        {
            return;
        }
        _showsEnough = enough;
        if (_label is not null)
        {
            _label.Value = enough ? _rollText : _noEnergyText;
        }
        if (_energyNote is not null)
        {
            _energyNote.Node.SetActive(!enough);
            if (!enough && UserManager.ENERGY_PER_INTERVAL > 0)
            {
                _energyNote.Value = string.Format(CultureInfo.InvariantCulture, _nextEnergyFormat, UserManager.ENERGY_PER_INTERVAL, "--:--:--");
            }
        }
        _look?.SetActiveLook(enough ? _rollSprite : _noEnergySprite, enough ? _rollLook : _noEnergyLook);
    }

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
