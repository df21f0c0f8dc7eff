using Velmo.Engine;

namespace Velmo.App;

/// <summary>The fortune events: their hub page and start-up popups.</summary>
public interface IFortuneEventModule : IDisposable
{
    /// <summary>An event ended; the argument is its name.</summary>
    event Action<string>? OnEventComplete;

    /// <summary>The try button of an event's popup was pressed; the argument is the event's name.</summary>
    event Action<string>? OnTryClickEventPopup;

    /// <summary>Declared for the popup's buy button; never raised.</summary>
    event Action<string>? OnBuyClickEventPopup;

    /// <summary>The event panel's try button was pressed.</summary>
    event Action? OnTryClickEventPanel;

    /// <summary>At least one event is running.</summary>
    bool IsEventAvailable { get; }

    Task InitAsync(Node container);

    /// <summary>Creates the event page in the hub.</summary>
    void FillPanel(HubPageFactory createPage);

    /// <summary>Shows the popups of the running events one after another; nobody waits for it.</summary>
    Task ShowPopups();

    /// <summary>Lets the popup sequence go on to the next popup.</summary>
    void ShowNextPopup();
}
