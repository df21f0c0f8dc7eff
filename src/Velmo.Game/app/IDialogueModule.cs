using Velmo.Engine;
using Velmo.GirlModule.DialogueModule;

namespace Velmo.App;

/// <summary>The messenger.</summary>
public interface IDialogueModule : IDisposable
{
    event Action? CloseButtonClicked;

    /// <summary>The player asked to promote the girl.</summary>
    event Action<string>? OnPromoteButtonClicked;

    Task InitAsync(Node container, FullImageView fullImage);

    /// <summary>Opens the messenger on a girl, at the given drawing position when there is one.</summary>
    void Show(string girlType, int? siblingIndex = null);

    void Hide();

    /// <summary>The messenger view's drawing position among its siblings.</summary>
    int SiblingIndex();
}
