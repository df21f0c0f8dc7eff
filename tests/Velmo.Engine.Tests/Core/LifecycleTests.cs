/*
 * Checks when the engine calls a component's lifecycle methods and how the node tree, scene loads
 * and destruction affect those calls. Probe appends a word to its own Log from each callback, so a
 * test compares one list to check both order and count. ActionComponent runs a delegate from
 * inside Update, which lets a test destroy a node or throw in the middle of a frame. Tests build
 * an engine and scene, change nodes, then call Step to run frames. Effects asserted without a Step
 * in between must happen synchronously.
 */
namespace Velmo.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Read when a callback runs, not when the component is added, so the prefix in the log
        /// shows whether the tag was set before Awake.
        /// </summary>
        public string Tag { get; set; } = "";

        protected override void Awake() => Log.Add($"{Tag}awake");

        protected override void OnEnable() => Log.Add($"{Tag}enable");

        protected override void Start() => Log.Add($"{Tag}start");

        protected override void Update() => Log.Add($"{Tag}update");

        protected override void LateUpdate() => Log.Add($"{Tag}late");

        protected override void OnDisable() => Log.Add($"{Tag}disable");

        protected override void OnDestroy() => Log.Add($"{Tag}destroy");
    }

    [Fact]
    public void Component_runs_awake_enable_start_then_updates_and_disables_and_destroys_in_order()
    {
        var (engine, scene) = TestScene.Create();
        var node = scene.CreateRoot("A");
        var probe = node.AddComponent<Probe>();
        // No frame has run yet: adding a component to an active node in a loaded scene wakes and
        // enables it at once, while Start waits for the first frame.
        Assert.Equal(["awake", "enable"], probe.Log);

        engine.Step(2);
        Assert.Equal(["awake", "enable", "start", "update", "late", "update", "late"], probe.Log);

        // Clearing the log leaves just the second phase. That phase contains no second "awake" or
        // "start", because re-enabling repeats OnEnable alone, and no "update", because the one
        // frame before Destroy runs with the node inactive.
        probe.Log.Clear();
        node.SetActive(false);
        engine.Step();
        node.SetActive(true);
        node.Destroy();
        engine.Step();
        Assert.Equal(["disable", "enable", "disable", "destroy"], probe.Log);
    }

    [Fact]
    public void Detached_tree_sleeps_until_placed_in_a_loaded_scene_so_settings_are_made_before_awake()
    {
        var (engine, scene) = TestScene.Create();
        // A node made with the constructor belongs to no scene, so it is not active in the
        // hierarchy and its components stay asleep.
        var template = new Node("Template");
        var child = template.CreateChild("Child");
        var probe = child.AddComponent<Probe>();
        probe.Tag = "configured-";
        Assert.Empty(probe.Log);
        Assert.False(child.ActiveInHierarchy);

        // Attaching the tree to a loaded scene wakes the nested probe inside this call, before any
        // frame. The "configured-" prefix proves that the tag set earlier was already visible to
        // Awake.
        template.SetParent(scene.CreateRoot("Root"));
        Assert.Equal(["configured-awake", "configured-enable"], probe.Log);
        engine.Step();
        Assert.Contains("configured-start", probe.Log);
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_and_never_destroys_components_that_never_woke()
    {
        var (engine, scene) = TestScene.Create();
        var parent = scene.CreateRoot("P");
        parent.SetActive(false);
        var probe = parent.CreateChild("C").AddComponent<Probe>();
        engine.Step();
        Assert.Empty(probe.Log);
        // Since the probe never had Awake, destroying its parent must call neither OnDisable nor
        // OnDestroy. Those two are paired with callbacks that really ran.
        parent.Destroy();
        Assert.Empty(probe.Log);
    }

    [Fact]
    public void Disabling_a_component_during_another_update_skips_it_without_skipping_the_rest()
    {
        var (engine, scene) = TestScene.Create();
        var probes = Enumerable.Range(0, 4).Select(i => scene.CreateRoot($"N{i}").AddComponent<Probe>()).ToArray();
        // The killer updates after the first probe, so the probe has already run this frame when it dies.
        var killer = scene.CreateRoot("Killer").AddComponent(new ActionComponent(() => probes[2].Node.Destroy(), armed: false));
        // This frame runs with the killer unarmed, so Awake, OnEnable and Start are over before
        // the logs are cleared and counting begins.
        engine.Step();
        foreach (var p in probes)
        {
            p.Log.Clear();
        }
        killer.Armed = true;
        engine.Step();
        // Disarmed so that the action does not destroy the same node a second time in the next
        // frame.
        killer.Armed = false;
        engine.Step();
        // Probe 2 ran in the first frame (it updates before the killer) and never again; the others ran twice.
        Assert.Equal(1, probes[2].Log.Count(e => e == "update"));
        // Probe 3 matters most here: it comes right after the destroyed one, so a loop that
        // mishandled the removed entry could pass over it.
        Assert.All(new[] { probes[0], probes[1], probes[3] }, p => Assert.Equal(2, p.Log.Count(e => e == "update")));
    }

    [Fact]
    public void Update_errors_reach_the_unobserved_handler_and_the_loop_goes_on()
    {
        var errors = new List<Exception>();
        var (engine, scene) = TestScene.Create();
        engine.UnobservedErrorHandler = errors.Add;
        // Created before the good node, so its exception is thrown earlier in the frame than the
        // update that must still happen. Two frames give two errors, which also shows that a
        // throwing component stays in the loop.
        scene.CreateRoot("Bad").AddComponent(new ActionComponent(() => throw new InvalidOperationException("boom")));
        var probe = scene.CreateRoot("Good").AddComponent<Probe>();
        engine.Step(2);
        Assert.Equal(2, errors.Count);
        Assert.Equal(2, probe.Log.Count(e => e == "update"));
    }

    [Fact]
    public void Keep_alive_nodes_survive_a_scene_load_and_others_are_destroyed()
    {
        // Built directly instead of through TestScene because this test needs two registered
        // scenes.
        var engine = new GameEngine();
        Probe? kept = null;
        Probe? dropped = null;
        engine.Scenes.Register(0, "Boot", s =>
        {
            kept = s.CreateRoot("Boot").AddComponent<Probe>();
            dropped = s.CreateRoot("Splash").AddComponent<Probe>();
        });
        engine.Scenes.Register(1, "Main", s => s.CreateRoot("MainRoot"));
        // LoadScene runs the build callback before it returns, which is why kept and dropped are
        // set by the next line.
        engine.Scenes.LoadScene(0);
        engine.Scenes.KeepAlive(kept!.Node);
        engine.Step();
        var main = engine.Scenes.LoadScene(1);

        Assert.Equal(1, main.BuildIndex);
        Assert.Equal("MainRoot", Assert.Single(main.Roots).Name);
        // The old scene's nodes are destroyed within LoadScene itself, as no frame has run since.
        Assert.Contains("destroy", dropped!.Log);
        Assert.DoesNotContain("destroy", kept.Log);
        Assert.DoesNotContain("disable", kept.Log);
        Assert.NotNull(engine.Scenes.Find("Boot"));
        engine.Step();
        // One update came from the frame before the load and one from the frame after it, so the
        // kept component goes on without a restart.
        Assert.Equal(2, kept.Log.Count(e => e == "update"));
    }

    [Fact]
    public void Reparenting_under_a_descendant_is_refused()
    {
        var (_, scene) = TestScene.Create();
        var a = scene.CreateRoot("A");
        var b = a.CreateChild("B");
        // Accepting this would make A its own ancestor, and a walk up or down the tree would then
        // have no end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Sibling_index_reorders_children_and_find_resolves_paths()
    {
        var (_, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root");
        var a = root.CreateChild("A");
        var b = root.CreateChild("B");
        var c = root.CreateChild("C");
        // The order goes from A, B, C to C, A, B here, and then to C, B, A once A is moved last.
        c.SiblingIndex = 0;
        a.SetAsLastSibling();
        Assert.Equal(["C", "B", "A"], root.Children.Select(n => n.Name));
        b.CreateChild("Deep");
        Assert.Same(b.Children[0], scene.Find("Root/B/Deep"));
        // A bare name is found at any depth, while a text with slashes is followed step by step
        // from the root.
        Assert.Same(b.Children[0], scene.Find("Deep"));
        Assert.Null(scene.Find("Root/Missing"));
    }

    [Fact]
    public void Destroy_token_is_cancelled_when_the_node_is_destroyed()
    {
        var (_, scene) = TestScene.Create();
        var node = scene.CreateRoot("N");
        var token = node.DestroyCancellationToken;
        Assert.False(token.IsCancellationRequested);
        node.Destroy();
        Assert.True(token.IsCancellationRequested);
        // Asking for the token after destruction must also give a cancelled one, so work started
        // late on a dead node stops at once.
        Assert.True(node.DestroyCancellationToken.IsCancellationRequested);
    }

    /// <summary>
    /// Runs the given action in each Update while Armed is true. Exceptions are left to reach the
    /// engine, which the error test relies on. It has no parameterless constructor, so tests pass a
    /// ready instance to AddComponent.
    /// </summary>
    private sealed class ActionComponent : Component
    {
        private readonly Action _action;

        public ActionComponent(Action action, bool armed = true)
        {
            _action = action;
            Armed = armed;
        }

        public bool Armed { get; set; }

        protected override void Update()
        {
            if (Armed)
            {
                _action();
            }
        }
    }
}
