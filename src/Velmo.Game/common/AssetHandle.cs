using Velmo.Engine.Assets;

namespace Velmo.Common;

/// <summary>
/// One load of the engine's asset database. The asset is there only when the load exists, has finished and
/// succeeded; disposing gives the reference back (the database unloads the asset with its last reference).
/// </summary>
public sealed class AssetHandle<T> : IHandle<T>
    where T : class
{
    private readonly Task<AssetLease<T>>? _operation;
    private bool _disposed;

    public AssetHandle(Task<AssetLease<T>>? operation) => _operation = operation;

    /// <summary>Whether there is a load behind this handle at all.</summary>
    public bool IsValid => _operation is not null;

    public T? Value => !_disposed && _operation is { IsCompletedSuccessfully: true } operation ? operation.Result.Value : null;

    public void Dispose()
    {
        if (_operation is null || _disposed)
        {
            return;
        }
        _disposed = true;
        if (_operation.IsCompletedSuccessfully)
        {
            _operation.Result.Dispose();
        }
        else if (!_operation.IsCompleted)
        {
            // Still loading: give the reference back once it arrives.
            _operation.ContinueWith(
                static t => t.Result.Dispose(),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
    }
}
