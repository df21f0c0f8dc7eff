/*
 * Shows one of three panels or none, and turns button clicks into events for the chat.
 * ShowOptions, ShowPromoteButton, ShowTalkButton and HideAll all end in ShowPanel, which switches
 * the panels and reports the height the chat must keep free. That height comes a frame after a
 * panel is shown, but at once when the strip is hidden.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>The strip under the chat: the player's answer choices, the talk button, or the promote button with the level needed.</summary>
public sealed class DialoguePanelView : Component
{
    public enum PanelType
    {
        None = 0,
        MessageOptions = 1,
        Promote = 2,
        Talk = 3,
    }

    private const string HelpLvlFormat = "LEVEL {0}";

    [Bind("Options")]
    internal Node? _messageOptionsPanel;

    [Bind("Option1Text")]
    internal Text? _option1Text;

    [Bind("Option1")]
    internal Button? _option1Button;

    [Bind("Option2")]
    internal Node? _option2Object;

    [Bind("Option2Text")]
    internal Text? _option2Text;

    [Bind("PromotePanel")]
    internal Node? _promotePanel;

    [Bind("HelpLvl")]
    internal Text? _helpLvl;

    [Bind("PromoteButton")]
    internal Button? _promoteButton;

    [Bind("TalkPanel")]
    internal Node? _talkPanel;

    [Bind("TalkButton")]
    internal Button? _talkButton;

    /// <summary>
    /// Carries the strip's height in whole units, with 0 for a hidden strip.
    /// </summary>
    public event Action<int>? OnDialoguePanelChange;

    /// <summary>
    /// Carries 1 or 2, the same numbers the chat compares with when it picks Option1 or Option2.
    /// </summary>
    public event Action<int>? OptionSelected;

    public event Action? PromoteClicked;

    public event Action? TalkClicked;

    public PanelType Shown { get; private set; }

    protected override void Awake()
    {
        _option1Button?.OnClick.AddListener(OnOption1Click);
        _option2Object?.GetComponent<Button>()?.OnClick.AddListener(OnOption2Click);
        _promoteButton?.OnClick.AddListener(OnPromoteClick);
        _talkButton?.OnClick.AddListener(OnTalkClick);
    }

    /// <summary>
    /// A null or empty option2 hides the second button, leaving the player a single answer.
    /// </summary>
    public void ShowOptions(string option1, string? option2)
    {
        if (_option1Text is not null)
        {
            _option1Text.Value = option1;
        }
        var second = !string.IsNullOrEmpty(option2);
        _option2Object?.SetActive(second);
        if (second && _option2Text is not null)
        {
            _option2Text.Value = option2!;
        }
        ShowPanel(PanelType.MessageOptions);
    }

    public void ShowPromoteButton(string lvl)
    {
        if (_helpLvl is not null)
        {
            // A level of "12" gives "LEVEL 12".
            _helpLvl.Value = string.Format(CultureInfo.InvariantCulture, HelpLvlFormat, lvl);
        }
        ShowPanel(PanelType.Promote);
    }

    public void ShowTalkButton() => ShowPanel(PanelType.Talk);

    public void HideAll() => ShowPanel(PanelType.None);

    public void OnOption1Click()
    {
        // The strip is hidden before the event is raised, because the handler may show the next
        // panel during the call; in the other order that new panel would be hidden again.
        ShowPanel(PanelType.None);
        OptionSelected?.Invoke(1);
    }

    public void OnOption2Click()
    {
        ShowPanel(PanelType.None);
        OptionSelected?.Invoke(2);
    }

    /// <summary>
    /// Unlike the other buttons, this one leaves its panel up, since a click alone does not change
    /// the dialogue's step.
    /// </summary>
    public void OnPromoteClick() => PromoteClicked?.Invoke();

    public void OnTalkClick()
    {
        ShowPanel(PanelType.None);
        TalkClicked?.Invoke();
    }

    /// <summary>
    /// At most one panel is active at a time, because each is switched by comparing it with the
    /// same type.
    /// </summary>
    private void ShowPanel(PanelType type)
    {
        Shown = type;
        _messageOptionsPanel?.SetActive(type == PanelType.MessageOptions);
        _promotePanel?.SetActive(type == PanelType.Promote);
        _talkPanel?.SetActive(type == PanelType.Talk);
        if (type == PanelType.None)
        {
            OnDialoguePanelChange?.Invoke(0);
            return;
        }
        // The choices are measured by their own panel, while the promote and talk panels use the
        // height of the whole strip.
        var measured = type == PanelType.MessageOptions ? _messageOptionsPanel?.Transform : Node.Transform;
        ReportHeightAsync(measured).Forget();
    }

    // One frame later, once the shown panel has its laid-out height.
    private async Task ReportHeightAsync(RectTransform? measured)
    {
        try
        {
            await Tasks.NextFrame(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The cast drops the fraction, so 180.7 is reported as 180; with nothing to measure the
        // height is 0.
        OnDialoguePanelChange?.Invoke((int)(measured?.Rect.Height ?? 0f));
    }

    protected override void OnDestroy()
    {
        _option1Button?.OnClick.RemoveListener(OnOption1Click);
        _option2Object?.GetComponent<Button>()?.OnClick.RemoveListener(OnOption2Click);
        _promoteButton?.OnClick.RemoveListener(OnPromoteClick);
        _talkButton?.OnClick.RemoveListener(OnTalkClick);
    }
}
