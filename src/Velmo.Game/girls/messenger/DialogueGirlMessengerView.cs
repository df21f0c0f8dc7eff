/*
 * Rebuilds a girl's chat from her stored record, then moves it on one step at a time. Init must
 * come first; ShowGirl then loads the portrait, lets FillAllDialogues replay the steps already
 * taken and calls ShowNextStep for the first one that is not. ShowNextStep reads the record afresh
 * from GirlsManager, so progress lives there and not in this view. It is called again by the end
 * of her typing, by the strip's choice and talk events and by UpdateGirlData. Bubbles and photos
 * are sent without waiting, and each one settles the list by itself.
 */
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.GlobalModule;
using Velmo.Sound;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>
/// The chat with one girl: it replays what was said, then runs the current dialogue on from where it stopped,
/// her lines typing one after another, the player's choices in the strip, the dialogue's photo at its end, then
/// the talk or promote button.
/// </summary>
public sealed class DialogueGirlMessengerView : Component
{
    /// <summary>
    /// SendDialogueMessage treats a type other than His as hers; photos are sent by
    /// SendDialoguePhoto.
    /// </summary>
    public enum MessageType
    {
        Her = 0,
        His = 1,
        Photo = 2,
    }

    /// <summary>Pause after a bubble before the list is laid out and scrolled to its end.</summary>
    public const float SettleDelay = 0.2f;

    /// <summary>Pause before the dialogue's photo arrives.</summary>
    public const float PhotoDelay = 0.5f;

    [Bind("MessageContent")]
    internal Node? _messageContent;

    [Bind("GirlImage")]
    internal Image? _selectedGirlImage;

    [Bind("GirlName")]
    internal Text? _selectedGirlName;

    [Bind("GirlNick")]
    internal Text? _selectedGirlNick;

    [Setting]
    internal ViewTemplate? _girlMessageTemplate;
    [Setting]
    internal ViewTemplate? _playerMessageTemplate;
    [Setting]
    internal ViewTemplate? _imageMessageTemplate;

    [Bind("DialoguePanel")]
    internal DialoguePanelView? _dialogPanelView;

    [Bind("Scroll")]
    internal ScrollArea? _scroll;

    [Bind("CloseButton")]
    internal Button? _closeButton;

    [Setting]
    internal SoundResource _usualSound = SoundResource.ChatWithGirlUsual;
    [Setting]
    internal SoundResource _specialSound = SoundResource.ChatWithGirlSpecial;

    private GirlsData _girlsData = new();
    private GirlsAssetsData _girlsAssetsData = new();
    private DialoguesData _dialoguesData = new();
    private FullImageView? _fullImage;
    /// <summary>
    /// Stays set after Hide, so an update for this girl still moves her chat on while it is closed.
    /// </summary>
    private string? _currentGirlType;
    private GirlData? _currentGirlData;
    private VerticalLayoutGroup? _messageLayoutGroup;
    private bool _wired;
    /// <summary>
    /// Number of the current opening, raised by ShowGirl and by Hide, so that a ShowGirl still
    /// waiting for its portrait can tell it has been overtaken.
    /// </summary>
    private int _opening;

    public event Action<string>? OnPromoteClicked;

    /// <summary>The chat was closed by its close control.</summary>
    public event Action? OnClosed;

    public string? CurrentGirlType => _currentGirlType;

    public bool IsShown => Node.ActiveSelf;

    public DialoguePanelView? Strip => _dialogPanelView;

    /// <summary>
    /// Can be called again: the data is replaced and the old bubbles go, while _wired keeps the
    /// handlers from being added twice, which would make one tap count as two.
    /// </summary>
    public void Init(GirlsData girlsData, GirlsAssetsData girlsAssetsData, DialoguesData dialoguesData, FullImageView? fullImage)
    {
        _girlsData = girlsData ?? throw new ArgumentNullException(nameof(girlsData));
        _girlsAssetsData = girlsAssetsData ?? throw new ArgumentNullException(nameof(girlsAssetsData));
        _dialoguesData = dialoguesData ?? throw new ArgumentNullException(nameof(dialoguesData));
        _fullImage = fullImage;
        ClearMessages();
        if (!_wired && _dialogPanelView is not null)
        {
            _wired = true;
            _dialogPanelView.OptionSelected += SetOptionSelected;
            _dialogPanelView.TalkClicked += TalkButtonClicked;
            _dialogPanelView.PromoteClicked += PromoteClicked;
            _dialogPanelView.OnDialoguePanelChange += DialoguePanelChangeHandler;
            _closeButton?.OnClick.AddListener(CloseClicked);
        }
        Hide();
    }

    /// <summary>
    /// Without data for the girl the header falls back to her type and an empty nickname, and
    /// ShowNextStep returns at once, so only the replay is seen.
    /// </summary>
    public async Task ShowGirl(GirlDynamicData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var opening = ++_opening;
        // Hidden until the replay is in place, so the previous chat's messages are not seen under
        // the new girl while the portrait loads.
        _messageContent?.SetActive(false);
        _currentGirlType = record.GirlType;
        _currentGirlData = _girlsData.GetGirlDataByType(record.GirlType);
        var portrait = await _girlsAssetsData.GetGirlPortretByType(record.GirlType);
        // Closed, or opened again, while her portrait loaded: this opening is over.
        if (IsDestroyed || opening != _opening)
        {
            return;
        }
        if (_selectedGirlImage is not null)
        {
            _selectedGirlImage.Sprite = portrait;
        }
        if (_selectedGirlName is not null)
        {
            _selectedGirlName.Value = _currentGirlData?.GirlName ?? record.GirlType;
        }
        if (_selectedGirlNick is not null)
        {
            _selectedGirlNick.Value = _currentGirlData?.NickName ?? string.Empty;
        }
        // ShowNextStep does not touch the strip when it sends a line of hers, so choices or
        // buttons left from the last chat must be cleared here.
        _dialogPanelView?.HideAll();
        FillAllDialogues(record);
        _messageContent?.SetActive(true);
        ShowNextStep();
        Show();
    }

    public void Show() => Node.SetActive(true);

    public void Hide()
    {
        // Ends an opening that still waits for its portrait; otherwise that opening would show the
        // chat again after it was closed.
        _opening++;
        Node.SetActive(false);
    }

    /// <summary>
    /// Runs the current step again when the chat's girl is among the records, so the strip follows
    /// her new state. This can also send a message and advance her progress.
    /// </summary>
    public void UpdateGirlData(List<GirlDynamicData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (_currentGirlType is not null && records.Any(r => string.Equals(r.GirlType, _currentGirlType, StringComparison.Ordinal)))
        {
            ShowNextStep();
        }
    }

    /// <summary>The bubbles and photos in the chat, in order.</summary>
    public IEnumerable<Component> Messages() =>
        _messageContent is null ? [] : _messageContent.Children
            .Select(c => (Component?)c.GetComponent<DialogueMessageView>() ?? c.GetComponent<DialogueImageView>())
            .OfType<Component>();

    private void FillAllDialogues(GirlDynamicData record)
    {
        ClearMessages();
        for (var d = 1; d <= record.DialogueNumber; d++)
        {
            var lines = _dialoguesData.GetDialogueLines(record.GirlType, d);
            var limit = d < record.DialogueNumber ? DialogueProgress.LastLine(lines) + 1 : record.DialogueStep - 1;
            FillDialogue(record, d, lines, limit);
        }
    }

    private void FillDialogue(GirlDynamicData record, int dialogue, List<GirlDialogueLine> lines, int limit)
    {
        foreach (var line in lines)
        {
            // Stopping at the first line past the limit relies on the lines being in ascending
            // order.
            if (line.DialogueLine > limit)
            {
                break;
            }
            if (!line.IsGirlLine())
            {
                var text = record.GetDialogueOption(dialogue, line.DialogueLine) == 2 ? line.Option2 : line.Option1;
                SendDialogueMessage(MessageType.His, text, delay: false, typed: null, isFilling: true).Forget();
            }
            else
            {
                // Her line with two wordings answers the player's choice on the line just before
                // it, hence the minus one. A stored value other than 2 gives the first wording.
                var text = line.HasOption2() && record.GetDialogueOption(dialogue, line.DialogueLine - 1) == 2 ? line.Option2 : line.Option1;
                SendDialogueMessage(MessageType.Her, text, delay: false, typed: null, isFilling: true).Forget();
            }
        }
        // The photo counts as step last + 1. With a last line of 5, step 6 gives limit 5 and the
        // photo is left to ShowNextStep; step 7 gives limit 6 and it is replayed here.
        if (lines.Count > 0 && limit >= DialogueProgress.LastLine(lines) + 1)
        {
            SendDialoguePhoto(_girlsAssetsData.GetDialogueSprite(record.GirlType, dialogue), isFilling: true).Forget();
        }
    }

    /// <summary>
    /// Takes the step the record stands on: a line, then the photo, then the choice of button.
    /// Steps that need no waiting advance the record and call this method again; her lines and open
    /// choices return and wait for a callback.
    /// </summary>
    private void ShowNextStep()
    {
        if (_currentGirlType is null || _currentGirlData is null || _dialogPanelView is null)
        {
            return;
        }
        var record = GirlsManager.GetGirlDynamicData(_currentGirlType);
        if (record is null)
        {
            return;
        }
        var lines = _dialoguesData.GetDialogueLines(record.GirlType, record.DialogueNumber);
        var last = DialogueProgress.LastLine(lines);
        var step = record.DialogueStep;
        if (step <= last)
        {
            var line = lines.FirstOrDefault(l => l.DialogueLine == step);
            if (line is null)
            {
                // A gap in the script: the step is passed over.
                GirlsManager.AddDialogueStep(record.GirlType);
                // The call ends only because the step was advanced first; with the same step it
                // would meet the same gap again.
                ShowNextStep();
                return;
            }
            if (line.IsGirlLine())
            {
                var text = line.HasOption2() && record.GetLastDialogueOption(record.DialogueNumber, line.DialogueLine) == 2 ? line.Option2 : line.Option1;
                // The next step hangs on the typed callback, so this branch does not call
                // ShowNextStep itself and her lines come one after another.
                SendDialogueMessage(MessageType.Her, text, delay: true, typed: ShowNextStep, isFilling: false).Forget();
                // Progress is stored while she is still typing, so a chat closed at this moment
                // replays the line instead of sending it again.
                GirlsManager.AddDialogueStep(record.GirlType);
            }
            else if (record.ContainsOption(record.DialogueNumber, line.DialogueLine))
            {
                // The choice is already stored, either just now by SetOptionSelected or before the
                // chat was opened, so the bubble is sent without asking again.
                var text = record.GetDialogueOption(record.DialogueNumber, line.DialogueLine) == 2 ? line.Option2 : line.Option1;
                SendDialogueMessage(MessageType.His, text, delay: false, typed: null, isFilling: false).Forget();
                GirlsManager.AddDialogueStep(record.GirlType);
                ShowNextStep();
            }
            else
            {
                // The step is not advanced here: the chat rests on this line until
                // SetOptionSelected stores a choice.
                _dialogPanelView.ShowOptions(line.Option1, line.HasOption2() ? line.Option2 : null);
            }
            return;
        }
        // A dialogue without lines has no photo and goes straight to the buttons.
        if (step == last + 1 && lines.Count > 0)
        {
            SendDialoguePhoto(_girlsAssetsData.GetDialogueSprite(record.GirlType, record.DialogueNumber), isFilling: false).Forget();
            GirlsManager.AddDialogueStep(record.GirlType);
            // Now at last + 2, the call passes both branches above and picks the button, without
            // waiting for the photo to arrive.
            ShowNextStep();
            return;
        }
        if (DialogueProgress.CanOpenNextDialogue(record, _currentGirlData))
        {
            _dialogPanelView.ShowTalkButton();
            return;
        }
        var level = DialogueProgress.GetNextDialogueLevel(_currentGirlData, record.DialogueNumber);
        // After the girl's last dialogue there is nothing to promote for, so the strip is emptied;
        // otherwise the promote button carries the level worked out above.
        if (record.DialogueNumber == _dialoguesData.GetDialogueLastNumber(record.GirlType))
        {
            _dialogPanelView.HideAll();
        }
        else
        {
            _dialogPanelView.ShowPromoteButton(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void SetOptionSelected(int option)
    {
        if (_currentGirlType is null)
        {
            return;
        }
        // Stored before the step is run again, because ShowNextStep takes the player's bubble from
        // the stored choice and would otherwise offer the options once more.
        GirlsManager.AddDialogStepOption(_currentGirlType, option);
        ShowNextStep();
    }

    private void TalkButtonClicked()
    {
        if (_currentGirlType is null)
        {
            return;
        }
        GirlsManager.TryOpenNextDialogue(_currentGirlType);
        // Works from whatever the record holds now: the new dialogue's first step if it was
        // opened, or the buttons again if not.
        ShowNextStep();
    }

    private void PromoteClicked()
    {
        if (_currentGirlType is not null)
        {
            OnPromoteClicked?.Invoke(_currentGirlType);
        }
    }

    /// <summary>
    /// Hide alone does not raise OnClosed; only this path does.
    /// </summary>
    private void CloseClicked()
    {
        Hide();
        OnClosed?.Invoke();
    }

    /// <summary>
    /// Callers do not await this, yet the bubble is created before the first await, so bubbles sent
    /// in a loop keep the order of the script. Replayed lines skip the typing delay and the sound.
    /// </summary>
    private async Task SendDialogueMessage(MessageType type, string text, bool delay, Action? typed, bool isFilling)
    {
        var template = type == MessageType.His ? _playerMessageTemplate : _girlMessageTemplate;
        if (_messageContent is null || template is null)
        {
            return;
        }
        var bubble = template.Instantiate<DialogueMessageView>(_messageContent);
        bubble.FitWidth(_messageContent.Transform.Rect.Width);
        if (type == MessageType.His)
        {
            bubble.ShowHisMessage(text);
        }
        else if (isFilling)
        {
            await bubble.ShowHerMessage(text, delay: false, typed);
        }
        else
        {
            await bubble.ShowHerMessage(text, delay, typed);
            // ClearMessages can destroy the bubble while she is typing, for instance when another
            // girl's chat is opened.
            if (bubble.IsDestroyed)
            {
                return;
            }
            // A message that arrives after the chat was closed is kept for the replay, but is not heard.
            if (Node.ActiveInHierarchy)
            {
                SoundManager.Play(_usualSound, DestroyCancellationToken).Forget();
            }
        }
        await SettleAsync(bubble);
    }

    /// <summary>
    /// Takes a running load instead of a sprite, so the picture can load during the pause before
    /// the photo arrives.
    /// </summary>
    private async Task SendDialoguePhoto(Task<Sprite?> girlSprite, bool isFilling)
    {
        if (_messageContent is null || _imageMessageTemplate is null)
        {
            return;
        }
        if (!isFilling)
        {
            try
            {
                await Tasks.Delay(PhotoDelay, DestroyCancellationToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (Node.ActiveInHierarchy)
            {
                SoundManager.Play(_specialSound, DestroyCancellationToken).Forget();
            }
        }
        // The tile is created before the picture is awaited. In a replay nothing is awaited
        // earlier, so a slow picture still keeps its place among the bubbles.
        var photo = _imageMessageTemplate.Instantiate<DialogueImageView>(_messageContent);
        // The width must be set before ShowImage, which derives the height from it: at a width of
        // 600 a 300 by 400 picture becomes 800 high.
        photo.FitWidth(_messageContent.Transform.Rect.Width);
        var sprite = await girlSprite;
        if (photo.IsDestroyed)
        {
            return;
        }
        photo.ShowImage(sprite, OpenFullScreen);
        await SettleAsync(photo);
    }

    private void OpenFullScreen(Sprite? sprite)
    {
        _fullImage?.FillImage(sprite);
        _fullImage?.Show();
    }

    // After a short pause the list is laid out at once and scrolled to its last message.
    private async Task SettleAsync(Component message)
    {
        try
        {
            // Waits on the message's own token, so a message cleared during the pause no longer
            // moves the list.
            await Tasks.Delay(SettleDelay, message.DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_messageContent is not null && !_messageContent.IsDestroyed)
        {
            // Layout comes before scrolling, because where the list ends depends on its new
            // height.
            LayoutRebuilder.ForceRebuildLayoutImmediate(_messageContent.Transform);
        }
        if (_scroll is not null)
        {
            _scroll.VerticalNormalizedPosition = 0f;
        }
    }

    private void DialoguePanelChangeHandler(int height)
    {
        _messageLayoutGroup ??= _messageContent?.GetComponent<VerticalLayoutGroup>();
        if (_messageLayoutGroup is null)
        {
            return;
        }
        var padding = _messageLayoutGroup.Padding;
        // The bottom padding makes room for the strip, so the last message is not covered by it. A
        // height of 240 gives 240; a height of 0 falls back to the spacing between messages, cut
        // to a whole number.
        _messageLayoutGroup.Padding = padding with { Bottom = height == 0 ? (int)_messageLayoutGroup.Spacing : height };
        _messageLayoutGroup.SetDirty();
    }

    private void ClearMessages()
    {
        if (_messageContent is null)
        {
            return;
        }
        // Walks a copy, so that destroying a child cannot disturb the enumeration.
        foreach (var child in _messageContent.Children.ToList())
        {
            child.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        // Mirrors Init: handlers are removed only if they were added.
        if (_wired && _dialogPanelView is not null)
        {
            _dialogPanelView.OptionSelected -= SetOptionSelected;
            _dialogPanelView.TalkClicked -= TalkButtonClicked;
            _dialogPanelView.PromoteClicked -= PromoteClicked;
            _dialogPanelView.OnDialoguePanelChange -= DialoguePanelChangeHandler;
            _closeButton?.OnClick.RemoveListener(CloseClicked);
        }
    }
}
