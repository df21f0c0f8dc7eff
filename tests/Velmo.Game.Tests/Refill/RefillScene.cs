using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Assets;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI;
using Velmo.Refill;

namespace Velmo.Game.Tests.Refill;

/// <summary>
/// A headless scene with counters (containers) for hits, coins and energy at the top, an energy tile (source) at
/// the bottom and the refill module, which is initialised only when the test says so.
/// </summary>
internal sealed class RefillScene : IDisposable
{
    public const int COUNT = 10;
    public const int INITIAL_POOL = 3;
    public const float DURATION = 0.5f;
    public const float TIMEOUT = 0.1f;

    /// <summary>An icon as the game's template makes it: one image that never takes the pointer.</summary>
    private static readonly ViewTemplate IconTemplate = new("Test/RefillIcon", () =>
    {
        var icon = new Node("RefillIcon");
        icon.AddComponent<Image>().RaycastTarget = false;
        return icon;
    });

    public RefillScene(bool init = true)
    {
        RefillManager.Reset();
        Host = new HeadlessHost();
        Host.Engine.Scenes.Register(0, "Refill", scene =>
        {
            var root = scene.CreateRoot("Root");
            root.Transform.Stretch();
            Popups = root.CreateChild("Popups");
            Popups.Transform.Stretch();
            Module = root.CreateChild("RefillModule").AddComponent<RefillModule>();
            Module._maxPoolSize = INITIAL_POOL;
            Module._refillResourceTemplate = IconTemplate;
            var x = -300f;
            foreach (var kind in (RefillResource[])[RefillResource.Standart, RefillResource.Coins, RefillResource.Energy])
            {
                Containers[kind] = CreateContainer(root, kind, new Vector2(x, 800));
                x += 300f;
            }
            var tile = root.CreateChild("EnergyTile");
            tile.Transform.AnchoredPosition = new Vector2(200, -600);
            Tile = tile.AddComponent<RefillSource>();
            Tile.Resource = RefillResource.Energy;
        });
        Host.Engine.Scenes.LoadScene(0);
        Host.Step();
        if (init)
        {
            Init();
        }
    }

    public HeadlessHost Host { get; }

    public Node Popups { get; private set; } = null!;

    public RefillModule Module { get; private set; } = null!;

    public Dictionary<RefillResource, RefillContainer> Containers { get; } = [];

    public RefillSource Tile { get; private set; } = null!;

    public ObjectPool<Node> Pool => Module._resourceObjects!;

    /// <summary>Every icon under the popups node that is shown now.</summary>
    public List<Node> ShownIcons => Popups.Children.Where(c => c.ActiveSelf).ToList();

    public void Init()
    {
        Host.Run(() => Module.Init(Popups));
        // Containers enabled before the module check for it frame by frame.
        Host.Step();
    }

    public void Play(RefillResource resource, int count) => Module.ResourceCountChanged(resource, count);

    /// <summary>Steps frames until every icon is back in the pool and the pulses are over.</summary>
    public void RunToEnd()
    {
        Host.RunUntil(() => Pool.CountActive == 0, maxFrames: 600);
        Host.Advance(DURATION + (2 * Host.FrameStep));
    }

    private static RefillContainer CreateContainer(Node root, RefillResource kind, Vector2 position)
    {
        var node = root.CreateChild(kind + "Counter");
        node.Transform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(80, 60));
        node.AddComponent<Image>().Color = Color.FromHex("#FFD040");
        var container = node.AddComponent<RefillContainer>();
        container.Resource = kind;
        container._refillResourceCount = COUNT;
        container._animationDuration = DURATION;
        container._timeout = TIMEOUT;
        container._xAnimationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        container._yAnimationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        container._iconSizeCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        return container;
    }

    public void Dispose()
    {
        Host.Dispose();
        RefillManager.Reset();
    }
}
