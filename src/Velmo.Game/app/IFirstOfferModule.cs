using Velmo.Engine;
using Velmo.ShopModule;

namespace Velmo.App;

/// <summary>The one-time first offer.</summary>
public interface IFirstOfferModule : IDisposable
{
    /// <summary>The offer's hub page and its items.</summary>
    (HubPageData Page, List<ShopItemData> Items) FirstOfferData { get; }

    /// <summary>The offer became active (true) or ended.</summary>
    event Action<bool>? OnStateChanged;

    event Action? OnPanelClosed;

    Task InitAsync(Node container);

    /// <summary>The offer is running and may be shown.</summary>
    bool IsActive();

    /// <summary>The player reached this enemy level; may start the offer.</summary>
    void CheckState(int level);

    void ShowPanel();

    void HidePanel();
}
