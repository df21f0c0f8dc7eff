using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>One chat bubble. Her live bubbles stay invisible a moment, show the typing dots, then the text.</summary>
public sealed class DialogueMessageView : Component
{
    /// <summary>How long the typing dots show.</summary>
    public const float TypingDelay = 2f;

    /// <summary>How long the bubble stays invisible before the dots.</summary>
    public const float WaitingDelay = 0.5f;

    [Setting]
    internal float _childWidthMultiplier = 1f;

    [Bind("Bubble", Optional = true)]
    internal Node? _child;

    [Bind("MessageText")]
    internal Text? _messageText;

    [Bind("Bubble", Optional = true)]
    internal CanvasGroup? _bubbleCanvasGroup;

    [Bind("Typing", Optional = true)]
    internal Node? _typingText;

    public string Text => _messageText?.Value ?? string.Empty;

    public bool IsTyping => _typingText is { ActiveSelf: true };

    /// <summary>The bubble's opacity (1 once her text shows).</summary>
    public float Alpha => _bubbleCanvasGroup?.Alpha ?? 1f;

    /// <summary>Sizes the bubble to a share of its list's width (less the list's side room).</summary>
    public void FitWidth(float parentWidth)
    {
        var child = (_child ?? (Node.ChildCount > 0 ? Node.GetChild(0) : null))?.Transform;
        if (child is not null)
        {
            child.SizeDelta = new Vector2((parentWidth - 64f) * _childWidthMultiplier, child.SizeDelta.Y);
        }
    }

    public async Task ShowHerMessage(string text, bool delay, Action? typed)
    {
        _typingText?.SetActive(false);
        if (_messageText is not null)
        {
            _messageText.Value = text;
        }
        if (!delay)
        {
            typed?.Invoke();
            return;
        }
        var token = DestroyCancellationToken;
        SetAlpha(0f);
        try
        {
            await Tasks.Delay(WaitingDelay, token);
            _typingText?.SetActive(true);
            await Tasks.Delay(TypingDelay, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _typingText?.SetActive(false);
        SetAlpha(1f);
        typed?.Invoke();
    }

    public void ShowHisMessage(string text)
    {
        _typingText?.SetActive(false);
        if (_messageText is not null)
        {
            _messageText.Value = text;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (_bubbleCanvasGroup is not null)
        {
            _bubbleCanvasGroup.Alpha = alpha;
        }
    }
}
