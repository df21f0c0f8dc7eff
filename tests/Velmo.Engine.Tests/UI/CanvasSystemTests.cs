/*
 * Checks how the canvas system walks the node tree when it draws and when it casts a pointer ray:
 * order, visibility, group alpha, matrices, clipping and stencil masks. Probe and Root build small
 * trees of graphics that carry an id, and a RecordingRenderBackend stores the quads and commands a
 * draw emits. Tests compare either the ids in draw order, through DrawnIds, or the recorded
 * commands themselves. Raycasts run on the same trees, and their hits are expected in the reverse
 * of the drawing order.
 */
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class CanvasSystemTests
{
    /// <summary>
    /// With both anchors and the pivot at zero, position is the offset of the probe's lower-left
    /// corner from that of its parent, so nested positions simply add up.
    /// </summary>
    private static ProbeGraphic Probe(Node parent, string name, int id, Vector2 position, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        var g = node.AddComponent<ProbeGraphic>();
        g.Id = id;
        return g;
    }

    /// <summary>
    /// A null sortOrder adds no Canvas at all, which is a different case from a Canvas with order
    /// 0, although both are expected to sort as 0.
    /// </summary>
    private static Node Root(Scene scene, string name, int? sortOrder = null)
    {
        var root = scene.CreateRoot(name);
        root.Transform.Stretch();
        if (sortOrder is { } order)
        {
            root.AddComponent<Canvas>().SortOrder = order;
        }
        return root;
    }

    /// <summary>
    /// Draws one frame into a fresh backend and reads the id back from each quad, so the list gives
    /// the drawing order and leaves out whatever was skipped.
    /// </summary>
    private static List<int> DrawnIds(GameEngine engine)
    {
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        var ids = new List<int>();
        foreach (var q in backend.Quads)
        {
            ids.Add(ProbeGraphic.IdOf(q));
        }
        return ids;
    }

    [Fact]
    public void Draws_depth_first_in_sibling_order_with_canvases_sorted_stably_and_keep_alive_above_the_active_scene()
    {
        var (engine, scene) = TestScene.Create();
        var keep = Root(scene, "Keep");
        Probe(keep, "K", 9, Vector2.Zero, new Vector2(10, 10));
        // Keep was created first, yet it must be drawn after Plain and Zero, so its place comes
        // from being kept alive and not from its creation order.
        engine.Scenes.KeepAlive(keep);

        var high = Root(scene, "High", sortOrder: 5);
        Probe(high, "H", 7, Vector2.Zero, new Vector2(10, 10));
        var plain = Root(scene, "Plain");
        var a = Probe(plain, "A", 1, Vector2.Zero, new Vector2(10, 10));
        Probe(a.Node, "A1", 2, Vector2.Zero, new Vector2(5, 5));
        Probe(plain, "B", 3, Vector2.Zero, new Vector2(10, 10));
        var low = Root(scene, "Low", sortOrder: -1);
        Probe(low, "L", 4, Vector2.Zero, new Vector2(10, 10));
        var zero = Root(scene, "Zero", sortOrder: 0);
        Probe(zero, "Z", 5, Vector2.Zero, new Vector2(10, 10));

        // Low (-1); then the order-0 roots in scene order (Plain, Zero, then the keep-alive root); then High (5).
        Assert.Equal([4, 1, 2, 3, 5, 9, 7], DrawnIds(engine));

        // Moving A behind B takes its child along: 1, 2, 3 becomes 3, 1, 2, while the other roots
        // keep their places.
        a.Node.SetAsLastSibling();
        Assert.Equal([4, 3, 1, 2, 5, 9, 7], DrawnIds(engine));
    }

    [Fact]
    public void Inactive_nodes_disabled_graphics_and_disabled_canvases_are_skipped()
    {
        var (engine, scene) = TestScene.Create();
        var root = Root(scene, "Root");
        var a = Probe(root, "A", 1, Vector2.Zero, new Vector2(10, 10));
        Probe(a.Node, "A1", 2, Vector2.Zero, new Vector2(10, 10));
        var b = Probe(root, "B", 3, Vector2.Zero, new Vector2(10, 10));
        var other = Root(scene, "Other", sortOrder: 1);
        Probe(other, "O", 4, Vector2.Zero, new Vector2(10, 10));

        // Three ways to hide: an inactive node takes its child A1 with it, a disabled graphic
        // hides itself, and a disabled canvas hides the tree below it.
        a.Node.SetActive(false);
        b.Enabled = false;
        other.GetComponent<Canvas>()!.Enabled = false;
        Assert.Empty(DrawnIds(engine));

        a.Node.SetActive(true);
        // Disabling the graphic, unlike deactivating its node, leaves the children visible, so A1
        // is still drawn.
        a.Enabled = false;
        Assert.Equal([2], DrawnIds(engine));
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var (engine, scene) = TestScene.Create();
        var root = Root(scene, "Root");
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = Probe(root, "Mid", 1, Vector2.Zero, new Vector2(10, 10));
        mid.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var leaf = Probe(mid.Node, "Leaf", 2, Vector2.Zero, new Vector2(10, 10));
        // Its alpha of 0 would make the leaf invisible if a disabled group still counted; the leaf
        // has to keep the 0.25 it inherits.
        var disabledGroup = leaf.Node.AddComponent<CanvasGroup>();
        disabledGroup.Alpha = 0f;
        disabledGroup.Enabled = false;
        var own = Probe(mid.Node, "Own", 3, Vector2.Zero, new Vector2(10, 10));
        var ignoring = own.Node.AddComponent<CanvasGroup>();
        ignoring.Alpha = 0.8f;
        ignoring.IgnoreParentGroups = true;

        engine.Draw(new RecordingRenderBackend());
        // Mid gets 0.5 * 0.5 = 0.25. Own would get 0.25 * 0.8 = 0.2 by multiplication, but
        // ignoring its parents leaves it at 0.8.
        Assert.Equal(0.25f, mid.LastAlpha, 4);
        Assert.Equal(0.25f, leaf.LastAlpha, 4);
        Assert.Equal(0.8f, own.LastAlpha, 4);
    }

    [Fact]
    public void Matrices_are_composed_top_down_like_the_transform_reports_them()
    {
        var (engine, scene) = TestScene.Create();
        var root = Root(scene, "Root");
        var panel = root.CreateChild("Panel");
        // Centred anchors and pivot, uneven scale and a rotation of 30 degrees are combined, so an
        // error in the order of composition moves the corners.
        panel.Transform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(30, -40), new Vector2(400, 300));
        panel.Transform.LocalScale = new Vector3(2, 1.5f, 1);
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var leaf = Probe(panel, "Leaf", 1, new Vector2(20, 10), new Vector2(50, 60));

        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        Span<Vector2> corners = stackalloc Vector2[4];
        leaf.Transform.GetWorldCorners(corners);
        // The leaf is the one graphic here, so the last quad is its own. Corners 0 and 2 are the
        // lower-left and upper-right, compared to three decimals because float rounding may
        // differ.
        var q = backend.Quads[^1];
        Assert.Equal(corners[0].X, q.BottomLeft.Position.X, 3);
        Assert.Equal(corners[0].Y, q.BottomLeft.Position.Y, 3);
        Assert.Equal(corners[2].X, q.TopRight.Position.X, 3);
        Assert.Equal(corners[2].Y, q.TopRight.Position.Y, 3);
    }

    [Fact]
    public void Rect_mask_clips_drawing_and_the_raycast_to_its_rectangle()
    {
        var (engine, scene) = TestScene.Create();
        var root = Root(scene, "Root");
        // The viewport covers 100 to 300 on both axes, the content reaches from 100 to 900, and
        // the overlay, outside the mask, covers 250 to 350.
        var viewport = Probe(root, "Viewport", 1, new Vector2(100, 100), new Vector2(200, 200));
        viewport.Node.AddComponent<RectMask>();
        // The content reaches far beyond the viewport (as a scrolled list does).
        var content = Probe(viewport.Node, "Content", 2, new Vector2(0, 0), new Vector2(800, 800));
        var overlay = Probe(root, "Overlay", 3, new Vector2(250, 250), new Vector2(100, 100));

        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        // The viewport's own quad lies between push and pop as well, so the mask clips its own
        // graphic along with the children; the overlay follows after the pop.
        Assert.Equal(
            [RenderCommandKind.PushClipRect, RenderCommandKind.Quad, RenderCommandKind.Quad, RenderCommandKind.PopClipRect, RenderCommandKind.Quad],
            backend.Commands.ConvertAll(c => c.Kind));
        Assert.Equal(new Rect(100, 100, 200, 200), backend.Commands[0].ClipRect);
        Assert.True(backend.Quads[1].Clipped);
        Assert.False(backend.Quads[2].Clipped);

        var hits = new List<Graphic>();
        engine.Canvas.Raycast(new Vector2(150, 150), hits);
        Assert.Equal([content, viewport], hits);

        // Inside the content but outside the viewport: the content is clipped away there.
        hits.Clear();
        engine.Canvas.Raycast(new Vector2(500, 500), hits);
        Assert.Empty(hits);

        hits.Clear();
        // At 280 all three rectangles overlap. The overlay was drawn last and comes first,
        // followed by the masked pair in reverse drawing order.
        engine.Canvas.Raycast(new Vector2(280, 280), hits);
        Assert.Equal([overlay, content, viewport], hits);
    }

    [Fact]
    public void Raycast_returns_top_most_first_and_honours_targets_groups_and_activity()
    {
        var (engine, scene) = TestScene.Create();
        var back = Root(scene, "Back");
        var bottom = Probe(back, "Bottom", 1, Vector2.Zero, new Vector2(100, 100));
        var front = Root(scene, "Front", sortOrder: 2);
        var top = Probe(front, "Top", 2, Vector2.Zero, new Vector2(100, 100));
        var group = front.AddComponent<CanvasGroup>();
        // Drawn after Bottom at the same place, so it would be hit before it if RaycastTarget were
        // ignored; Hidden tests the same for an inactive node.
        var decoration = Probe(back, "Decoration", 3, Vector2.Zero, new Vector2(100, 100));
        decoration.RaycastTarget = false;
        var hidden = Probe(back, "Hidden", 4, Vector2.Zero, new Vector2(100, 100));
        hidden.Node.SetActive(false);

        var hits = new List<Graphic>();
        engine.Canvas.Raycast(new Vector2(50, 50), hits);
        Assert.Equal([top, bottom], hits);

        // The group sits on the front root, so switching it off for raycasts takes Top out of the
        // hits and the ray reaches Bottom.
        group.BlocksRaycasts = false;
        hits.Clear();
        engine.Canvas.Raycast(new Vector2(50, 50), hits);
        Assert.Equal([bottom], hits);

        // A group that ignores its parents lets the pointer through again below a non-blocking one.
        var reopened = top.Node.AddComponent<CanvasGroup>();
        reopened.IgnoreParentGroups = true;
        hits.Clear();
        engine.Canvas.Raycast(new Vector2(50, 50), hits);
        Assert.Equal([top, bottom], hits);

        hits.Clear();
        // x 150 lies outside the probes, which end at 100, so the ray has to miss even the
        // graphics that are still targets.
        engine.Canvas.Raycast(new Vector2(150, 50), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Stencil_mask_draws_its_shape_then_children_and_inverts_the_stencil_only_for_the_cut_out_graphic()
    {
        var (engine, scene) = TestScene.Create();
        var root = Root(scene, "Root");
        var hole = Probe(root, "Hole", 1, new Vector2(100, 100), new Vector2(100, 100));
        hole.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        // Local -100 cancels the hole's offset of 100, so the cover spans 0 to 1000 and surrounds
        // the hole on every side.
        var cover = Probe(hole.Node, "Cover", 2, new Vector2(-100, -100), new Vector2(1000, 1000));
        cover.DrawsOutsideMask = true;
        Probe(hole.Node, "Inside", 3, Vector2.Zero, new Vector2(50, 50));
        Probe(root, "After", 4, Vector2.Zero, new Vector2(10, 10));

        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        // The mask shape is drawn between BeginMask and EndMask, the children up to PopMask, and
        // After once the mask has gone.
        Assert.Equal(
            [
                RenderCommandKind.BeginMask, RenderCommandKind.Quad, RenderCommandKind.EndMask,
                RenderCommandKind.Quad, RenderCommandKind.Quad, RenderCommandKind.PopMask, RenderCommandKind.Quad,
            ],
            backend.Commands.ConvertAll(c => c.Kind));
        Assert.False(backend.Commands[0].ShowMaskGraphic);
        var q = backend.Quads;
        // Each tuple holds id, mask shape, mask depth and inverted stencil. The shape itself is
        // drawn at depth 0, its children at depth 1, and Inside must be back to the normal stencil
        // although Cover before it was inverted.
        Assert.Equal((1, true, 0, false), (ProbeGraphic.IdOf(q[0]), q[0].IsMaskShape, q[0].MaskDepth, q[0].StencilInverted));
        Assert.Equal((2, false, 1, true), (ProbeGraphic.IdOf(q[1]), q[1].IsMaskShape, q[1].MaskDepth, q[1].StencilInverted));
        Assert.Equal((3, false, 1, false), (ProbeGraphic.IdOf(q[2]), q[2].IsMaskShape, q[2].MaskDepth, q[2].StencilInverted));
        Assert.Equal((4, false, 0, false), (ProbeGraphic.IdOf(q[3]), q[3].IsMaskShape, q[3].MaskDepth, q[3].StencilInverted));
        // A finished frame has to leave the mask state balanced, or it would carry over into
        // whatever is drawn next.
        Assert.Equal(0, backend.MaskDepth);
        Assert.False(backend.StencilInverted);

        // The cover is hit only where the mask's rectangle is (the raycast keeps to the mask's rectangle).
        var hits = new List<Graphic>();
        engine.Canvas.Raycast(new Vector2(500, 500), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_mask_without_a_graphic_uses_its_rectangle_as_the_shape_and_shows_nothing_of_it()
    {
        var (engine, scene) = TestScene.Create();
        var root = Root(scene, "Root");
        var area = root.CreateChild("Area");
        area.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(30, 40));
        area.AddComponent<Mask>();
        Probe(area, "Child", 1, Vector2.Zero, new Vector2(5, 5));

        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        Assert.Equal(RenderCommandKind.BeginMask, backend.Commands[0].Kind);
        // The test leaves ShowMaskGraphic alone, yet the command must say false, since there is no
        // graphic to show.
        Assert.False(backend.Commands[0].ShowMaskGraphic);
        Assert.True(backend.Quads[0].IsMaskShape);
        // The shape is the node's rectangle: from (10, 20), with a size of 30 by 40, to (40, 60).
        Assert.Equal(new Vector2(10, 20), backend.Quads[0].BottomLeft.Position);
        Assert.Equal(new Vector2(40, 60), backend.Quads[0].TopRight.Position);
    }
}
