/*
 * Checks the flight of resource icons from a source, or from the counter itself, to the counter of
 * their kind, and the object pool that lends those icons. Most tests build a RefillScene, call
 * Play and step frames with RunToEnd until the icons are back. Counters sign up with the module
 * only after Init, and a source must be made active before the Play that is to use it, since that
 * play consumes it. The last two tests need no scene: they cover the mapping of resource types and
 * the pool alone.
 */
using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Refill;
using Velmo.User;

namespace Velmo.Game.Tests.Refill;

public sealed class RefillTests
{
    /// <summary>
    /// A count of 3 flies as it is and 25 is cut to the container's 10. Zero stands for the full
    /// 10, while a negative count flies none. Crystals has no counter in the scene, so nothing
    /// flies for it either.
    /// </summary>
    [Theory]
    [InlineData(RefillResource.Standart, 3, 3)]
    [InlineData(RefillResource.Standart, 25, RefillScene.COUNT)]
    [InlineData(RefillResource.Coins, 0, RefillScene.COUNT)]
    [InlineData(RefillResource.Coins, -1, 0)]
    [InlineData(RefillResource.Crystals, 5, 0)]
    public void A_play_flies_its_count_up_to_the_containers_most_and_every_icon_lands_and_goes_back(RefillResource kind, int count, int flown)
    {
        using var scene = new RefillScene();
        var finished = 0;
        // Listens on all the counters, so the total of 1 also shows that no counter but the
        // target's reports a finish.
        foreach (var container in scene.Containers.Values)
        {
            container.OnRefillFinished.AddListener(() => finished++);
        }

        scene.Play(kind, count);
        // Every icon of a play is taken at once; the first launched and the next in line are shown.
        Assert.Equal(flown, scene.Pool.CountActive);
        // Later icons are taken from the pool but stay hidden until their turn, so 10 in use still
        // means 2 shown.
        Assert.Equal(Math.Min(flown, 2), scene.ShownIcons.Count);

        scene.RunToEnd();
        Assert.Equal(0, scene.Pool.CountActive);
        Assert.Empty(scene.ShownIcons);
        Assert.Equal(flown > 0 ? 1 : 0, finished);
        Assert.Empty(scene.Host.UnobservedErrors);
    }

    [Fact]
    public void An_icon_flies_from_the_start_to_the_counter_then_the_counters_icon_pulses_and_ends_at_its_size()
    {
        using var scene = new RefillScene();
        var counter = scene.Containers[RefillResource.Coins];
        // No source is active for coins, so the flight starts at the counter, with its position
        // and size.
        scene.Play(RefillResource.Coins, 1);
        var icon = Assert.Single(scene.ShownIcons);
        Assert.Equal(counter.Transform.Position, icon.Transform.Position);
        Assert.Equal(counter.Transform.Size, icon.Transform.Size);

        scene.Tile.SetSourceActive();
        scene.Play(RefillResource.Energy, 1);
        // No frame has passed since the coins play, so its icon is still shown and has to be left
        // out.
        var energyIcon = scene.ShownIcons.Single(n => n != icon);
        var from = energyIcon.Transform.Position;
        var to = scene.Containers[RefillResource.Energy].Transform.Position;
        Assert.Equal(scene.Tile.Transform.Position, from);

        // Half-way through the flight the linear horizontal curve is half-way; the eased vertical one too.
        scene.Host.Advance(RefillScene.DURATION / 2);
        var half = energyIcon.Transform.Position;
        // The band from 40 to 60 percent of the way leaves room for the frame on which the flight
        // started.
        Assert.InRange(half.X, from.X + ((to.X - from.X) * 0.4f), from.X + ((to.X - from.X) * 0.6f));
        Assert.InRange(half.Y, from.Y + ((to.Y - from.Y) * 0.4f), from.Y + ((to.Y - from.Y) * 0.6f));

        // Its last frame in the air is within a frame's travel of the counter.
        scene.Host.RunUntil(() => !energyIcon.ActiveSelf, maxFrames: 120);
        // The hidden icon keeps its last position, which is how the end of the flight can still be
        // measured.
        var left = Vector2.Distance(to, energyIcon.Transform.Position);
        Assert.True(left < Vector2.Distance(to, from) / 20, $"the icon ended at {energyIcon.Transform.Position}, not at the counter {to}");
        var image = scene.Containers[RefillResource.Energy].Transform;
        var largest = 0f;
        for (var i = 0; i < 60; i++)
        {
            scene.Host.Step();
            largest = Math.Max(largest, image.LocalScale.X);
        }
        // The size curve peaks at 1.5 half-way, but frames may fall on either side of the peak, so
        // the largest sample can be slightly lower.
        Assert.InRange(largest, 1.4f, 1.5f);
        Assert.Equal(Vector3.One, image.LocalScale);
    }

    [Fact]
    public void A_landed_tile_flies_its_five_from_the_tile_once_and_a_hidden_tile_is_not_used()
    {
        using var scene = new RefillScene();
        var tile = scene.Tile.Transform.Position;
        var counter = scene.Containers[RefillResource.Energy].Transform.Position;

        scene.Tile.SetSourceActive();
        scene.Play(RefillResource.Energy, 5);
        Assert.Equal(5, scene.Pool.CountActive);
        Assert.All(scene.ShownIcons, i => Assert.Equal(tile, i.Transform.Position));
        // The play removes the source as it takes it, which is why the next one starts at the
        // counter.
        Assert.DoesNotContain(RefillResource.Energy, scene.Module._sources.Keys);
        scene.RunToEnd();

        // Forgotten after its play: the next gain flies from the counter itself.
        scene.Play(RefillResource.Energy, 5);
        Assert.All(scene.ShownIcons, i => Assert.Equal(counter, i.Transform.Position));
        scene.RunToEnd();

        scene.Tile.SetSourceActive();
        // Hidden after being made active, so the play must fall back to the counter and not start
        // from a tile nobody sees.
        scene.Tile.Node.SetActive(false);
        scene.Play(RefillResource.Energy, 5);
        Assert.All(scene.ShownIcons, i => Assert.Equal(counter, i.Transform.Position));
        scene.RunToEnd();
        Assert.Empty(scene.Host.UnobservedErrors);
    }

    /// <summary>
    /// Two energy sources compete for one kind, and the starts must gather round the second, not
    /// the first.
    /// </summary>
    [Fact]
    public void A_source_with_a_radius_spreads_the_starts_and_the_latest_source_of_a_kind_wins()
    {
        using var scene = new RefillScene();
        var near = scene.Tile.Transform.Position;
        var other = scene.Tile.Node.Parent!.CreateChild("OtherTile").AddComponent<RefillSource>();
        other.Resource = RefillResource.Energy;
        other.Transform.AnchoredPosition = new Vector2(-400, -400);
        other.Radius = 30f;

        scene.Tile.SetSourceActive();
        other.SetSourceActive();
        // The older source giving itself up leaves the newer one in place.
        RefillManager.UnregisterActiveSource(scene.Tile);
        scene.Play(RefillResource.Energy, 3);
        var starts = scene.Popups.Children.Where(c => c.ActiveSelf).Select(c => c.Transform.Position).ToList();
        // Accepts starts up to 3 * 30 = 90 from the source, so the test does not depend on the
        // random offsets.
        Assert.All(starts, p => Assert.InRange(Vector2.Distance(p, other.Transform.Position), 0f, 3 * 30f));
        Assert.All(starts, p => Assert.NotEqual(near, p));
        scene.RunToEnd();
    }

    /// <summary>
    /// The pool goes from 3 icons to 10 and then 20, because the second play starts while the first
    /// ten are still out. The third play needs 10 and finds 20 idle, so nothing is created.
    /// </summary>
    [Fact]
    public void Overlapping_plays_share_the_pool_which_grows_once_and_then_serves_from_its_idle_icons()
    {
        using var scene = new RefillScene();
        Assert.Equal(RefillScene.INITIAL_POOL, scene.Pool.CountAll);
        Assert.Equal(RefillScene.INITIAL_POOL, scene.Popups.ChildCount);
        Assert.All(scene.Popups.Children, c => Assert.False(c.ActiveSelf));

        scene.Play(RefillResource.Coins, 10);
        scene.Host.Advance(RefillScene.TIMEOUT * 2);
        scene.Play(RefillResource.Standart, 10);
        Assert.Equal(20, scene.Pool.CountActive);
        scene.RunToEnd();
        Assert.Equal(20, scene.Pool.CountInactive);

        scene.Play(RefillResource.Energy, 10);
        Assert.Equal(20, scene.Pool.CountAll);
        // Icons are children of the popups node, so an unchanged child count confirms that no new
        // ones were made.
        Assert.Equal(20, scene.Popups.ChildCount);
        scene.RunToEnd();
    }

    [Fact]
    public void Containers_enabled_before_the_module_wait_for_it_and_a_destroyed_counter_gives_its_icons_back()
    {
        using var scene = new RefillScene(init: false);
        scene.Host.Step(10);
        // Ten frames without Init leave the counters unregistered, and they keep checking without
        // an error.
        Assert.Empty(scene.Module._containers);
        scene.Init();
        Assert.Equal(3, scene.Module._containers.Count);

        scene.Play(RefillResource.Coins, 10);
        scene.Host.Advance(RefillScene.TIMEOUT * 3);
        // Destroyed in mid-play, with icons in the air and others waiting. All ten must return, or
        // the pool would lose them for good.
        scene.Containers[RefillResource.Coins].Node.Destroy();
        scene.Host.Step(2);
        Assert.Equal(0, scene.Pool.CountActive);
        Assert.Empty(scene.ShownIcons);
        // With its counter gone, the kind has no target, so the play takes no icon at all.
        scene.Play(RefillResource.Coins, 10);
        Assert.Equal(0, scene.Pool.CountActive);
        Assert.Empty(scene.Host.UnobservedErrors);

        scene.Module.Node.Destroy();
        Assert.False(RefillManager.IsModuleInited);
    }

    /// <summary>
    /// The value 42 is no named member of the enum, so it checks that unknown types end in None and
    /// do not throw.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.Coins, RefillResource.Coins)]
    [InlineData(ResourceType.Crystals, RefillResource.Crystals)]
    [InlineData(ResourceType.Energy, RefillResource.Energy)]
    [InlineData(ResourceType.OstrelCoin, RefillResource.None)]
    [InlineData((ResourceType)42, RefillResource.None)]
    public void A_resource_maps_to_its_animation_and_the_platforms_currency_to_none(ResourceType type, RefillResource expected) =>
        Assert.Equal(expected, type.ToRefillResource());

    [Fact]
    public void The_pool_starts_with_its_initial_objects_refuses_a_second_release_and_drops_beyond_its_most()
    {
        var dropped = new List<object>();
        var pool = new ObjectPool<object>(() => new object(), onDrop: dropped.Add, initialSize: 2, maxSize: 2);
        Assert.Equal((2, 2), (pool.CountAll, pool.CountInactive));
        var a = pool.Get();
        var b = pool.Get();
        // Two objects were made in advance, so the third Get creates one: the maximum limits what
        // is kept idle, not what can be lent.
        var c = pool.Get();
        Assert.Equal(3, pool.CountActive);

        pool.Release(a);
        // Accepting it would put one object in the pool twice and later hand it to two users.
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        pool.Release(b);
        // Two objects are idle already, which is the maximum, so this one goes to onDrop and
        // CountAll falls from 3 to 2.
        pool.Release(c);
        Assert.Same(c, Assert.Single(dropped));
        Assert.Equal((2, 0), (pool.CountAll, pool.CountActive));
        // The pool hands out the object kept last: b went in after a, and c was dropped.
        Assert.Same(b, pool.Get());
    }
}
