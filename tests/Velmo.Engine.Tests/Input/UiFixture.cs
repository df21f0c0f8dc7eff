using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.Input;

/// <summary>Scenes for pointer tests: a full-canvas root and boxes placed by their canvas rectangle.</summary>
internal static class UiFixture
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Builds and loads a scene; the callback receives the canvas root (1080x1920, origin bottom-left).</summary>
    public static (GameEngine Engine, Node Root) Create(Action<Node> build)
    {
        var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velmo-tests", Guid.NewGuid().ToString("N")) });
        Node? root = null;
        engine.Scenes.Register(0, "Test", scene =>
        {
            root = scene.CreateRoot("Canvas");
            root.AddComponent<Canvas>();
            root.Transform.Stretch();
            build(root);
        });
        engine.Scenes.LoadScene(0);
        return (engine, root!);
    }

    /// <summary>A child occupying the given rectangle of its parent (from the parent's bottom-left corner).</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height, bool graphic = true)
    {
        var node = parent.CreateChild(name);
        node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        if (graphic)
        {
            node.AddComponent<FlatGraphic>();
        }
        return node;
    }

    public static void Step(this GameEngine engine, int frames = 1, double dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(dt);
            engine.EndFrame();
        }
    }

    /// <summary>Clicks the centre of a node's rectangle and runs one frame.</summary>
    public static void ClickCentre(this GameEngine engine, Node node)
    {
        engine.Input.QueueClick(node.Transform.WorldBounds.Center);
        engine.Step();
    }

    /// <summary>Presses at one point, moves in steps to another, releases there, one frame per event.</summary>
    public static void Drag(this GameEngine engine, Vector2 from, Vector2 to, int steps = 4)
    {
        engine.Input.QueuePointerDown(from);
        engine.Step();
        for (var i = 1; i <= steps; i++)
        {
            engine.Input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)steps));
            engine.Step();
        }
        engine.Input.QueuePointerUp(to);
        engine.Step();
    }
}

/// <summary>A graphic that draws nothing; it only gives its node a hit area.</summary>
internal sealed class FlatGraphic : Graphic
{
    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
    }
}
