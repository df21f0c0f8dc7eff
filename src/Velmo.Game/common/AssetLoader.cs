using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;

namespace Velmo.Common;

/// <summary>
/// Loads packed assets by key through the engine's asset database of the frame loop that calls it. A failed
/// load does not fail the task: the handle comes back without a value.
/// </summary>
public static class AssetLoader
{
    public static Task<IHandle<TValue>> GetAsync<TValue>(string path, CancellationToken cancellationToken = default)
        where TValue : class => GetAsync<TValue>(CurrentAssets(), path, cancellationToken);

    public static Task<IHandle<TValue>> GetAsync<TValue>(AssetReference assetReference, CancellationToken cancellationToken = default)
        where TValue : class => GetAsync<TValue>(CurrentAssets(), assetReference.Key, cancellationToken);

    /// <summary>The same through a given database, for code that runs off the frame loop's context.</summary>
    public static async Task<IHandle<TValue>> GetAsync<TValue>(AssetDatabase assets, string path, CancellationToken cancellationToken = default)
        where TValue : class
    {
        ArgumentNullException.ThrowIfNull(assets);
        var operation = assets.LoadAsync<TValue>(path, cancellationToken);
        try
        {
            await operation;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Not ours to report: the handle reads as empty.
        }
        cancellationToken.ThrowIfCancellationRequested();
        return new AssetHandle<TValue>(operation);
    }

    private static AssetDatabase CurrentAssets() =>
        (SynchronizationContext.Current as FrameSynchronizationContext)?.Engine.Assets
        ?? throw new InvalidOperationException("assets load on the frame loop's thread");
}
