using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Common;

/// <summary>Shows the notice's words and buttons, fades it in, and runs the chosen way out once.</summary>
public sealed class NoticeView : Component
{
    [Bind(".")]
    internal CanvasGroup? _fade;

    [Bind("Background")]
    internal Image? _background;

    [Bind("NoticeTitle")]
    internal Text? _title;

    [Bind("NoticeText")]
    internal Text? _body;

    [Bind("Choices/FirstChoice")]
    internal Button? _first;

    [Bind("Choices/SecondChoice")]
    internal Button? _second;

    private bool _chosen;

    public void Show(string title, string text, IReadOnlyList<NoticeChoice> choices, Color? background)
    {
        _title!.Value = title;
        _body!.Value = text;
        if (background is { } color)
        {
            _background!.Color = color;
        }
        var buttons = new[] { _first!, _second! };
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (i >= choices.Count)
            {
                button.Node.SetActive(false);
                continue;
            }
            var choice = choices[i];
            // Scripts and tests find each way out by its own name.
            button.Node.Name = choice.NodeName;
            button.Node.Find("Label")!.GetComponent<Text>()!.Value = choice.Label;
            button.OnClick.AddListener(() => Choose(choice));
        }
        _fade!.Alpha = 1f;
    }

    private void Choose(NoticeChoice choice)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        _first!.Interactable = false;
        _second!.Interactable = false;
        var engine = Engine;
        // Next frame, so that the click finishes before this scene may go away.
        engine.Tasks.Post(() => choice.Chosen(engine));
    }
}
