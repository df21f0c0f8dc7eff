using Velmo.Engine;

namespace Velmo.App;

/// <summary>The hub panel whose pages the event, store and gallery modules fill.</summary>
public interface IHubModule : IDisposable
{
    event Action? CloseButtonClicked;

    Task InitAsync(Node container, Node fullScreenContainer, Node notification, IGalleryModule galleryModule, IStoreModule storeModule, IFortuneEventModule fortuneEventModule);

    /// <summary>Opens the hub on the page with this name; an empty or absent title opens its default page.</summary>
    void ShowHubPanel(string? title = null);

    /// <summary>Opens the hub on the page with this name with a line over its content saying why it opened.</summary>
    void ShowHubPanel(string title, string? note) => ShowHubPanel(title);

    /// <summary>Takes away the pages' lines saying why they opened.</summary>
    void HideHubNotes()
    {
    }

    void HideHubPanel();
}
