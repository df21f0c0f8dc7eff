/*
 * Checks how a rectangle's anchors, pivot, offsets, scale and rotation become positions and bounds
 * on the canvas, with y growing upwards. Each test builds a small node tree, sets the transforms
 * and reads results straight away, without stepping a frame. Expected numbers are worked out by
 * hand from the parent's size.
 */
using System.Numerics;

namespace Velmo.Engine.Tests.Core;

public class RectTransformTests
{
    /// <summary>
    /// The pivot sits at the anchor point plus the position, and the size is the anchor span plus
    /// sizeDelta. In the third case 1000 - 10 - 100 = 890 and 2000 - 20 - 50 = 1930. In the fourth
    /// the anchors span the parent, so the width is 1000 - 40 = 960 and the centred pivot leaves 20
    /// on each side.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> world min corner and size inside a 1000x2000 root
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 975f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 890f, 1930f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 960f, 1940f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 300f, 0f, 1700f, 1000f, 300f)]
    public void Anchors_pivot_and_size_place_the_rectangle_in_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float expectX, float expectY, float expectW, float expectH)
    {
        var (_, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root");
        // With anchors, pivot and position at zero, the root's corner lies on the canvas origin,
        // so the child's world bounds equal its place in the parent.
        root.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000, 2000));
        var child = root.CreateChild("C");
        child.Transform.Set(new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));

        var bounds = child.Transform.WorldBounds;
        Assert.Equal(expectX, bounds.X, 3);
        Assert.Equal(expectY, bounds.Y, 3);
        Assert.Equal(expectW, bounds.Width, 3);
        Assert.Equal(expectH, bounds.Height, 3);
    }

    [Fact]
    public void Scale_rotation_and_nesting_compose_and_hit_tests_follow_them()
    {
        var (_, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root");
        root.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 100));
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = root.CreateChild("C");
        child.Transform.SizeDelta = new Vector2(100, 20);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // The root spans 400x200 on the canvas, centred at (700, 600) after scaling around its bottom-left pivot.
        Assert.Equal(new Vector2(700, 600), child.Transform.Position);
        var b = child.Transform.WorldBounds;
        // The child is 100x20, doubled by the root to 200x40, and the quarter turn swaps the sides
        // to 40x200.
        Assert.Equal(40f, b.Width, 3);
        Assert.Equal(200f, b.Height, 3);
        // This point is 90 above the centre, inside the half height of 100. The next is 90 to the
        // side, beyond the half width of 20. Without the rotation both answers would be reversed.
        Assert.True(child.Transform.ContainsWorldPoint(new Vector2(700, 690)));
        Assert.False(child.Transform.ContainsWorldPoint(new Vector2(790, 600)));
    }

    [Fact]
    public void Offsets_and_stretch_keep_the_rectangle_consistent_and_position_set_moves_the_pivot()
    {
        var (_, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root").Transform.Stretch();
        var panel = root.Node.CreateChild("Panel").Transform.Stretch(10, 20, 30, 40);
        // Rect is measured from the pivot: on the 1080x1920 canvas the width is 1080 - 10 - 30 =
        // 1040, which starts at -520.
        Assert.Equal(new Rect(-520, -930, 1040, 1860), panel.Rect);
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.OffsetMax);

        panel.Position = new Vector2(100, 200);
        Assert.Equal(100f, panel.Position.X, 3);
        Assert.Equal(200f, panel.Position.Y, 3);
    }
}
