/*
 * Checks when an overlap between a trigger zone and a moving circle raises enter and exit events,
 * and that a physics step with nothing moving allocates nothing. Create gives the zone and the
 * token one recorder each, both writing to the same list, so a test can assert the order of events
 * across the two nodes. MoveTokenTo places the token and runs one engine step, after which the
 * list is compared with the expected strings. The list keeps growing, so tests clear or copy it
 * around the phase they want to judge.
 */
using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Engine.Tests.Input;
using Xunit;

namespace Velmo.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed record Fixture(GameEngine Engine, Node Zone, Node Token, List<string> Log);

    /// <summary>A 200x200 trigger box centred at (500, 500) and a circle token of radius 20 centred at (100, 500).</summary>
    private static Fixture Create(bool zoneIsTrigger = true)
    {
        var log = new List<string>();
        // Both nodes are created inside the callback and handed out through these variables, so
        // the null-forgiving return below relies on the callback having run before
        // UiFixture.Create returns.
        Node? zone = null;
        Node? token = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            zone = UiFixture.Box(root, "Zone", 400, 400, 200, 200, graphic: false);
            var box = zone.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(200, 200);
            box.Offset = new Vector2(100, 100);
            box.IsTrigger = zoneIsTrigger;
            zone.AddComponent<TriggerRecorder>().Log = log;
            token = UiFixture.Box(root, "Token", 80, 480, 40, 40, graphic: false);
            token.AddComponent<CircleCollider2D>().Radius = 20f;
            token.GetComponent<CircleCollider2D>()!.Offset = new Vector2(20, 20);
            token.AddComponent<TriggerRecorder>().Log = log;
        });
        return new Fixture(engine, zone!, token!, log);
    }

    /// <summary>
    /// Takes the circle's centre and subtracts its radius of 20, because the node is positioned by
    /// its corner: a centre of 385 gives a position of 365.
    /// </summary>
    private static void MoveTokenTo(Fixture f, float centreX)
    {
        f.Token.Transform.AnchoredPosition = new Vector2(centreX - 20, 480);
        f.Engine.Step();
    }

    [Fact]
    public void Entering_staying_and_leaving_raise_one_enter_and_one_exit_on_both_nodes()
    {
        var f = Create();

        MoveTokenTo(f, 100);
        var before = f.Log.Count;
        // The zone spans x 400 to 600. At 385 the circle ends at 405 and overlaps, at 610 it
        // starts at 590 and still overlaps, and at 700 it starts at 680 and is clear.
        MoveTokenTo(f, 385);
        MoveTokenTo(f, 500);
        MoveTokenTo(f, 610);
        MoveTokenTo(f, 700);

        Assert.Equal(0, before);
        Assert.Equal(["Zone>Token:enter", "Token>Zone:enter", "Zone>Token:exit", "Token>Zone:exit"], f.Log);
    }

    public enum Ending
    {
        DisableCollider,
        DeactivateToken,
        DestroyToken,
        RemoveCollider,
    }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateToken)]
    [InlineData(Ending.DestroyToken)]
    [InlineData(Ending.RemoveCollider)]
    public void Disabling_or_destroying_an_overlapping_collider_ends_the_pair_with_an_exit_at_once(Ending ending)
    {
        var f = Create();
        MoveTokenTo(f, 500);
        f.Log.Clear();

        switch (ending)
        {
            case Ending.DisableCollider:
                f.Token.GetComponent<CircleCollider2D>()!.Enabled = false;
                break;
            case Ending.DeactivateToken:
                f.Token.SetActive(false);
                break;
            case Ending.DestroyToken:
                f.Token.Destroy();
                break;
            case Ending.RemoveCollider:
                f.Token.GetComponent<CircleCollider2D>()!.Remove();
                break;
        }
        // Copied before any further step, which shows that the ending itself raised the exits; the
        // three steps after it would expose a second exit.
        var atOnce = f.Log.ToList();
        f.Engine.Step(3);

        // Both sides hear it (the token's own handlers too, so lists they keep stay right), and only once.
        Assert.Equal(["Zone>Token:exit", "Token>Zone:exit"], atOnce);
        Assert.Equal(atOnce, f.Log);
        Assert.Equal(1, f.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void Re_enabling_an_overlapping_collider_enters_again_and_two_solid_colliders_raise_nothing()
    {
        var f = Create();
        MoveTokenTo(f, 500);
        var collider = f.Token.GetComponent<CircleCollider2D>()!;
        collider.Enabled = false;
        f.Log.Clear();

        collider.Enabled = true;
        f.Engine.Step();
        var reentered = f.Log.ToList();
        f.Zone.GetComponent<BoxCollider2D>()!.IsTrigger = false;
        // Cleared after the flag changes, so the expected exits must come from the steps that
        // follow. The trip to 100 and back to 500 then adds nothing, because neither collider is a
        // trigger any more.
        f.Log.Clear();
        f.Engine.Step();
        MoveTokenTo(f, 100);
        MoveTokenTo(f, 500);

        Assert.Equal(["Zone>Token:enter", "Token>Zone:enter"], reentered);
        Assert.Equal(["Zone>Token:exit", "Token>Zone:exit"], f.Log);
    }

    [Fact]
    public void A_handler_that_disables_a_collider_during_an_enter_still_gets_a_matching_exit()
    {
        var f = Create();
        var zoneCollider = f.Zone.GetComponent<BoxCollider2D>()!;
        f.Zone.AddComponent<DisableOnEnter>().Target = zoneCollider;

        // The collider is switched off while the enter is still being dispatched, yet the token
        // must get its enter too, and both enters must precede both exits.
        MoveTokenTo(f, 500);
        f.Engine.Step(2);

        Assert.Equal(["Zone>Token:enter", "Token>Zone:enter", "Zone>Token:exit", "Token>Zone:exit"], f.Log);
    }

    private sealed class DisableOnEnter : Component, ITriggerHandler2D
    {
        public Collider2D? Target { get; set; }

        public void OnTriggerEnter2D(Collider2D other) => Target!.Enabled = false;

        public void OnTriggerExit2D(Collider2D other)
        {
        }
    }

    [Fact]
    public void A_steady_physics_step_with_a_few_dozen_colliders_allocates_nothing()
    {
        var (engine, _) = UiFixture.Create(root =>
        {
            // Boxes of 80 on a 60 grid, eight per row, overlap their neighbours by 20, and the
            // parity of i alternates trigger and solid columns, so many pairs stay in contact.
            for (var i = 0; i < 40; i++)
            {
                var n = UiFixture.Box(root, $"C{i}", (i % 8) * 60, (i / 8) * 60, 80, 80, graphic: false);
                var c = n.AddComponent<BoxCollider2D>();
                c.Size = new Vector2(80, 80);
                c.IsTrigger = i % 2 == 0;
                n.AddComponent<TriggerRecorder>();
            }
        });
        var mover = engine.Scenes.Find("C0")!;
        // Warm-up: C0 jumps in and out of the grid so that pairs begin and end before measuring,
        // then returns to zero for one settling step.
        for (var i = 0; i < 30; i++)
        {
            mover.Transform.AnchoredPosition = new Vector2(i % 2 == 0 ? 0 : 600, 0);
            engine.Step();
        }
        mover.Transform.AnchoredPosition = Vector2.Zero;
        engine.Step();
        foreach (var recorder in engine.Scenes.ActiveScene!.Roots[0].GetComponentsInChildren<TriggerRecorder>())
        {
            // Room reserved up front keeps list growth out of the measurement. An event would
            // still allocate its log string, so zero also means that no event was raised.
            recorder.Log.Capacity = 1000;
        }

        var allocated = SteadyAllocations.Measure(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                engine.Physics.Step();
            }
        });

        Assert.Equal(0, allocated);
        // Guards against an empty success: C0 and C1 must really be in contact while the steps are
        // measured.
        Assert.True(engine.Physics.AreTouching(mover.GetComponent<BoxCollider2D>()!, engine.Scenes.Find("C1")!.GetComponent<BoxCollider2D>()!));
    }
}
