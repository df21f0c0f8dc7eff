namespace Velmo.Common;

/// <summary>
/// Reusable objects: <see cref="Get"/> takes an idle one or creates a new one, <see cref="Release"/> gives it back.
/// Releasing an object that is already idle is an error; beyond <see cref="MaxSize"/> idle objects a released
/// one is dropped instead of kept.
/// </summary>
public sealed class ObjectPool<T>
    where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDrop;
    private readonly Stack<T> _idle;
    private readonly HashSet<T> _idleSet = new(ReferenceEqualityComparer.Instance);

    /// <param name="create">Makes a new object, in its idle state.</param>
    /// <param name="onGet">Runs on each object taken.</param>
    /// <param name="onRelease">Runs on each object given back.</param>
    /// <param name="onDrop">Runs on an object given back while the pool is full.</param>
    /// <param name="initialSize">Objects created at once.</param>
    /// <param name="maxSize">Most idle objects kept.</param>
    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDrop = null, int initialSize = 0, int maxSize = 10_000)
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfNegative(initialSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDrop = onDrop;
        MaxSize = maxSize;
        initialSize = Math.Min(initialSize, maxSize);
        _idle = new Stack<T>(initialSize);
        for (var i = 0; i < initialSize; i++)
        {
            Keep(Create());
        }
    }

    public int MaxSize { get; }

    /// <summary>Objects made by the pool and not dropped.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _idle.Count;

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T item;
        if (_idle.Count > 0)
        {
            item = _idle.Pop();
            _idleSet.Remove(item);
        }
        else
        {
            item = Create();
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_idleSet.Contains(item))
        {
            throw new InvalidOperationException("an object was given back to its pool twice");
        }
        _onRelease?.Invoke(item);
        if (_idle.Count < MaxSize)
        {
            Keep(item);
            return;
        }
        CountAll--;
        _onDrop?.Invoke(item);
    }

    private T Create()
    {
        var item = _create() ?? throw new InvalidOperationException("the pool's factory made no object");
        CountAll++;
        return item;
    }

    private void Keep(T item)
    {
        _idle.Push(item);
        _idleSet.Add(item);
    }
}
