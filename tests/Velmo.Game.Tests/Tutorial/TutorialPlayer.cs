using System.Numerics;
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI.Controls;
using Velmo.GameModule;
using Velmo.LootboxModule;
using Velmo.TutorialModule;

namespace Velmo.Testing;

/// <summary>
/// Plays the tutorial as a new player would, by clicks only: whatever the tutorial shows is pressed (its background
/// when it waits for a tap, the element its arrow points at), the first enemy is attacked with the play button and the
/// dice's stop, and the lootbox show is tapped through. Every click goes through the input system, so a cover that
/// takes it (a misplaced hole, a blocker) stalls the run and fails it, naming what lay on top. Shared by the tests and
/// the bench's board bot.
/// </summary>
public sealed class TutorialPlayer(HeadlessHost host)
{
    private const string PanelPath = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";
    private const string MessengerPath = MainScene.CanvasName + "/" + MainScene.PopupsContainerName + "/MessengerView";
    private const string DeckPath = MainScene.CanvasName + "/" + MainScene.UnderResourceContainerName + "/DeckPanel";

    private int _playFreeFrames;

    /// <summary>The hint each step showed first, by step.</summary>
    public Dictionary<int, string> Hints { get; } = [];

    /// <summary>Every click made, in order, with the step it was made in: "step 3: MainCanvas/HubButton".</summary>
    public List<string> Clicks { get; } = [];

    /// <summary>Plays from wherever the tutorial stands to its end (or until <paramref name="stopAt"/> is the current step).</summary>
    public void PlayThrough(int? stopAt = null)
    {
        while (!TutorialManager.IsCompletedTutorial && TutorialManager.CurrentStep != stopAt)
        {
            Action? next = null;
            host.RunUntil(() => TutorialManager.IsCompletedTutorial || TutorialManager.CurrentStep == stopAt || (next = NextAction()) is not null,
                conditionText: $"something to press in tutorial step {TutorialManager.CurrentStep} ({Describe()})");
            next?.Invoke();
        }
    }

    /// <summary>
    /// After the tutorial's end in the chat: closes the chat, the card's information and the deck, then each event
    /// popup that waited for the tutorial, until the board is free to play. These clicks are not counted in
    /// <see cref="Clicks"/>; returns how many event popups were closed.
    /// </summary>
    public int ReturnToBoard()
    {
        var controller = host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;
        var events = host.TryFind("FortuneEventModule")?.GetComponent<FortuneEventModule.FortuneEventModule>();
        var play = host.Find(MainScene.PlayButtonName);
        var popupsClosed = 0;
        bool Done() => controller.ActiveScenePanel == MainSceneController.ScenePanelState.None && Reachable(play)
            && (events is null || (events.PopupSequence.IsCompleted && !events.Popups.Any(p => p.Popup.IsShown)));
        Node? NextClose()
        {
            var popup = events?.Popups.FirstOrDefault(p => p.Popup.IsShown).Popup;
            var candidates = popup?.Node.Find("EventKeyVisual/" + FortuneEventModule.FortuneEventPopupView.CloseButtonName) is { } popupClose
                ? [popupClose]
                : ((string[])[MessengerPath + "/Header/CloseButton", DeckPath + "/CardInfo/InfoPanel/InfoCloseButton", DeckPath + "/DeckCloseButton"]).Select(host.TryFind);
            return candidates.FirstOrDefault(n => n is { ActiveInHierarchy: true } && Reachable(n));
        }
        for (var closes = 0; closes < 20; closes++)
        {
            Node? next = null;
            host.RunUntil(() => Done() || (next = NextClose()) is not null, conditionText: $"the board to come back after the tutorial (panel {controller.ActiveScenePanel})");
            if (next is null)
            {
                return popupsClosed;
            }
            popupsClosed += next.Name == FortuneEventModule.FortuneEventPopupView.CloseButtonName ? 1 : 0;
            host.Click(next);
            var pressed = next;
            host.RunUntil(() => !pressed.ActiveInHierarchy || !Reachable(pressed), conditionText: $"{pressed.Path} to close");
        }
        throw new InvalidOperationException("the board did not come back after twenty closes");
    }

    /// <summary>Presses the anchor of this id once a press at it would reach it (the highlight's hole over it).</summary>
    public void PressAnchor(string id)
    {
        Node? anchor = null;
        host.RunUntil(() => (anchor = TutorialManager.FindPoint(id)) is not null && Reachable(anchor), conditionText: $"the anchor {id} to be pressable ({Describe()})");
        Clicks.Add($"step {TutorialManager.CurrentStep}: {anchor!.Path}");
        host.Click(anchor);
    }

    private TutorialPanelView? Panel => host.TryFind("TutorialModule")?.GetComponent<TutorialModule.TutorialModule>()?.Panel;

    // What a player would press now, and the wait for its effect; null while there is nothing to press.
    private Action? NextAction()
    {
        if (host.TryFind("LootboxView")?.GetComponent<LootboxView>() is { IsShowing: true } show)
        {
            foreach (var name in (string[])["TapYourChest", "GetYourPrice"])
            {
                if (show.Node.FindDescendant(name) is { ActiveInHierarchy: true } button && button.GetComponent<Button>() is { Interactable: true } && Reachable(button))
                {
                    return () => Press(button, () => !button.ActiveInHierarchy || button.GetComponent<Button>() is not { Interactable: true } || !show.IsShowing);
                }
            }
            return null;
        }
        var panel = Panel;
        if (panel is null)
        {
            return null;
        }
        var step = TutorialManager.CurrentStep;
        if (panel.ShownHint is { Length: > 0 } hint)
        {
            Hints.TryAdd(step, hint);
        }
        if (panel.IsBackgroundShown && panel.Background is { Interactable: true } background && Reachable(background.Node))
        {
            return () => Press(background.Node, () => !panel.IsBackgroundShown || TutorialManager.CurrentStep != step);
        }
        if (panel.IsArrowOnAnchor && panel.ArrowAnchor is { } id && TutorialManager.FindPoint(id) is { } anchor && Reachable(anchor))
        {
            return () => Press(anchor, () => TutorialManager.CurrentStep != step || panel.ArrowAnchor != id || TutorialManager.IsCompletedTutorial);
        }
        if (host.TryFind(PanelPath)?.GetComponent<GamePanelView>() is { IsReady: true } board)
        {
            var stop = host.TryFind(PanelPath + "/Dice/StopButton");
            if (board.Dice.IsRolling && stop is { ActiveInHierarchy: true } && Reachable(stop))
            {
                return () => Press(stop, () => !board.Dice.IsRolling);
            }
            // The first enemy is the player's to beat: the tutorial waits for it without pointing. The button frees at
            // the end of a move and locks again at once when the enemy fell, so it must have stayed free a while.
            var play = host.Find(MainScene.PlayButtonName);
            _playFreeFrames = step == 2 && !panel.IsBackgroundShown && play.GetComponent<Button>() is { Interactable: true } && !board.Dice.IsRolling ? _playFreeFrames + 1 : 0;
            if (_playFreeFrames >= 10 && Reachable(play))
            {
                _playFreeFrames = 0;
                return () => Press(play, () => board.Dice.IsRolling || TutorialManager.CurrentStep != step || panel.IsBackgroundShown);
            }
        }
        return null;
    }

    private void Press(Node node, Func<bool> done)
    {
        Clicks.Add($"step {TutorialManager.CurrentStep}: {node.Path}");
        host.Click(node);
        host.RunUntil(done, conditionText: $"the press on {node.Path} in tutorial step {TutorialManager.CurrentStep} to take effect ({Describe()})");
    }

    /// <summary>Whether a press at the node's centre reaches it (or what it is part of), not something over it.</summary>
    private bool Reachable(Node node)
    {
        var top = host.Engine.Canvas.RaycastTop(ClickPoint(node), []);
        return top is not null && (IsWithin(top.Node, node) || IsWithin(node, top.Node));
    }

    private Vector2 ClickPoint(Node node) => Vector2.Transform(node.Transform.Rect.Center, node.Transform.LocalToWorld);

    private static bool IsWithin(Node candidate, Node of)
    {
        for (var n = candidate; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, of))
            {
                return true;
            }
        }
        return false;
    }

    private string Describe()
    {
        var panel = Panel;
        if (panel is null)
        {
            return "no tutorial panel";
        }
        var anchor = panel.ArrowAnchor is { } id ? TutorialManager.FindPoint(id) : null;
        var top = anchor is null ? null : host.Engine.Canvas.RaycastTop(ClickPoint(anchor), [])?.Node.Path;
        var registered = panel.ArrowAnchor is { } key && TutorialManager.TutorialPoints?.GetValueOrDefault(key) is { } r ? $"registered {r.Path}, shown {r.ActiveInHierarchy}" : "not registered";
        return $"hint '{panel.ShownHint}', background {panel.IsBackgroundShown}, arrow at '{panel.ArrowAnchor}' ({(anchor is null ? "not on screen, " + registered : anchor.Path + ", on top there: " + top)}), errors: {string.Join(" | ", host.UnobservedErrors.Select(e => e.Message))}";
    }
}
