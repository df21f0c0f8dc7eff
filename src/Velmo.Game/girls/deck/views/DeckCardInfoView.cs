/*
 * Shows one girl at a time and turns button clicks into events that carry her type. Init prepares
 * the layout for the tutorial, hides the panel and attaches the button handlers once. ShowInfo
 * then stores the girl, fills in the texts and marks at once, and lets the portrait follow when
 * its load ends. The click handlers read the stored GirlType, so they raise nothing before the
 * first ShowInfo. OnDestroy detaches the handlers and cancels the portrait load.
 */
using System.Globalization;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.GlobalModule;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>The info panel of one open card: her portrait and level, and buttons to add her to the deck, open her profile or her chat.</summary>
public sealed class DeckCardInfoView : Component
{
    /// <summary>Tutorial point on the chat button.</summary>
    public const string TutorialChatPoint = "13";

    [Bind("InfoPortrait")]
    internal Image? _portret;

    [Bind("InfoLevelImage", Optional = true)]
    internal Image? _levelImage;

    [Bind("InfoLevelLabel")]
    internal Text? _levelLabel;

    /// <summary>Her name under the level.</summary>
    [Bind("InfoName", Optional = true)]
    internal Text? _nameText;

    [Bind("InfoCloseButton")]
    internal Button? _closeButton;

    [Bind("InfoProfileButton")]
    internal Button? _infoButton;

    [Bind("InfoAddButton")]
    internal Button? _addButton;

    [Bind("InfoChatButton")]
    internal Button? _chatButton;

    [Bind("InfoChatMark", Optional = true)]
    internal Node? _notification;

    [Setting]
    internal Color _rarityCommon = ColorRarityMap.DefaultCommon;
    [Setting]
    internal Color _rarityRare = ColorRarityMap.DefaultRare;
    [Setting]
    internal Color _rarityEpic = ColorRarityMap.DefaultEpic;

    internal GirlsAssetsData _assets = new();

    /// <summary>
    /// The room between the buttons while the tutorial points at the chat: its arrow comes from the left and stands
    /// between PROFILE and CHAT instead of over PROFILE.
    /// </summary>
    [Setting]
    internal float _tutorialButtonSpacing;

    /// <summary>
    /// The layout's own spacing, read once before it is first widened, so that it can be restored
    /// after the tutorial.
    /// </summary>
    private float? _buttonSpacing;

    private CancellationTokenSource? _load;
    private bool _initialised;

    /// <summary>
    /// Set by ShowInfo and kept after Hide, so it names the girl shown last and not necessarily one
    /// on screen now.
    /// </summary>
    public string? GirlType { get; private set; }

    public bool IsShown => Node.ActiveSelf;

    public bool CanAddShown => _addButton is { Node.ActiveSelf: true };

    public bool ChatMarkShown => _notification is { ActiveSelf: true };

    public event Action<string>? OnInfoClick;

    public event Action<string>? OnAddClick;

    public event Action<string>? OnChatClick;

    /// <summary>
    /// May be called again: the tutorial mark, the spacing and the hiding are redone each time,
    /// while the listeners are attached only the first time, since a second set would raise each
    /// event twice.
    /// </summary>
    public void Init()
    {
        if (!Velmo.TutorialModule.TutorialManager.IsCompletedTutorial && _chatButton is not null)
        {
            DeckCardView.MarkTutorialPoint(_chatButton.Node, TutorialChatPoint);
        }
        if (_chatButton?.Node.Parent?.GetComponent<HorizontalLayoutGroup>() is { } buttons)
        {
            // With a layout spacing of 10 and a tutorial spacing of 40, the buttons stand 40 apart
            // during the tutorial. An Init after it returns them to 10, because ??= keeps the
            // first reading instead of taking the widened 40.
            _buttonSpacing ??= buttons.Spacing;
            buttons.Spacing = Velmo.TutorialModule.TutorialManager.IsCompletedTutorial
                ? _buttonSpacing.Value
                : MathF.Max(_buttonSpacing.Value, _tutorialButtonSpacing);
        }
        Hide();
        if (_initialised)
        {
            return;
        }
        _initialised = true;
        _closeButton?.OnClick.AddListener(Hide);
        _infoButton?.OnClick.AddListener(InfoClicked);
        _addButton?.OnClick.AddListener(AddClicked);
        _chatButton?.OnClick.AddListener(ChatClicked);
    }

    public void ShowInfo(GirlDynamicData record, GirlData girl, bool canAdd, bool chat)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(girl);
        GirlType = record.GirlType;
        // Not awaited, so the panel opens at once and the image keeps its previous sprite until
        // the new one arrives.
        LoadPortraitAsync(record.GirlType).Forget();
        if (_levelImage is not null)
        {
            // The rarity comes from the last entry of the girl's level list, not from the level in
            // her record; the girl's own rarity serves only when that list is empty.
            _levelImage.Color = new ColorRarityMap { CommonColor = _rarityCommon, RareColor = _rarityRare, EpicColor = _rarityEpic }.For(girl.LvlsData.Count > 0 ? girl.LvlsData[^1].RarityType : girl.RarityType);
        }
        SetLevel(record.LVL);
        if (_nameText is not null)
        {
            _nameText.Value = girl.GirlName;
        }
        SetChatMark(chat);
        Node.SetActive(true);
        SetCanAdd(canAdd);
    }

    public void SetLevel(int level)
    {
        if (_levelLabel is not null)
        {
            _levelLabel.Value = string.Format(CultureInfo.InvariantCulture, DeckSlotView.LevelFormat, level);
        }
    }

    public void SetChatMark(bool chat) => _notification?.SetActive(chat);

    public void SetCanAdd(bool canAdd) => _addButton?.Node.SetActive(canAdd);

    public void Hide() => Node.SetActive(false);

    private void InfoClicked()
    {
        if (GirlType is { } girl)
        {
            OnInfoClick?.Invoke(girl);
        }
    }

    private void AddClicked()
    {
        if (GirlType is { } girl)
        {
            OnAddClick?.Invoke(girl);
        }
        // Runs after the listeners, so the button ends up hidden even if one of them has just
        // called SetCanAdd(true).
        SetCanAdd(false);
    }

    private void ChatClicked()
    {
        if (GirlType is { } girl)
        {
            OnChatClick?.Invoke(girl);
        }
    }

    private async Task LoadPortraitAsync(string girlType)
    {
        _load?.Cancel();
        _load?.Dispose();
        _load = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        // Kept in a local because a later call replaces _load. The asset call takes no token, so
        // an overtaken load still runs to its end and only its result is dropped: if girl B is
        // shown while A's portrait is loading, A's sprite cannot replace B's.
        var token = _load.Token;
        var sprite = await _assets.GetGirlPortretByType(girlType);
        if (!token.IsCancellationRequested && _portret is not null)
        {
            _portret.Sprite = sprite;
        }
    }

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(Hide);
        _infoButton?.OnClick.RemoveListener(InfoClicked);
        _addButton?.OnClick.RemoveListener(AddClicked);
        _chatButton?.OnClick.RemoveListener(ChatClicked);
        _load?.Cancel();
        _load?.Dispose();
        _load = null;
    }
}
