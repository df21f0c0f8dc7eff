using Velmo.Engine;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// A full-screen root canvas in the scene that survives scene loads, drawn above the canvases of lower sort order:
/// the home of panels that boot modules create and that stay usable for the whole run.
/// </summary>
public static class OverlayCanvas
{
    public static Node Create(GameEngine engine, string name, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var container = engine.Scenes.KeepAliveScene.CreateRoot(name);
        container.Transform.Stretch();
        container.AddComponent<Canvas>().SortOrder = sortOrder;
        return container;
    }
}
