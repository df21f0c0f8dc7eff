using Velmo.Engine.Assets;

namespace Velmo.Common;

/// <summary>The engine's asset leases (and other handles) a view or module holds for its lifetime; disposing the set releases them all.</summary>
public sealed class HandleSet : IDisposable
{
    private readonly List<IDisposable> _handles = [];

    /// <summary>Keeps the lease and gives its asset (null when the load failed).</summary>
    public T? Keep<T>(AssetLease<T> lease)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(lease);
        _handles.Add(lease);
        return lease.Value;
    }

    /// <summary>Keeps any other handle until the set is disposed.</summary>
    public void Add(IDisposable handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        _handles.Add(handle);
    }

    /// <summary>Keeps several handles until the set is disposed.</summary>
    public void AddRange(IEnumerable<IDisposable> handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        foreach (var handle in handles)
        {
            Add(handle);
        }
    }

    public void Dispose()
    {
        foreach (var handle in _handles)
        {
            handle.Dispose();
        }
        _handles.Clear();
    }
}
