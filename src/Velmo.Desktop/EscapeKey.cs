using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.UI.Controls;

namespace Velmo.Desktop;

/// <summary>
/// What the Esc key does: closes the panel on top (presses its close button, the one not covered by anything),
/// or, with no panel open, asks whether to quit; Esc again while asked keeps playing.
/// </summary>
internal static class EscapeKey
{
    public const string QuitPromptName = "QuitPrompt";
    public const string QuitButtonName = "QuitPromptQuitButton";
    public const string StayButtonName = "QuitPromptStayButton";

    public static void Press(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Scenes.KeepAliveScene.Find(QuitPromptName) is { } prompt)
        {
            prompt.Destroy();
            return;
        }
        if (TopCloseButton(engine) is { } close)
        {
            var point = Centre(close.Node);
            engine.Input.QueuePointerDown(point);
            engine.Input.QueuePointerUp(point);
            return;
        }
        if (engine.Scenes.ActiveScene?.Name == "Notice")
        {
            // A notice before the game has its own buttons; leaving it is QUIT.
            return;
        }
        var root = engine.Scenes.KeepAliveScene.CreateRoot(QuitPromptName);
        NoticeScreen.BuildInto(root, "Quit Velmo?", "Your progress is saved.",
            [
                new NoticeChoice(StayButtonName, "KEEP PLAYING", _ => root.Destroy()),
                new NoticeChoice(QuitButtonName, "QUIT", e => e.Quit()),
            ],
            "Night900@0.85");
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
