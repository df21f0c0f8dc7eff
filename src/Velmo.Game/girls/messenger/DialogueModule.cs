/*
 * Builds the messenger view once in InitAsync, from scripts patched with the live-service data,
 * and then relays between that view and the outside. Show looks up the girl's record and starts
 * the view on it without waiting; the view's promote and close events go out as this module's own.
 * Until InitAsync has created the view, Show and Hide do nothing and SiblingIndex gives 0.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.LiveService;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>The messenger's module: patches the scripts with the configuration's, makes the chat screen and opens it on a girl.</summary>
public sealed class DialogueModule : Component, IDialogueModule
{
    [Setting]
    internal string _dialogueGirlMessengerView = "Girls/MessengerView";

    /// <summary>The scripts and roster; the girl module hands over its own.</summary>
    internal DialoguesData _dialogueData = new();
    /// <summary>
    /// When left null, InitAsync takes GirlsManager.GirlsData instead.
    /// </summary>
    internal Velmo.GlobalModule.GirlsData? _girlsData;
    internal GirlsAssetsData _girlsAssetsData = new();

    private IHandle<ViewTemplate>? _template;
    private DialogueGirlMessengerView? _messageView;
    /// <summary>
    /// Set just before the events are attached and cleared in Dispose, so a second Dispose detaches
    /// nothing twice.
    /// </summary>
    private bool _subscribed;

    public event Action? CloseButtonClicked;

    public event Action<string>? OnPromoteButtonClicked;

    public DialogueGirlMessengerView? View => _messageView;

    public async Task InitAsync(Node container, FullImageView fullImage)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Patches the object in place before the view receives it; other holders of the same
        // DialoguesData see the change too.
        _dialogueData.UpdateData(LiveServiceManager.Data.AdditionalGirlsDialoguesData);
        _template = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, _dialogueGirlMessengerView, DestroyCancellationToken);
        var template = _template.Value ?? throw new InvalidOperationException($"the messenger '{_dialogueGirlMessengerView}' did not load");
        _messageView = template.Instantiate<DialogueGirlMessengerView>(container);
        _messageView.Init(_girlsData ?? GirlsManager.GirlsData, _girlsAssetsData, _dialogueData, fullImage);
        _subscribed = true;
        _messageView.OnPromoteClicked += PromoteClicked;
        _messageView.OnClosed += Closed;
        GirlsManager.OnGirlDataUpdated += _messageView.UpdateGirlData;
    }

    public void Show(string girlType, int? siblingIndex = null)
    {
        if (_messageView is null || GirlsManager.GetGirlDynamicData(girlType) is not { } record)
        {
            return;
        }
        // Without an index the view keeps its present place among its siblings.
        if (siblingIndex is { } index)
        {
            _messageView.Node.SiblingIndex = index;
        }
        _messageView.ShowGirl(record).Forget();
    }

    public void Hide() => _messageView?.Hide();

    public int SiblingIndex() => _messageView?.Node.SiblingIndex ?? 0;

    private void PromoteClicked(string girlType) => OnPromoteButtonClicked?.Invoke(girlType);

    private void Closed() => CloseButtonClicked?.Invoke();

    public void Dispose()
    {
        if (!_subscribed || _messageView is null)
        {
            return;
        }
        _subscribed = false;
        _messageView.OnPromoteClicked -= PromoteClicked;
        _messageView.OnClosed -= Closed;
        GirlsManager.OnGirlDataUpdated -= _messageView.UpdateGirlData;
    }

    /// <summary>
    /// The template handle is held for the component's whole life; Dispose alone only detaches the
    /// events.
    /// </summary>
    protected override void OnDestroy()
    {
        Dispose();
        _template?.Dispose();
    }
}
