using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Views;

namespace Velmo.Refill;

/// <summary>
/// Plays gained resources flying to their counters: keeps the latest container and the latest active source of
/// each kind and a pool of icons under the container node it is given.
/// </summary>
public sealed class RefillModule : Component, IRefillModule
{
    /// <summary>Most idle icons the pool keeps.</summary>
    public const int MAX_POOL_CAPACITY = 10_000;

    /// <summary>Icons the pool starts with.</summary>
    [Setting]
    internal int _maxPoolSize;
    [Setting]
    internal ViewTemplate? _refillResourceTemplate;

    internal ObjectPool<Node>? _resourceObjects;
    internal readonly Dictionary<RefillResource, RefillContainer> _containers = [];
    internal readonly Dictionary<RefillResource, RefillSource> _sources = [];
    internal Node? _container;

    // The refill sources and containers that register with the manager, listened to from the first Init on.
    private readonly Subscriptions _listening = new();

    public Task Init(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var template = _refillResourceTemplate ?? throw new InvalidOperationException("the refill module has no icon template (_refillResourceTemplate)");
        _container = container;
        _resourceObjects = new ObjectPool<Node>(
            () => CreateIcon(template, container),
            onRelease: static icon => icon.SetActive(false),
            onDrop: static icon => icon.Destroy(),
            initialSize: Math.Max(0, _maxPoolSize),
            maxSize: MAX_POOL_CAPACITY);
        if (!_listening.Any)
        {
            _listening.Add(() => RefillManager.OnContainerRegistration += OnContainerRegistration, () => RefillManager.OnContainerRegistration -= OnContainerRegistration);
            _listening.Add(() => RefillManager.OnSourceRegistration += OnSourceRegistration, () => RefillManager.OnSourceRegistration -= OnSourceRegistration);
            _listening.Add(() => RefillManager.OnSourceUnregistration += OnSourceUnregistration, () => RefillManager.OnSourceUnregistration -= OnSourceUnregistration);
        }
        RefillManager.SetModuleInited(true);
        return Task.CompletedTask;
    }

    // Built detached and hidden, so its components wake only when the icon is first shown.
    private static Node CreateIcon(ViewTemplate template, Node container)
    {
        var icon = template.Instantiate(null);
        icon.SetActive(false);
        icon.SetParent(container);
        return icon;
    }

    public void ResourceCountChanged(RefillResource resource, int count)
    {
        if (count < 0 || _resourceObjects is null || !_containers.TryGetValue(resource, out var container))
        {
            return;
        }
        if (container.IsDestroyed)
        {
            _containers.Remove(resource);
            return;
        }
        var source = _sources.TryGetValue(resource, out var registered) && !registered.IsDestroyed && registered.Node.ActiveInHierarchy
            ? registered
            : null;
        container.PlayRefillAnimation(source, _resourceObjects, count);
    }

    private void OnContainerRegistration(RefillContainer container) => _containers[container.Resource] = container;

    private void OnSourceRegistration(RefillSource source) => _sources[source.Resource] = source;

    // Only the entry that is this very source goes, under whatever kind it was registered (a tile may have
    // changed its kind since).
    private void OnSourceUnregistration(RefillSource source)
    {
        foreach (var (resource, registered) in _sources)
        {
            if (ReferenceEquals(registered, source))
            {
                _sources.Remove(resource);
                return;
            }
        }
    }

    public void Dispose()
    {
        RefillManager.SetModuleInited(false);
        _listening.Dispose();
        _containers.Clear();
    }

    protected override void OnDestroy() => Dispose();
}
