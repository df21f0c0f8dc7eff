/*
 * Walks the node trees of the loaded scenes, either to draw their graphics or to collect those
 * under a point. Draw and Raycast both start with CollectRoots, which fills the shared root list,
 * then recurse from parent to child, handing down the rectangle, matrix and group state. Both
 * walks must keep the same visiting order and geometry, or hits stop matching what is drawn. The
 * root list and mask depth are instance fields, so neither call may start on a system while
 * another is still running.
 */
using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// Draws the UI of the loaded scenes and finds the graphics under a canvas point. Scenes are walked in order (the
/// active scene, then the keep-alive scene), their active roots ordered by <see cref="Canvas.SortOrder"/> (stable;
/// a root without a canvas counts as 0; a root whose canvas is disabled is skipped), each root depth first in
/// sibling order. Transforms are composed top-down during the walk, which allocates nothing.
/// </summary>
public sealed class CanvasSystem : EngineSystem
{
    /// <summary>
    /// Scratch list filled and emptied within CollectRoots, kept as a field so its storage is
    /// reused.
    /// </summary>
    private readonly List<Scene> _scenes = new(2);
    private readonly List<RootEntry> _roots = new(64);
    /// <summary>
    /// Number of masks enclosing the graphics being drawn. It rises only after a mask's own shape
    /// is finished, so that shape does not count as lying inside its own mask.
    /// </summary>
    private int _maskDepth;

    /// <summary>Creates the system; the engine adds one by default.</summary>
    public CanvasSystem(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>Draws every active, enabled graphic of the loaded scenes with the backend.</summary>
    protected internal override void Draw(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        CollectRoots();
        var canvas = CanvasRect;
        var identity = Matrix3x2.Identity;
        // An exception during an earlier draw can skip the matching decrements, so the count
        // starts afresh.
        _maskDepth = 0;
        try
        {
            for (var i = 0; i < _roots.Count; i++)
            {
                DrawNode(backend, _roots[i].Node, canvas, identity, 1f);
            }
        }
        finally
        {
            // Runs on failure too, so the list does not keep nodes alive between calls.
            _roots.Clear();
        }
    }

    /// <summary>
    /// Adds to <paramref name="results"/> the graphics under a canvas point, top-most first (the reverse of the
    /// drawing order): enabled raycast targets on active nodes whose <see cref="Graphic.HitTest"/> passes, inside
    /// the rectangle of every enclosing <see cref="RectMask"/> and <see cref="Mask"/>, and below canvas groups that
    /// all block raycasts.
    /// </summary>
    public void Raycast(Vector2 canvasPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRoots();
        // Entries the caller already had stay in front and in order; only those added from here on
        // are reversed.
        var start = results.Count;
        var canvas = CanvasRect;
        var identity = Matrix3x2.Identity;
        try
        {
            for (var i = 0; i < _roots.Count; i++)
            {
                RaycastNode(_roots[i].Node, canvas, identity, true, canvasPoint, results);
            }
        }
        finally
        {
            _roots.Clear();
        }
        // The walk adds hits in drawing order, so reversing puts the last drawn first: a list
        // holding X that gains A, then B, ends as X, B, A.
        results.Reverse(start, results.Count - start);
    }

    /// <summary>The top-most graphic under a canvas point, or null.</summary>
    public Graphic? RaycastTop(Vector2 canvasPoint, List<Graphic> scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        scratch.Clear();
        Raycast(canvasPoint, scratch);
        return scratch.Count > 0 ? scratch[0] : null;
    }

    private Rect CanvasRect => new(0f, 0f, Engine.CanvasSize.X, Engine.CanvasSize.Y);

    private void CollectRoots()
    {
        _roots.Clear();
        _scenes.Clear();
        Engine.Scenes.GetLoadedScenes(_scenes);
        for (var s = 0; s < _scenes.Count; s++)
        {
            var roots = _scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }
                var canvas = root.GetComponent<Canvas>();
                if (canvas is { Enabled: false })
                {
                    continue;
                }
                var order = canvas?.SortOrder ?? 0;
                // Stable insertion: after every root of a lower or equal order.
                var at = _roots.Count;
                // With orders 0 and 5 listed, a new 0 steps past the 5 and stops behind the first
                // 0.
                while (at > 0 && _roots[at - 1].Order > order)
                {
                    at--;
                }
                _roots.Insert(at, new RootEntry(root, order));
            }
        }
        _scenes.Clear();
    }

    /// <summary>
    /// Scans all components before drawing, so a group or mask applies to the node's graphics
    /// wherever it sits in the component list. Clip and mask then enclose both the graphics and the
    /// children, and are undone in reverse order: the mask is popped before the clip that was
    /// pushed ahead of it.
    /// </summary>
    private void DrawNode(IRenderBackend backend, Node node, in Rect parentRect, in Matrix3x2 parentMatrix, float parentAlpha)
    {
        var transform = node.Transform;
        var rect = transform.ComputeRect(parentRect);
        // With row vectors the left matrix applies first: a point goes through the node's own
        // transform, then its parent's.
        var world = transform.ComputeLocalMatrix(parentRect) * parentMatrix;
        var alpha = parentAlpha;
        Mask? mask = null;
        var rectMask = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } group:
                    // Ignoring parents restarts the product: below an alpha of 0.5, a group of 0.8
                    // gives 0.8 instead of 0.4.
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask { Enabled: true }:
                    rectMask = true;
                    break;
                case Mask { Enabled: true } m:
                    mask = m;
                    break;
            }
        }

        if (rectMask)
        {
            backend.PushClipRect(WorldBounds(rect, world));
        }
        var context = new DrawContext(rect, world, alpha);
        if (mask is not null)
        {
            var hasGraphic = HasEnabledGraphic(node);
            // Without a graphic the rectangle drawn below only gives the mask its shape, so the
            // flag is false whatever ShowMaskGraphic says.
            backend.BeginMask(mask.ShowMaskGraphic && hasGraphic);
            if (hasGraphic)
            {
                DrawGraphics(backend, node, context);
            }
            else
            {
                DrawRectShape(backend, rect, world);
            }
            backend.EndMask();
            _maskDepth++;
        }
        else
        {
            DrawGraphics(backend, node, context);
        }

        // Children come after the node's own graphics and so draw over them.
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveInHierarchy)
            {
                DrawNode(backend, child, rect, world, alpha);
            }
        }

        if (mask is not null)
        {
            _maskDepth--;
            backend.PopMask();
        }
        if (rectMask)
        {
            backend.PopClipRect();
        }
    }

    private void DrawGraphics(IRenderBackend backend, Node node, in DrawContext context)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic)
            {
                continue;
            }
            if (graphic.DrawsOutsideMask && _maskDepth > 0)
            {
                // The earlier value is restored even if Draw throws, so later graphics are not
                // drawn inverted.
                var previous = backend.StencilInverted;
                backend.StencilInverted = true;
                try
                {
                    graphic.Draw(backend, context);
                }
                finally
                {
                    backend.StencilInverted = previous;
                }
            }
            else
            {
                graphic.Draw(backend, context);
            }
        }
    }

    private static bool HasEnabledGraphic(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Transforms each corner separately, so a rotated node yields a rotated quad rather than its
    /// bounding box.
    /// </summary>
    private static void DrawRectShape(IRenderBackend backend, in Rect rect, in Matrix3x2 world)
    {
        var white = Color.White;
        var bl = new Vertex(Vector2.Transform(new Vector2(rect.XMin, rect.YMin), world), new Vector2(0f, 1f), white);
        var tl = new Vertex(Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world), new Vector2(0f, 0f), white);
        var tr = new Vertex(Vector2.Transform(new Vector2(rect.XMax, rect.YMax), world), new Vector2(1f, 0f), white);
        var br = new Vertex(Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world), new Vector2(1f, 1f), white);
        backend.DrawQuad(null, bl, tl, tr, br);
    }

    /// <summary>
    /// Smallest axis-aligned box around the transformed rectangle. Rotation can make any corner the
    /// extreme one, so all four count: a 100 by 100 square turned 45 degrees gives a box about 141
    /// wide.
    /// </summary>
    private static Rect WorldBounds(in Rect rect, in Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), world);
        var b = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world);
        var c = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), world);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// A missed mask returns at once and drops the whole subtree, whereas a blocking group only
    /// clears the flag passed down, since a deeper group that ignores its parents can set it again.
    /// </summary>
    private static void RaycastNode(Node node, in Rect parentRect, in Matrix3x2 parentMatrix, bool groupsAllow, Vector2 point, List<Graphic> results)
    {
        var transform = node.Transform;
        var rect = transform.ComputeRect(parentRect);
        var world = transform.ComputeLocalMatrix(parentRect) * parentMatrix;
        var allow = groupsAllow;
        var hasGraphic = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } group:
                    // Below a parent that yields false, a group with BlocksRaycasts set yields
                    // true if it ignores parents, else false.
                    allow = group.IgnoreParentGroups ? group.BlocksRaycasts : allow && group.BlocksRaycasts;
                    break;
                case RectMask { Enabled: true }:
                    // Drawing clips to the axis-aligned bounds, so the pointer does too.
                    if (!WorldBounds(rect, world).Contains(point))
                    {
                        return;
                    }
                    break;
                case Mask { Enabled: true }:
                    // Tested in the node's own space, so a rotated mask is matched exactly, unlike
                    // the bounds used for RectMask.
                    if (!ContainsLocal(rect, world, point))
                    {
                        return;
                    }
                    break;
                case Graphic { Enabled: true, RaycastTarget: true }:
                    // Lets nodes with nothing to hit skip the matrix inversion below.
                    hasGraphic = true;
                    break;
            }
        }

        if (allow && hasGraphic)
        {
            var inRect = ContainsLocal(rect, world, point);
            for (var i = 0; i < components.Count; i++)
            {
                // A point outside the rectangle rules out only graphics whose hit area stays
                // within it; the others still get their HitTest.
                if (components[i] is Graphic { Enabled: true, RaycastTarget: true } graphic
                    && (inRect || !graphic.HitAreaWithinRect)
                    && graphic.HitTest(point))
                {
                    results.Add(graphic);
                }
            }
        }

        // Children are visited even when the point misses this node's rectangle, because they may
        // extend beyond it.
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveInHierarchy)
            {
                RaycastNode(child, rect, world, allow, point, results);
            }
        }
    }

    /// <summary>
    /// Brings the point into the node's space through the inverse matrix. A matrix without an
    /// inverse, such as one with zero scale, contains no point.
    /// </summary>
    private static bool ContainsLocal(in Rect rect, in Matrix3x2 world, Vector2 point) =>
        Matrix3x2.Invert(world, out var inverse) && rect.Contains(Vector2.Transform(point, inverse));

    /// <summary>
    /// Keeps the sort order beside the node, so the insertion need not look up the canvas again.
    /// </summary>
    private readonly record struct RootEntry(Node Node, int Order);
}
