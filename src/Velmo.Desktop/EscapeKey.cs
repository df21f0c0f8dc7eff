using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.UI.Controls;

namespace Velmo.Desktop;

/// <summary>
/// What the Esc key does: closes the panel on top (presses its close button, the one not covered by anything; on
/// the platform's payment window, its cancel button), or, with no panel open, asks whether to quit on a panel of
/// its own; Esc again while asked keeps playing. It never asks over a chest show (which has its own way on) or
/// over a screen that says the game could not start or reach its server (each has its own QUIT).
/// </summary>
internal static class EscapeKey
{
    public const string QuitPromptName = "QuitPrompt";
    public const string QuitButtonName = "QuitPromptQuitButton";
    public const string StayButtonName = "QuitPromptStayButton";
    public const string PromptLayoutKey = "Desktop/QuitPrompt";
    public const string SavedText = "Your progress is saved.";

    // Screens over which Esc asks nothing: a chest show, the boot screen's failure, the backend's error panel.
    private static readonly string[] NoPromptOver = ["LootboxView", "BootFailure", "ErrorPanel/Content"];

    private const string PaymentWindowContent = "OstrelPaymentWindow/Content";
    private const string PaymentCancelButton = "OstrelCancelButton";

    public static void Press(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Scenes.KeepAliveScene.Find(QuitPromptName) is { } prompt)
        {
            prompt.Destroy();
            return;
        }
        if (Shown(engine, PaymentWindowContent) is { } payment)
        {
            // The platform's window: Esc is its cancel, never a question over it.
            if (payment.FindDescendant(PaymentCancelButton)?.GetComponent<Button>() is { } cancel && cancel.IsInteractable())
            {
                Press(engine, cancel);
            }
            return;
        }
        if (TopCloseButton(engine) is { } close)
        {
            Press(engine, close);
            return;
        }
        if (engine.Scenes.ActiveScene?.Name == "Notice" || NoPromptOver.Any(name => Shown(engine, name) is not null))
        {
            // A notice before the game, a chest show or a failure screen has its own buttons; leaving it is its QUIT.
            return;
        }
        var root = engine.Scenes.KeepAliveScene.CreateRoot(QuitPromptName);
        // Before the main scene there is no progress of this run to speak of.
        var playing = engine.Scenes.ActiveScene?.BuildIndex == Velmo.App.GameEntry.MainSceneIndex;
        NoticeScreen.BuildInto(root, PromptLayoutKey, "Quit Velmo?", playing ? SavedText : string.Empty,
            [
                new NoticeChoice(StayButtonName, "KEEP PLAYING", _ => root.Destroy()),
                new NoticeChoice(QuitButtonName, "QUIT", e => e.Quit()),
            ],
            // The cover picture carries its own shade.
            "White");
    }

    private static void Press(GameEngine engine, Button button)
    {
        var point = Centre(button.Node);
        engine.Input.QueuePointerDown(point);
        engine.Input.QueuePointerUp(point);
    }

    /// <summary>The first node of that name or path in any loaded scene that is shown, or null.</summary>
    private static Node? Shown(GameEngine engine, string nameOrPath)
    {
        var scenes = new List<Scene>();
        engine.Scenes.GetLoadedScenes(scenes);
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = nameOrPath.Contains('/', StringComparison.Ordinal) ? FindPath(root, nameOrPath) : root.Name == nameOrPath ? root : root.FindDescendant(nameOrPath);
                if (found is { ActiveInHierarchy: true })
                {
                    return found;
                }
            }
        }
        return null;
    }

    // "Parent/Child": a node named Parent anywhere under the root (or the root itself), then its path.
    private static Node? FindPath(Node root, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = path[..slash];
        var start = root.Name == first ? root : root.FindDescendant(first);
        return start?.Find(path[(slash + 1)..]);
    }

    private static System.Numerics.Vector2 Centre(Node node) =>
        System.Numerics.Vector2.Transform(node.Transform.Rect.Center, node.Transform.LocalToWorld);

    private static bool IsBelow(Node node, Node ancestor)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The interactable close button that nothing covers (so it belongs to the panel on top), if any.</summary>
    private static Button? TopCloseButton(GameEngine engine)
    {
        var scenes = new List<Scene>();
        engine.Scenes.GetLoadedScenes(scenes);
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                foreach (var button in root.GetComponentsInChildren<Button>())
                {
                    if (!button.Node.Name.Contains("Close", StringComparison.OrdinalIgnoreCase) || !button.IsInteractable())
                    {
                        continue;
                    }
                    // Under another panel it is not the one on top.
                    var top = engine.Canvas.RaycastTop(Centre(button.Node), []);
                    if (top is not null && (ReferenceEquals(top.Node, button.Node) || IsBelow(top.Node, button.Node)))
                    {
                        return button;
                    }
                }
            }
        }
        return null;
    }
}
