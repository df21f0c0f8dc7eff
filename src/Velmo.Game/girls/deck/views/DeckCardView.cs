using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;
using Velmo.GameModule;
using Velmo.GlobalModule;
using Velmo.TutorialModule;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>
/// A girl's card in the deck panel's collection: her slot look while she is open, a closed look with the player
/// level that unlocks her while she is not. Cards of a row of four sit at four staggered heights.
/// </summary>
public sealed class DeckCardView : DeckSlotView
{
    /// <summary>Tutorial point on the first card's button.</summary>
    public const string TutorialCardPoint = "12";

    [Bind("UnlockText", Optional = true)]
    internal Text? _unlockText;

    [Bind("UsedMark", Optional = true)]
    internal Node? _usedMark;

    /// <summary>Shown on a girl who arrived while the game ran, until her card is tapped.</summary>
    [Bind("NewMark", Optional = true)]
    internal Node? _newMark;

    [Bind("Offset", Optional = true)]
    internal Node? _offsetTransform;

    [Setting]
    internal int _offsetY = -20;

    /// <summary>The closed card's text: {0} the highlight colour as RRGGBBAA, {1} her unlock level.</summary>
    [Setting]
    internal string _unlockFormat = "AVAILABLE FROM <color=#{0}>{1}</color> LVL";

    /// <summary>The unlock level's highlight, FFEB04FF.</summary>
    internal static readonly Color UnlockColor = Color.FromBytes(255, 235, 4, 255);

    private bool _watchingLevel;

    public bool IsUsed => _usedMark is { ActiveSelf: true };

    /// <summary>Whether the unlock text shows (the player level is below hers).</summary>
    public bool ShowsUnlock => _unlockText is { Node.ActiveSelf: true };

    public void SetOffset(int n)
    {
        if (_offsetTransform is not null)
        {
            var rect = _offsetTransform.Transform;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, n * _offsetY);
        }
    }

    public void SetAsUsed(bool used) => _usedMark?.SetActive(used);

    public bool IsNew => _newMark is { ActiveSelf: true };

    public void SetAsNew(bool isNew) => _newMark?.SetActive(isNew);

    public override void Init(GirlData girl, GirlDynamicData record)
    {
        WatchLevel(true);
        base.Init(girl, record);
        CheckAvailability();
        if (!TutorialManager.IsCompletedTutorial && Node.SiblingIndex == 0 && _clickButton is not null)
        {
            MarkTutorialPoint(_clickButton.Node, TutorialCardPoint);
        }
    }

    /// <summary>Open (her card, taps on) or closed (the closed look with her unlock level, taps off).</summary>
    public override void SetActive(bool active)
    {
        SetLook(active);
        if (!active && _unlockText is not null && Girl is { } girl)
        {
            _unlockText.Value = string.Format(CultureInfo.InvariantCulture, _unlockFormat, Hex(UnlockColor), girl.EnemyUnlock);
        }
    }

    private void CheckAvailability()
    {
        var locked = Girl is { } girl && GameManager.EnemiesDestroyed < girl.EnemyUnlock;
        _unlockText?.Node.SetActive(locked);
        if (!locked)
        {
            WatchLevel(false);
        }
    }

    private void WatchLevel(bool on)
    {
        if (on == _watchingLevel)
        {
            return;
        }
        _watchingLevel = on;
        if (on)
        {
            GameManager.OnLevelUpdated += CheckAvailability;
        }
        else
        {
            GameManager.OnLevelUpdated -= CheckAvailability;
        }
    }

    /// <summary>Makes the node the tutorial's anchor of this id.</summary>
    internal static void MarkTutorialPoint(Node node, string id) =>
        (node.GetComponent<TutorialPoint>() ?? node.AddComponent<TutorialPoint>()).SetID(id);

    internal static string Hex(Color color) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
        Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    protected override void OnDestroy()
    {
        WatchLevel(false);
        base.OnDestroy();
    }
}
