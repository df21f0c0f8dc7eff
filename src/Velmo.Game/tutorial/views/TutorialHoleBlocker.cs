using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>An invisible graphic that takes every touch on its rectangle except inside the hole it is given.</summary>
public sealed class TutorialHoleBlocker : Graphic
{
    [Bind("Hole")]
    internal Node? _hole;

    protected override void Draw(IRenderBackend backend, in DrawContext context)
    {
    }

    public override bool HitTest(Vector2 canvasPoint) =>
        base.HitTest(canvasPoint) && (_hole is not { ActiveInHierarchy: true } hole || !hole.Transform.ContainsWorldPoint(canvasPoint));
}
