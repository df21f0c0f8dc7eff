/*
 * Checks the geometry of collider queries: a point against one shape, a point against the whole
 * scene, and shape against shape. Nodes are made by UiFixture.Box without graphics, and its
 * bottom-left pivot places a collider's centre on the node's position unless an offset is set. The
 * point tests query straight after the scene has loaded, whereas the overlap test runs a frame
 * before it asks AreTouching.
 */
using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Engine.Tests.Input;
using Xunit;

namespace Velmo.Engine.Tests.Physics;

public class ShapeQueryTests
{
    // A 200x100 box centred on its pivot at (500, 500), rotated by the given angle, optionally scaled by 2.
    [Theory]
    [InlineData(0f, 1f, 590f, 540f, true)]
    [InlineData(0f, 1f, 590f, 560f, false)]
    [InlineData(90f, 1f, 540f, 590f, true)]
    [InlineData(90f, 1f, 590f, 540f, false)]
    [InlineData(45f, 1f, 560f, 560f, true)]
    [InlineData(45f, 1f, 560f, 440f, false)]
    [InlineData(0f, 2f, 690f, 590f, true)]
    public void A_box_collider_follows_its_node_rotation_and_scale(float degrees, float scale, float x, float y, bool expected)
    {
        BoxCollider2D? box = null;
        UiFixture.Create(root =>
        {
            var node = UiFixture.Box(root, "Box", 0, 0, 10, 10, graphic: false);
            node.Transform.Pivot = new Vector2(0.5f, 0.5f);
            node.Transform.AnchoredPosition = new Vector2(500, 500);
            node.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
            node.Transform.LocalScale = new Vector3(scale, scale, 1);
            box = node.AddComponent<BoxCollider2D>();
            // The half extents are 100 and 50. At 45 degrees the offsets (60, 60) and (60, -60)
            // both lie 84.9 from the centre; the first runs along the long side and is inside, the
            // second crosses the short side and is outside.
            box.Size = new Vector2(200, 100);
        });

        Assert.Equal(expected, box!.OverlapPoint(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(true, "Solid,Trigger")]
    [InlineData(false, "Solid")]
    public void Point_queries_skip_triggers_when_told_to(bool queriesHitTriggers, string expected)
    {
        var (engine, _) = UiFixture.Create(root =>
        {
            foreach (var (name, trigger) in new[] { ("Solid", false), ("Trigger", true), ("Far", false) })
            {
                // The circles are centred on (0, 0), so the point (50, 50) is 70.7 away and within
                // the radius of 100. Far, at x = 900, must be missing from both results.
                var node = UiFixture.Box(root, name, name == "Far" ? 900 : 0, 0, 10, 10, graphic: false);
                var circle = node.AddComponent<CircleCollider2D>();
                circle.Radius = 100;
                circle.IsTrigger = trigger;
            }
        });
        engine.Physics.QueriesHitTriggers = queriesHitTriggers;
        var hits = new List<Collider2D>();

        var count = engine.Physics.OverlapPoint(new Vector2(50, 50), hits);

        // Names are sorted so that the test does not depend on the order in which hits are
        // returned.
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Node.Name).Order()));
        Assert.Equal(hits.Count, count);
    }

    // Trigger overlaps between a 100x100 box rotated 45 degrees (a diamond reaching 70.7 from its centre) and a second
    // shape at an offset: an upright 100x100 box, a diamond, or a circle of radius 20.
    [Theory]
    [InlineData("box", 0f, 120f, 0f, true)]
    [InlineData("box", 0f, 122f, 0f, false)]
    [InlineData("box", 45f, 141f, 0f, true)]
    [InlineData("box", 45f, 142f, 0f, false)]
    [InlineData("circle", 0f, 90f, 0f, true)]
    [InlineData("circle", 0f, 92f, 0f, false)]
    [InlineData("circle", 0f, 60f, 60f, false)]
    public void Overlaps_respect_rotated_shapes(string other, float otherDegrees, float otherX, float otherY, bool expected)
    {
        var (engine, _) = UiFixture.Create(root =>
        {
            var a = UiFixture.Box(root, "A", 500, 500, 10, 10, graphic: false);
            // The node turns about its pivot, which is also the collider's centre, so rotation
            // leaves the centre at (500, 500) and the offsets are true centre distances.
            a.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            var box = a.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            var b = UiFixture.Box(root, "B", 500 + otherX, 500 + otherY, 10, 10, graphic: false);
            b.Transform.LocalEulerAngles = new Vector3(0, 0, otherDegrees);
            if (other == "box")
            {
                // Against the diamond's reach of 70.7, an upright box adds 50 (limit 120.7) and a
                // second diamond adds 70.7 (limit 141.4). The cases sit just on either side of
                // these limits.
                b.AddComponent<BoxCollider2D>();
            }
            else
            {
                // Along x the limit is 70.7 + 20 = 90.7. At (60, 60) the circle faces a flat side:
                // its centre is 84.9 away but contact needs 50 + 20 = 70, so they miss although
                // their bounding boxes overlap.
                b.AddComponent<CircleCollider2D>().Radius = 20;
            }
        });
        engine.Step();

        var a = engine.Scenes.Find("A")!.GetComponent<Collider2D>()!;
        // Asking for the base type finds the second shape whether it is a box or a circle.
        var b = engine.Scenes.Find("B")!.GetComponent<Collider2D>()!;
        Assert.Equal(expected, engine.Physics.AreTouching(a, b));
    }
}
