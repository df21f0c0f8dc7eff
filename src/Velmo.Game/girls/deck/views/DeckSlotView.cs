using System.Globalization;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GlobalModule;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>
/// One slot of the deck on the board's frame (and the base of a collection card): empty, or a girl's portrait
/// with her level and her cards towards the next level. A tap on a filled slot reports her girl type.
/// </summary>
public class DeckSlotView : Component
{
    public const string LevelFormat = "LEVEL {0}";

    /// <summary>Tutorial point on the deck's first filled slot.</summary>
    public const string TutorialSlotPoint = "deck";
    private const string ProgressFormat = "{0}/{1}";

    [Bind("ClickButton")]
    internal Button? _clickButton;

    /// <summary>Every image that shows her portrait.</summary>
    [Setting]
    internal List<Image> _portret = [];

    [Bind("LevelImage", Optional = true)]
    internal Image? _levelImage;

    [Bind("Arrow", Optional = true)]
    internal Image? _arrowImage;

    [Bind("ProgressFill", Optional = true)]
    internal Image? _progressbarImage;

    /// <summary>Level badge tints by rarity and bar colours (below need, enough), from the theme.</summary>
    [Setting]
    internal Color _rarityCommon = ColorRarityMap.DefaultCommon;
    [Setting]
    internal Color _rarityRare = ColorRarityMap.DefaultRare;
    [Setting]
    internal Color _rarityEpic = ColorRarityMap.DefaultEpic;
    [Setting]
    internal Color _progressCommon = ColorProgressMap.DefaultCommon;
    [Setting]
    internal Color _progressFull = ColorProgressMap.DefaultFull;

    private ColorRarityMap RarityMap => new() { CommonColor = _rarityCommon, RareColor = _rarityRare, EpicColor = _rarityEpic };

    private ColorProgressMap ProgressMap => new() { CommonColor = _progressCommon, FullColor = _progressFull };

    [Bind("LevelLabel", Optional = true)]
    internal Text? _levelLabel;

    [Bind("ProgressLabel", Optional = true)]
    internal Text? _progressLabel;

    [Bind("EmptySlot", Optional = true)]
    internal Node? _emptySlot;

    [Bind("CardSlot", Optional = true)]
    internal Node? _cardSlot;

    private GirlData? _girlData;
    private bool _listening;
    private CancellationTokenSource? _portraitLoad;

    /// <summary>A filled slot was tapped: her girl type.</summary>
    public event Action<string>? OnClick;

    /// <summary>The girl in the slot; null when it is empty.</summary>
    public string? GirlType => _girlData?.GirlType;

    public bool IsEmpty => _emptySlot is { ActiveSelf: true };

    /// <summary>Where her portrait comes from.</summary>
    internal GirlsAssetsData _assets = new();

    /// <summary>True: filled and tappable. False: the empty look, taps ignored (the girl is forgotten).</summary>
    public virtual void SetActive(bool active)
    {
        if (!active)
        {
            _girlData = null;
            OnClick = null;
        }
        SetLook(active);
    }

    /// <summary>Filled look and taps on (true), or the empty look and taps off, keeping the girl.</summary>
    protected void SetLook(bool active)
    {
        SetListening(active);
        _emptySlot?.SetActive(!active);
        _cardSlot?.SetActive(active);
    }

    /// <summary>The girl shown, also while a card shows her closed.</summary>
    protected GirlData? Girl => _girlData;

    public virtual void Init(GirlData girl, GirlDynamicData record)
    {
        ArgumentNullException.ThrowIfNull(girl);
        ArgumentNullException.ThrowIfNull(record);
        _girlData = girl;
        OnClick = null;
        LoadPortraitAsync(girl.GirlType).Forget();
        if (_levelImage is not null)
        {
            _levelImage.Color = RarityMap.For(girl.RarityType);
        }
        UpdateData(record);
        _cardSlot?.SetActive(true);
        _emptySlot?.SetActive(false);
        SetListening(true);
        if (this is not DeckCardView && !Velmo.TutorialModule.TutorialManager.IsCompletedTutorial)
        {
            // The deck's first filled slot holds the girl the tutorial brought: its hints leave her in sight.
            DeckCardView.MarkTutorialPoint(Node, TutorialSlotPoint);
        }
    }

    public virtual void UpdateData(GirlDynamicData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var need = NeedFor(_girlData, record.LVL);
        ShowProgress(record.CardsCount, need);
        if (_levelLabel is not null)
        {
            _levelLabel.Value = string.Format(CultureInfo.InvariantCulture, LevelFormat, record.LVL);
        }
    }

    /// <summary>The cards her next level takes; at the top of her table the largest of the table.</summary>
    internal static int NeedFor(GirlData? girl, int level)
    {
        if (girl is null)
        {
            return 0;
        }
        var next = girl.LvlsData.FirstOrDefault(r => r.Lvl == level + 1);
        return next?.CardNumber ?? (girl.LvlsData.Count == 0 ? 0 : girl.LvlsData.Max(r => r.CardNumber));
    }

    private void ShowProgress(int cards, int need)
    {
        var color = ProgressMap.For(cards, need);
        if (_progressbarImage is not null)
        {
            _progressbarImage.FillAmount = need <= 0 ? 1f : Math.Clamp((float)cards / need, 0f, 1f);
            _progressbarImage.Color = color;
        }
        if (_arrowImage is not null)
        {
            _arrowImage.Color = color;
        }
        if (_progressLabel is not null)
        {
            _progressLabel.Value = string.Format(CultureInfo.InvariantCulture, ProgressFormat, cards, need);
        }
    }

    private async Task LoadPortraitAsync(string girlType)
    {
        _portraitLoad?.Cancel();
        _portraitLoad?.Dispose();
        _portraitLoad = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var token = _portraitLoad.Token;
        var sprite = await _assets.GetGirlPortretByType(girlType);
        if (token.IsCancellationRequested)
        {
            return;
        }
        foreach (var image in _portret)
        {
            image.Sprite = sprite;
        }
    }

    private void SetListening(bool on)
    {
        if (_clickButton is null || on == _listening)
        {
            return;
        }
        _listening = on;
        if (on)
        {
            _clickButton.OnClick.AddListener(Clicked);
        }
        else
        {
            _clickButton.OnClick.RemoveListener(Clicked);
        }
    }

    private void Clicked()
    {
        if (GirlType is { } girlType)
        {
            OnClick?.Invoke(girlType);
        }
    }

    protected override void OnDestroy()
    {
        SetListening(false);
        _portraitLoad?.Cancel();
        _portraitLoad?.Dispose();
        _portraitLoad = null;
    }
}
