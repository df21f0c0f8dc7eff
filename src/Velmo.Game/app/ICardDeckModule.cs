using Velmo.Engine;
using Velmo.GirlModule.CardDeckModule;

namespace Velmo.App;

/// <summary>The card deck panel.</summary>
public interface ICardDeckModule : IDisposable
{
    event Action? CloseButtonClicked;

    /// <summary>A card's detail view opened (true) or closed (false).</summary>
    event Action<bool>? OnOpenCard;

    /// <summary>The chat of a girl was asked for.</summary>
    event Action<string>? OnOpenChat;

    /// <summary>The profile of a girl was asked for.</summary>
    event Action<string>? OnOpenProfile;

    event Action<List<CardDeckData>>? OnDeckUpdated;

    Task InitAsync(Node container, Node notification);

    void Show();

    void Hide();
}
