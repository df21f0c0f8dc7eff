using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.ShopModule;
using Velmo.TutorialModule;

namespace Velmo.HubModule;

/// <summary>
/// The hub panel: a row of tabs over one page per tab. The event, store and gallery modules fill it at start, in
/// that order, through <see cref="CreateHubPanel"/>; the selected tab survives hiding and showing the panel.
/// </summary>
public sealed class HubPanelView : Component
{
    /// <summary>The tutorial anchor on the banner page's tab.</summary>
    public const string BannerTutorialId = "4";

    [Bind("HubTabs")]
    internal Node? _buttonsContainer;

    [Bind("HubPages")]
    internal Node? _panelItemViewContainer;

    [Bind("HubCloseButton")]
    internal Button? _closeButton;

    /// <summary>Lays the tabs out in rows; optional (without it the container's own layout places them).</summary>
    [Bind("HubTabs", Optional = true)]
    internal HubTabFlow? _tabFlow;

    /// <summary>Shown while the hub has no page at all.</summary>
    [Bind("HubEmpty")]
    internal Node? _emptyNotice;

    /// <summary>The answer to a price the player cannot pay: what is missing, and a way to the page that sells it.</summary>
    [Bind("NotEnoughPanel", Optional = true)]
    internal Node? _notEnoughPanel;

    [Bind("NotEnoughTitle", Optional = true)]
    internal Text? _notEnoughTitle;

    [Bind("NotEnoughText", Optional = true)]
    internal Text? _notEnoughText;

    [Bind("NotEnoughGetButton", Optional = true)]
    internal Button? _notEnoughGetButton;

    [Bind("NotEnoughGetButton/Label", Optional = true)]
    internal Text? _notEnoughGetLabel;

    [Bind("NotEnoughCloseButton", Optional = true)]
    internal Button? _notEnoughCloseButton;

    /// <summary>A short line over the hub after a purchase in coins or crystals ("+1,000 coins").</summary>
    [Bind("PurchaseToast", Optional = true)]
    internal Node? _toast;

    [Bind("PurchaseToastText", Optional = true)]
    internal Text? _toastText;

    /// <summary>How long the purchase line stays, in seconds of game time.</summary>
    internal float _toastSeconds = 2.2f;

    [Setting]
    internal ViewTemplate? _buttonItemTemplate;

    private string _notEnoughPage = string.Empty;
    private CancellationTokenSource? _toastCancellation;

    private readonly List<(HubItemButton Button, HubItemView Page)> _hubItems = [];
    private readonly Dictionary<HubItemButton, int> _tabRanks = [];
    private IReadOnlyDictionary<HubPanelType, ViewTemplate> _pageTemplates = new Dictionary<HubPanelType, ViewTemplate>();
    private HubItemButton? _selectedButton;
    private IStoreModule? _storeModule;
    private IGalleryModule? _galleryModule;
    private IFortuneEventModule? _eventModule;

    public event Action? OnCloseButtonClicked;

    /// <summary>A page was shown; the argument is its title.</summary>
    public event Action<string>? OnPanelShowed;

    public bool IsShown => Node.ActiveSelf;

    /// <summary>The tab names in their order.</summary>
    public IReadOnlyList<string> TabNames => [.. _hubItems.Select(i => i.Button.Name)];

    /// <summary>
    /// The tab names as the strip shows them, left to right: the events' pages, the shop's, the first offer's, the
    /// gallery's, each group in the order its pages came. The first offer's page comes and goes while the hub
    /// stands, so its place is kept by its kind rather than by when it came.
    /// </summary>
    public IReadOnlyList<string> ShownTabNames =>
        [.. _buttonsContainer!.Children.Select(c => c.GetComponent<HubItemButton>()).OfType<HubItemButton>().Where(b => !b.Node.IsDestroyed).Select(b => b.Name)];

    /// <summary>The tabs in their order.</summary>
    internal IReadOnlyList<HubItemButton> Tabs => [.. _hubItems.Select(i => i.Button)];

    /// <summary>The title of the page shown, or none.</summary>
    public string? SelectedTitle => _selectedButton is null ? null : PageOf(_selectedButton)?.Title;

    /// <summary>The page the not-enough answer leads to, or empty while it is not shown.</summary>
    public string NotEnoughPage => _notEnoughPanel is { ActiveSelf: true } ? _notEnoughPage : string.Empty;

    public string NotEnoughMessage => _notEnoughText?.Value ?? string.Empty;

    /// <summary>The purchase line while it is shown, else empty.</summary>
    public string ToastMessage => _toast is { ActiveSelf: true } ? _toastText?.Value ?? string.Empty : string.Empty;

    /// <summary>The last purchase line shown, whether or not it is still up.</summary>
    public string LastToast { get; private set; } = string.Empty;

    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(OnCloseButtonClick);
        _notEnoughGetButton?.OnClick.AddListener(OnNotEnoughGet);
        _notEnoughCloseButton?.OnClick.AddListener(HideNotEnough);
        _notEnoughPanel?.SetActive(false);
        _toast?.SetActive(false);
        ShopManager.OnNotEnough += ShowNotEnough;
        ShopManager.OnSoftPurchased += ShowToast;
    }

    /// <summary>Says how much of a currency is missing; its button opens the page that sells the currency.</summary>
    internal void ShowNotEnough(string currencyId, int missing)
    {
        if (_notEnoughPanel is null || !Node.ActiveSelf)
        {
            return;
        }
        var what = currencyId.ToLowerInvariant();
        _notEnoughPage = currencyId;
        var sold = _hubItems.Any(i => string.Equals(i.Page.Title, currencyId, StringComparison.InvariantCultureIgnoreCase));
        if (_notEnoughTitle is not null)
        {
            _notEnoughTitle.Value = $"NOT ENOUGH {currencyId.ToUpperInvariant()}";
        }
        if (_notEnoughText is not null)
        {
            _notEnoughText.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"You need {missing:N0} more {what} for this.");
        }
        if (_notEnoughGetLabel is not null)
        {
            _notEnoughGetLabel.Value = $"GET {currencyId.ToUpperInvariant()}";
        }
        _notEnoughGetButton?.Node.SetActive(sold);
        _notEnoughPanel.SetActive(true);
    }

    internal void HideNotEnough() => _notEnoughPanel?.SetActive(false);

    private void OnNotEnoughGet()
    {
        HideNotEnough();
        if (_notEnoughPage.Length > 0)
        {
            ShowPanel(_notEnoughPage);
        }
    }

    private void ShowToast(string line)
    {
        if (_toast is null || _toastText is null || !Node.ActiveSelf)
        {
            return;
        }
        _toastCancellation?.Cancel();
        _toastCancellation?.Dispose();
        _toastCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _toastText.Value = line;
        LastToast = line;
        _toast.SetActive(true);
        HideToastLater(_toastCancellation.Token).Forget();
    }

    private async Task HideToastLater(CancellationToken token)
    {
        try
        {
            await Tasks.DelayRealtime(_toastSeconds, token);
            _toast?.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Empties the hub and lets the modules that are there fill it: events, then the shop, then the gallery.</summary>
    public void Init(IReadOnlyDictionary<HubPanelType, ViewTemplate> pageTemplates, IStoreModule? storeModule, IGalleryModule? galleryModule, IFortuneEventModule? eventModule)
    {
        _pageTemplates = pageTemplates ?? throw new ArgumentNullException(nameof(pageTemplates));
        _storeModule = storeModule;
        _galleryModule = galleryModule;
        _eventModule = eventModule;
        ClearHub();
        _eventModule?.FillPanel(CreateHubPanel);
        _storeModule?.FillPanel(CreateHubPanel);
        _galleryModule?.FillPanel(CreateHubPanel);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_buttonsContainer!.Transform);
        Hide();
    }

    /// <summary>Shows the panel on its first page (the hub's default page).</summary>
    public void ShowPanel()
    {
        if (_hubItems.Count > 0)
        {
            ChangePanelView(_hubItems[0].Button);
        }
        Show();
    }

    /// <summary>
    /// Shows the panel on the first page of that title (ignoring case). A title no page has leaves the selection as
    /// it was, so the player sees the hub rather than nothing.
    /// </summary>
    public void ShowPanel(string title) => ShowPanel(title, null);

    /// <summary>Shows the panel on the page of that title with a line over its content saying why it opened.</summary>
    public void ShowPanel(string title, string? note)
    {
        var match = _hubItems.FirstOrDefault(i => string.Equals(i.Page.Title, title, StringComparison.InvariantCultureIgnoreCase));
        if (match.Button is null)
        {
            Velmo.App.DebugLogger.LogWarning($"Hub has no page {title}");
            if (_selectedButton is null && _hubItems.Count > 0)
            {
                ChangePanelView(_hubItems[0].Button);
            }
            Show();
            return;
        }
        ChangePanelView(match.Button);
        match.Page.ShowNote(note);
        Show();
    }

    /// <summary>The line of the page shown saying why it opened; empty while it has none.</summary>
    public string ShownNote => _selectedButton is null ? string.Empty : PageOf(_selectedButton)?.Note ?? string.Empty;

    /// <summary>Takes away the line of every page (what it said no longer holds).</summary>
    public void HideNotes()
    {
        foreach (var (_, page) in _hubItems)
        {
            page.ShowNote(null);
        }
    }

    public void Hide()
    {
        HideNotes();
        HideNotEnough();
        _toast?.SetActive(false);
        Node.SetActive(false);
    }

    public void OnCloseButtonClick() => OnCloseButtonClicked?.Invoke();

    /// <summary>Adds the first offer's page while the offer runs, removes it when the offer ends.</summary>
    public void SetFirstOfferPanel(bool value)
    {
        if (value)
        {
            _storeModule?.CreateFirstOfferPanel(CreateHubPanel);
            LayoutRebuilder.ForceRebuildLayoutImmediate(_buttonsContainer!.Transform);
            return;
        }
        var name = _storeModule?.FirstOfferModule.FirstOfferData.Page?.Name;
        var item = _hubItems.FirstOrDefault(i => i.Button.Name == name);
        if (name is not null && item.Button is not null)
        {
            DeleteHubPanel(item);
        }
    }

    /// <summary>Removes the page of a finished event, when there is one of that name.</summary>
    public void DeleteIfCreated(string buttonName)
    {
        if (_hubItems.Any(i => i.Button.Name == buttonName))
        {
            DeleteHubPanel(_hubItems.First(i => string.Equals(i.Button.Name, buttonName, StringComparison.InvariantCultureIgnoreCase)));
        }
    }

    /// <summary>The page factory given to the modules: a tab and a hidden page; returns the node the module fills.</summary>
    internal Node CreateHubPanel(HubPageData pageData)
    {
        ArgumentNullException.ThrowIfNull(pageData);
        var template = _buttonItemTemplate ?? throw new InvalidOperationException("the hub has no tab template (_buttonItemTemplate)");
        var button = template.Instantiate<HubItemButton>(_buttonsContainer);
        button.Init(pageData.Name, pageData.Sprite);
        PlaceTab(button, TabRank(pageData.Type));
        button.OnButtonClick += ChangePanelView;
        var pageTemplate = _pageTemplates.TryGetValue(pageData.Type, out var found) ? found
            : _pageTemplates.TryGetValue(HubPanelType.None, out var fallback) ? fallback
            : throw new InvalidOperationException($"the hub has no page template for {pageData.Type} pages");
        var page = pageTemplate.Instantiate<HubItemView>(_panelItemViewContainer);
        page.Init(pageData.Name, pageData.Color);
        page.Hide();
        if (pageData.Name == ShopManager.BannerTitle)
        {
            button.Node.AddComponent<TutorialPoint>().SetID(BannerTutorialId);
        }
        _hubItems.Add((button, page));
        ArrangeTabs();
        UpdateEmpty();
        return page.Container;
    }

    // Where a kind of page stands in the strip: events, then the shop, then the first offer, then the gallery.
    private static int TabRank(HubPanelType type) => type switch
    {
        HubPanelType.Event => 0,
        HubPanelType.FirstOffer => 2,
        HubPanelType.Gallery => 3,
        _ => 1,
    };

    /// <summary>Moves a new tab after every tab of its rank or a lower one, so the strip's order never depends on when a page came.</summary>
    private void PlaceTab(HubItemButton button, int rank)
    {
        _tabRanks[button] = rank;
        var index = 0;
        foreach (var child in _buttonsContainer!.Children)
        {
            if (child != button.Node && child.GetComponent<HubItemButton>() is { } other && _tabRanks.TryGetValue(other, out var r) && r <= rank)
            {
                index = child.SiblingIndex + 1;
            }
        }
        button.Node.SiblingIndex = index;
    }

    /// <summary>Lays the tabs out again in their shown order.</summary>
    private void ArrangeTabs()
    {
        if (_tabFlow is null)
        {
            return;
        }
        var tabs = _buttonsContainer!.Children
            .Where(c => !c.IsDestroyed)
            .Select(c => c.GetComponent<HubItemButton>())
            .OfType<HubItemButton>()
            .Select(b => (b.Node.Transform, b.PreferredWidth))
            .ToList();
        _tabFlow.Arrange(tabs);
    }

    internal void ChangePanelView(HubItemButton? button)
    {
        if (button == _selectedButton)
        {
            return;
        }
        if (_selectedButton is not null)
        {
            // A page's line says why it was opened: it goes when the player moves on.
            PageOf(_selectedButton)?.ShowNote(null);
            PageOf(_selectedButton)?.Hide();
            _selectedButton.SetSelected(false);
        }
        var page = button is null ? null : PageOf(button);
        if (page is null)
        {
            _selectedButton = null;
            return;
        }
        page.Show();
        button!.SetSelected(true);
        _selectedButton = button;
        OnPanelShowed?.Invoke(page.Title);
    }

    private void DeleteHubPanel((HubItemButton Button, HubItemView Page) item)
    {
        item.Button.OnButtonClick -= ChangePanelView;
        item.Page.Hide();
        item.Button.Node.Destroy();
        item.Page.Node.Destroy();
        _hubItems.Remove(item);
        _tabRanks.Remove(item.Button);
        ArrangeTabs();
        if (_selectedButton == item.Button)
        {
            _selectedButton = null;
        }
        else
        {
            ChangePanelView(null);
        }
        if (_hubItems.Count > 0)
        {
            ChangePanelView(_hubItems[0].Button);
        }
        UpdateEmpty();
    }

    private void ClearHub()
    {
        foreach (var (button, _) in _hubItems)
        {
            button.OnButtonClick -= ChangePanelView;
        }
        foreach (var container in new[] { _buttonsContainer!, _panelItemViewContainer! })
        {
            foreach (var child in container.Children.ToList())
            {
                child.Destroy();
            }
        }
        _hubItems.Clear();
        _tabRanks.Clear();
        _selectedButton = null;
        UpdateEmpty();
    }

    private void Show()
    {
        UpdateEmpty();
        Node.SetActive(true);
    }

    private void UpdateEmpty() => _emptyNotice?.SetActive(_hubItems.Count == 0);

    private HubItemView? PageOf(HubItemButton button) => _hubItems.FirstOrDefault(i => i.Button == button).Page;

    public void Dispose()
    {
        foreach (var (button, _) in _hubItems)
        {
            button.OnButtonClick -= ChangePanelView;
        }
    }

    protected override void OnDestroy()
    {
        ShopManager.OnNotEnough -= ShowNotEnough;
        ShopManager.OnSoftPurchased -= ShowToast;
        _notEnoughGetButton?.OnClick.RemoveListener(OnNotEnoughGet);
        _notEnoughCloseButton?.OnClick.RemoveListener(HideNotEnough);
        _toastCancellation?.Cancel();
        _toastCancellation?.Dispose();
        _closeButton?.OnClick.RemoveListener(OnCloseButtonClick);
        Dispose();
    }
}
