using Velmo.Engine;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>
/// The chat header's status: "typing…" in place of her nickname while one of her bubbles shows its typing dots, so
/// the page says what is happening while it waits for her line.
/// </summary>
public sealed class ChatTypingStatus : Component
{
    [Bind("MessageContent")]
    internal Node? _messages;

    [Bind("GirlNick", Optional = true)]
    internal Node? _nick;

    [Bind("TypingStatus")]
    internal Node? _status;

    private bool? _shown;

    /// <summary>Whether the status says she is typing.</summary>
    public bool ShowsTyping => _status is { ActiveSelf: true };

    protected override void OnEnable()
    {
        _shown = null;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var typing = false;
        if (_messages is not null)
        {
            foreach (var child in _messages.Children)
            {
                if (child.GetComponent<DialogueMessageView>() is { IsTyping: true })
                {
                    typing = true;
                    break;
                }
            }
        }
        if (_shown == typing)
        {
            return;
        }
        _shown = typing;
        _status?.SetActive(typing);
        _nick?.SetActive(!typing);
    }
}
