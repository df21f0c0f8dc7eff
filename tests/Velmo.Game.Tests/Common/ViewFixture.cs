using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI;

namespace Velmo.Game.Tests.Common;

/// <summary>A headless host whose scene holds one full-canvas root (1080x1920) with the nodes the test builds.</summary>
internal static class ViewFixture
{
    public static HeadlessHost Create(Action<Node> build, HeadlessHostOptions? options = null)
    {
        var host = options is null ? new HeadlessHost() : new HeadlessHost(options);
        host.Engine.Scenes.Register(0, "Views", scene =>
        {
            var root = scene.CreateRoot("Canvas");
            root.AddComponent<Canvas>();
            root.Transform.Stretch();
            build(root);
        });
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        return host;
    }

    /// <summary>A child occupying the given rectangle of its parent, measured from the parent's lower-left corner.</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.CreateChild(name);
        node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return node;
    }
}
