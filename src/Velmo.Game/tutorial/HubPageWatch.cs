using Velmo.ShopModule;

namespace Velmo.TutorialModule;

/// <summary>
/// Which hub page is on screen, for the steps that wait for one: the hub can open straight on a page in the same call
/// that tells it opened, before the next step listens.
/// </summary>
internal static class HubPageWatch
{
    private static bool _watching;
    private static bool _hubOpen;
    private static string? _page;

    /// <summary>Starts watching afresh (what a run before saw is forgotten).</summary>
    public static void Start()
    {
        Stop();
        _watching = true;
        _hubOpen = false;
        _page = null;
        ShopManager.OnHubOpened += OnHubOpened;
        ShopManager.OnHubHided += OnHubHided;
        ShopManager.OnPanelOpened += OnPanelOpened;
    }

    public static void Stop()
    {
        if (!_watching)
        {
            return;
        }
        _watching = false;
        ShopManager.OnHubOpened -= OnHubOpened;
        ShopManager.OnHubHided -= OnHubHided;
        ShopManager.OnPanelOpened -= OnPanelOpened;
    }

    /// <summary>True while the hub is open on the page of this title.</summary>
    public static bool IsShowing(string title) => _hubOpen && string.Equals(_page, title, StringComparison.InvariantCultureIgnoreCase);

    private static void OnHubOpened() => _hubOpen = true;

    private static void OnHubHided() => _hubOpen = false;

    // The hub keeps its page while hidden, so the page is remembered across a close.
    private static void OnPanelOpened(string title) => _page = title;
}
