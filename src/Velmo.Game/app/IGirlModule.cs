using Velmo.Engine;
using Velmo.GirlModule.CardDeckModule;

namespace Velmo.App;

/// <summary>The girls: profiles, the card deck, the messenger and the gallery.</summary>
public interface IGirlModule : IDisposable
{
    /// <summary>A girl panel was closed.</summary>
    event Action? CloseButtonClicked;

    /// <summary>The messenger was closed.</summary>
    event Action? DialogueCloseButtonClicked;

    /// <summary>An upgrade lacked cards.</summary>
    event Action? OnNotEnoughCards;

    /// <summary>An upgrade lacked the currency it costs.</summary>
    event Action? OnNotEnoughCrystals;

    event Action<List<CardDeckData>>? OnDeckUpdated;

    /// <summary>Creates the girl, deck, messenger and gallery views.</summary>
    Task InitAsync(Node container, Node fullScreenContainer, Node underResourceContainer, Node notification);

    void ShowDeckPanel();

    void HideDeckPanel();

    /// <summary>Opens the messenger on this girl, drawn above the girl panel.</summary>
    void GirlMessengerHandler(string girlType);

    /// <summary>Opens this girl's profile panel, drawn above the messenger.</summary>
    void GirlPanelShow(string girlType);
}
