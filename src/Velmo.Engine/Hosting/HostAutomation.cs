using System.Numerics;

namespace Velmo.Engine.Hosting;

/// <summary>What both hosts and the script runner do to find and press nodes.</summary>
internal static class HostAutomation
{
    /// <summary>The node by path or name in the loaded scenes; throws naming it and the loaded scenes when it is missing.</summary>
    public static Node Find(GameEngine engine, string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var node = engine.Scenes.Find(nameOrPath);
        if (node is null)
        {
            var active = engine.Scenes.ActiveScene?.Name ?? "none";
            throw new NodeNotFoundException(nameOrPath, $"no node '{nameOrPath}' in the loaded scenes (active scene: {active}, plus the keep-alive scene)");
        }
        return node;
    }

    /// <summary>The canvas point at the centre of the node's rectangle; throws when the node cannot be pressed.</summary>
    public static Vector2 ClickPoint(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed)
        {
            throw new NodeNotFoundException(node.Name, $"node '{node.Path}' has been destroyed");
        }
        if (!node.ActiveInHierarchy)
        {
            throw new NodeNotFoundException(node.Name, $"node '{node.Path}' is not active, so it cannot be clicked");
        }
        var t = node.Transform;
        return Vector2.Transform(t.Rect.Center, t.LocalToWorld);
    }

    /// <summary>
    /// Throws when something else is on top of the node at the point (a panel or cover drawn over it), naming it:
    /// a press there would reach that instead and the click would silently do nothing.
    /// </summary>
    public static void EnsureNotCovered(GameEngine engine, Node node, Vector2 canvasPoint)
    {
        if (CoveredBy(engine, node, canvasPoint) is { } top)
        {
            throw new NodeNotFoundException(node.Name, $"'{top.Path}' is on top of '{node.Path}', so the click would reach it instead");
        }
    }

    /// <summary>What else is on top of the node at the point (a panel or cover drawn over it), or null when nothing is.</summary>
    public static Node? CoveredBy(GameEngine engine, Node node, Vector2 canvasPoint)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(node);
        var top = engine.Canvas.RaycastTop(canvasPoint, []);
        return top is null || IsSelfOrAncestor(top.Node, node) || IsSelfOrAncestor(node, top.Node) ? null : top.Node;
    }

    private static bool IsSelfOrAncestor(Node candidate, Node of)
    {
        for (var n = of; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, candidate))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Queues the pointer going down or up at a canvas point into the engine's input system.</summary>
    public static void QueuePointer(GameEngine engine, Vector2 canvasPoint, bool down)
    {
        if (down)
        {
            engine.Input.QueuePointerDown(canvasPoint);
        }
        else
        {
            engine.Input.QueuePointerUp(canvasPoint);
        }
    }

    /// <summary>Queues the pointer moving to a canvas point.</summary>
    public static void QueuePointerMove(GameEngine engine, Vector2 canvasPoint) => engine.Input.QueuePointerMove(canvasPoint);

    /// <summary>Queues a scroll of the wheel at a canvas point (positive is away from the user).</summary>
    public static void QueueScroll(GameEngine engine, Vector2 canvasPoint, float notches) => engine.Input.QueueScroll(canvasPoint, notches);
}
