using System.Collections.Concurrent;
using System.Reflection;
using Velmo.Engine.Tasks;

namespace Velmo.Engine;

/// <summary>
/// A behaviour attached to a node. Lifecycle: <see cref="Awake"/> once when the node first becomes active in a
/// loaded scene, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is enabled and active or not,
/// <see cref="Start"/> once before its first update, <see cref="Update"/> and <see cref="LateUpdate"/> each
/// frame while enabled, <see cref="OnDestroy"/> when the node is destroyed (only if it had woken).
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> OverrideCache = new();

    private bool _enabled = true;

    internal Node? AttachedNode { get; set; }

    internal bool Awoken { get; private set; }

    internal bool EnabledCalled { get; private set; }

    internal bool Started { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal GameEngine? RegisteredEngine { get; set; }

    /// <summary>The node this component is attached to.</summary>
    public Node Node => AttachedNode ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public RectTransform Transform => Node.Transform;

    /// <summary>The engine running this component's scene.</summary>
    public GameEngine Engine => Node.Engine ?? RegisteredEngine ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a scene");

    /// <summary>Frame-loop awaitables of the engine.</summary>
    public FrameScheduler Tasks => Engine.Tasks;

    /// <summary>Cancelled when the node is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => Node.DestroyCancellationToken;

    /// <summary>Whether the component runs while its node is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (AttachedNode is { ActiveInHierarchy: true })
            {
                if (value)
                {
                    DoEnable();
                }
                else
                {
                    DoDisable();
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && AttachedNode is { ActiveInHierarchy: true };

    public bool IsDestroyed => AttachedNode is null || AttachedNode.IsDestroyed;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called after a child of the node was added, removed, reordered, activated or deactivated.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Removes this component from its node (it is disabled and destroyed).</summary>
    public void Remove()
    {
        AttachedNode?.RemoveComponent(this);
    }

    internal void OnChildrenChangedInternal() => OnChildrenChanged();

    internal void OnNodeActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            RegisteredEngine = AttachedNode!.Engine;
            Awake();
            if (!AttachedNode.ActiveInHierarchy)
            {
                // Awake deactivated its own node.
                return;
            }
        }
        if (_enabled)
        {
            DoEnable();
        }
    }

    internal void OnNodeDeactivated()
    {
        if (EnabledCalled)
        {
            DoDisable();
        }
    }

    internal void OnNodeDestroyed()
    {
        if (EnabledCalled)
        {
            DoDisable();
        }
        if (Awoken)
        {
            OnDestroy();
        }
        else
        {
            OnDestroyedBeforeAwake();
        }
    }

    /// <summary>Called instead of <see cref="OnDestroy"/> for a component destroyed before it woke (for what it holds from its creation).</summary>
    internal virtual void OnDestroyedBeforeAwake()
    {
    }

    internal void OnRemoved()
    {
        OnNodeDestroyed();
        AttachedNode = null;
    }

    private void DoEnable()
    {
        if (EnabledCalled)
        {
            return;
        }
        EnabledCalled = true;
        var engine = RegisteredEngine ?? AttachedNode!.Engine;
        RegisteredEngine = engine;
        var overrides = OverrideCache.GetOrAdd(GetType(), FindOverrides);
        engine?.Loop.Register(this, !Started, overrides.Update, overrides.LateUpdate);
        OnEnable();
    }

    private void DoDisable()
    {
        if (!EnabledCalled)
        {
            return;
        }
        EnabledCalled = false;
        RegisteredEngine?.Loop.Unregister(this);
        OnDisable();
    }

    internal void InvokeStart()
    {
        Started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    private static (bool, bool) FindOverrides(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var update = type.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var late = type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (update, late);
    }
}
