/*
 * Drives a headless host to pin down two helpers that work with trigger colliders. Each test
 * builds its scene through ViewFixture.Create, then moves nodes or queues pointer moves and calls
 * host.Step() so the engine can react before the asserts read the outcome. The first test follows
 * one list of colliders while tokens enter, leave and are destroyed. The second compares
 * physics.QueriesHitTriggers with a real point query while the pointer goes on and off a panel.
 */
using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Engine.UI;

namespace Velmo.Game.Tests.Common;

/// <summary>The trigger's list of colliders inside it, and the hover blocker that keeps physics queries off triggers.</summary>
public sealed class TriggerHelpersTests
{
    private static Node Token(Node root, string name, float x)
    {
        var node = ViewFixture.Box(root, name, x, 500, 40, 40);
        node.AddComponent<CircleCollider2D>().Radius = 20f;
        return node;
    }

    [Fact]
    public void The_trigger_lists_the_colliders_inside_it_in_the_order_they_entered()
    {
        Trigger2DHandler? handler = null;
        Node? a = null, b = null;
        using var host = ViewFixture.Create(root =>
        {
            var zone = ViewFixture.Box(root, "Zone", 400, 400, 200, 200);
            var box = zone.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(200, 200);
            box.IsTrigger = true;
            handler = zone.AddComponent<Trigger2DHandler>();
            a = Token(root, "A", 100);
            b = Token(root, "B", 100);
        });
        // Taken once, while the zone is still empty. The later asserts read this same instance, so
        // they hold only if the handler updates its list in place instead of building a new one.
        var colliders = handler!.GetCollidersInTrigger();
        var colliderA = a!.GetComponent<Collider2D>()!;
        var colliderB = b!.GetComponent<Collider2D>()!;
        Assert.Empty(colliders);

        // B goes in first although A was created first, with a step between the two moves. The
        // expected [B, A] therefore tells entry order from creation order.
        b.Transform.AnchoredPosition = new Vector2(480, 480);
        host.Step();
        a.Transform.AnchoredPosition = new Vector2(480, 480);
        host.Step();
        Assert.Equal([colliderB, colliderA], colliders);

        b.Transform.AnchoredPosition = new Vector2(900, 480);
        host.Step();
        Assert.Equal([colliderA], colliders);
        Assert.Same(colliders, handler.GetCollidersInTrigger());

        // A is destroyed while still inside the zone, so the list has to drop it without a move
        // out.
        a.Destroy();
        host.Step();
        Assert.Empty(colliders);
    }

    [Fact]
    public void While_the_pointer_is_over_the_blocker_physics_queries_miss_triggers()
    {
        Node? panel = null;
        using var host = ViewFixture.Create(root =>
        {
            panel = ViewFixture.Box(root, "Panel", 0, 0, 300, 300);
            panel.AddComponent<Image>();
            panel.AddComponent<MouseHoverBlocker>();
            var piece = ViewFixture.Box(root, "Piece", 700, 700, 100, 100);
            var box = piece.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
        });
        var physics = host.Engine.Physics;
        var piecePoint = host.Find("Piece").GetComponent<Collider2D>()!.WorldBounds.Center;
        int Hits() => physics.OverlapPoint(piecePoint, []);
        Assert.Equal(1, Hits());

        // The centre of the 300x300 panel. The piece stays put, so a changed hit count comes from
        // the query setting.
        host.Engine.Input.QueuePointerMove(new Vector2(150, 150));
        host.Step();
        Assert.False(physics.QueriesHitTriggers);
        Assert.Equal(0, Hits());

        host.Engine.Input.QueuePointerMove(new Vector2(900, 1500));
        host.Step();
        Assert.True(physics.QueriesHitTriggers);
        Assert.Equal(1, Hits());

        // Hidden while hovered: it gets no pointer exit, and must not leave triggers blocked for good.
        host.Engine.Input.QueuePointerMove(new Vector2(150, 150));
        host.Step();
        Assert.False(physics.QueriesHitTriggers);
        // No step follows: the setting must be back as soon as the panel is deactivated.
        panel!.SetActive(false);
        Assert.True(physics.QueriesHitTriggers);
    }
}
