using Velmo.Engine.Diagnostics;

namespace Velmo.Engine.Assets;

/// <summary>
/// Loads assets by key, asynchronously, with reference-counted handles. A key names a file under the content root
/// without its extension ("ui/button_pink" is <c>ui/button_pink.png</c> for a texture or sprite); what is loaded
/// depends on the requested type: <see cref="Rendering.Texture"/> and <see cref="Rendering.Sprite"/> (PNG, with an
/// optional <c>.slice.json</c> border), <see cref="Audio.AudioClip"/> (WAV or OGG), <see cref="Rendering.Font"/>
/// (TTF or OTF), <c>byte[]</c> and <c>string</c> (the file named by the key, extension included),
/// <see cref="ViewTemplate"/> (registered factories only), and any other class as a JSON data asset
/// (<c>key.json</c>). Assets registered in memory take precedence over files.
/// <para>
/// Files are read and decoded off the logic thread; results are delivered in a later update phase of the frame
/// loop, never synchronously (except for an asset that is already loaded). A failed load never throws: it gives an
/// empty handle and logs a warning. Call the database from the logic thread.
/// </para>
/// </summary>
public sealed class AssetDatabase
{
    private readonly GameEngine _engine;
    private readonly Dictionary<(Type Type, string Key), AssetEntry> _entries = [];
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly AssetFileLoader _files;

    public AssetDatabase(GameEngine engine, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(contentRoot);
        _engine = engine;
        ContentRoot = contentRoot;
        _files = new AssetFileLoader(contentRoot);
    }

    /// <summary>The folder keys are relative to.</summary>
    public string ContentRoot { get; }

    /// <summary>
    /// The scale sprites are decoded at from now on: the largest the canvas is drawn at on this machine's displays,
    /// at most 1 (every pixel, the default). A desktop host sets it at start, before the first picture loads.
    /// </summary>
    public float PictureScale
    {
        get => _files.PictureScale;
        set => _files.PictureScale = value > 0f && value < 1f ? value : 1f;
    }

    /// <summary>Number of assets currently loaded or loading.</summary>
    public int LoadedCount => _entries.Count;

    /// <summary>Number of assets whose load is under way (read or decoded, or waiting for its result to be delivered).</summary>
    public int LoadingCount
    {
        get
        {
            var loading = 0;
            foreach (var entry in _entries.Values)
            {
                if (entry.State == AssetEntryState.Loading)
                {
                    loading++;
                }
            }
            return loading;
        }
    }

    /// <summary>Raised on the logic thread when an asset unloads (its last handle was disposed), with its key and value.</summary>
    public event Action<string, object>? Unloaded;

    /// <summary>
    /// Loads the asset of type <typeparamref name="T"/> stored under the key. The same key and type loaded again
    /// shares the instance. The task never fails for a bad asset (the handle is empty); it is cancelled only when
    /// <paramref name="cancellationToken"/> is.
    /// </summary>
    public Task<AssetLease<T>> LoadAsync<T>(string key, CancellationToken cancellationToken = default)
        where T : class
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<AssetLease<T>>(cancellationToken);
        }
        var normalized = AssetFileLoader.NormalizeKey(key);
        if (normalized is null)
        {
            PlatformLog.Warning($"Asset load refused: '{key}' is not a valid asset key");
            var empty = new TaskCompletionSource<AssetLease<T>>();
            _engine.Tasks.Post(() => empty.SetResult(new AssetLease<T>(key ?? string.Empty, null, null, null)));
            return empty.Task;
        }
        var id = (typeof(T), normalized);
        if (_entries.TryGetValue(id, out var entry))
        {
            entry.References++;
            if (entry.State == AssetEntryState.Loaded)
            {
                return Task.FromResult(new AssetLease<T>(normalized, (T)entry.Value!, this, entry));
            }
            return Wait<T>(entry, cancellationToken);
        }
        entry = new AssetEntry(normalized, typeof(T)) { References = 1 };
        _entries[id] = entry;
        var task = Wait<T>(entry, cancellationToken);
        StartLoad<T>(entry);
        return task;
    }

    /// <summary>
    /// Loads the asset now, on the calling (logic) thread, for code that cannot wait, such as a scene build. An asset
    /// already loaded is shared; one still loading in the background is read again here and the background copy is
    /// dropped when it arrives. A bad asset gives an empty handle, as with <see cref="LoadAsync{T}"/>.
    /// </summary>
    public AssetLease<T> LoadNow<T>(string key)
        where T : class
    {
        var normalized = AssetFileLoader.NormalizeKey(key);
        if (normalized is null)
        {
            PlatformLog.Warning($"Asset load refused: '{key}' is not a valid asset key");
            return new AssetLease<T>(key ?? string.Empty, null, null, null);
        }
        var id = (typeof(T), normalized);
        if (_entries.TryGetValue(id, out var entry))
        {
            if (entry.State == AssetEntryState.Loaded)
            {
                entry.References++;
                return new AssetLease<T>(normalized, (T)entry.Value!, this, entry);
            }
        }
        else
        {
            entry = new AssetEntry(normalized, typeof(T));
            _entries[id] = entry;
        }
        object? value = null;
        string? failure = null;
        if (_registered.TryGetValue(normalized, out var registered))
        {
            entry.Registered = true;
            value = registered as T;
            failure = value is null ? $"it is registered as {registered.GetType().Name}, not {typeof(T).Name}" : null;
        }
        else
        {
            try
            {
                value = typeof(T) == typeof(ViewTemplate) ? _engine.Views.LoadTemplateNow(normalized) : _files.Load(typeof(T), normalized);
            }
            catch (Exception ex)
            {
                failure = $"{ex.GetType().Name}: {ex.Message}";
            }
        }
        entry.References++;
        Complete(entry, value, failure);
        return value is T typed && entry.State == AssetEntryState.Loaded
            ? new AssetLease<T>(normalized, typed, this, entry)
            : new AssetLease<T>(normalized, null, null, null);
    }

    /// <summary>Whether a picture can be loaded under the key (registered, or a PNG under the content root), without loading it.</summary>
    public bool HasPicture(string key) =>
        AssetFileLoader.NormalizeKey(key) is { } normalized
        && (_registered.TryGetValue(normalized, out var registered) ? registered is Rendering.Sprite or Rendering.Texture : _files.HasPicture(normalized));

    /// <summary>Registers an in-memory asset under a key; loads of that key (and a matching type) return it.</summary>
    public void RegisterAsset(string key, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var normalized = AssetFileLoader.NormalizeKey(key) ?? throw new ArgumentException($"'{key}' is not a valid asset key", nameof(key));
        _registered[normalized] = asset;
    }

    /// <summary>Removes an in-memory asset; handles already given out keep it until disposed.</summary>
    public bool UnregisterAsset(string key)
    {
        var normalized = AssetFileLoader.NormalizeKey(key);
        return normalized is not null && _registered.Remove(normalized);
    }

    /// <summary>Registers a view template: loading <paramref name="key"/> as <see cref="ViewTemplate"/> gives one that calls <paramref name="build"/>.</summary>
    public void RegisterTemplate(string key, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var normalized = AssetFileLoader.NormalizeKey(key) ?? throw new ArgumentException($"'{key}' is not a valid asset key", nameof(key));
        _registered[normalized] = new ViewTemplate(normalized, build);
    }

    /// <summary>How many handles and waiting loads hold the asset of this type and key (0 when not loaded).</summary>
    public int GetReferenceCount<T>(string key)
        where T : class
    {
        var normalized = AssetFileLoader.NormalizeKey(key);
        return normalized is not null && _entries.TryGetValue((typeof(T), normalized), out var e) ? e.References : 0;
    }

    /// <summary>Whether the asset of this type and key is loaded now.</summary>
    public bool IsLoaded<T>(string key)
        where T : class
    {
        var normalized = AssetFileLoader.NormalizeKey(key);
        return normalized is not null && _entries.TryGetValue((typeof(T), normalized), out var e) && e.State == AssetEntryState.Loaded;
    }

    /// <summary>Unloads everything (the engine is shutting down). Handles still held become harmless.</summary>
    public void UnloadAll()
    {
        var entries = new List<AssetEntry>(_entries.Values);
        _entries.Clear();
        foreach (var e in entries)
        {
            if (e.State == AssetEntryState.Loaded)
            {
                Unload(e);
            }
            e.State = AssetEntryState.Unloaded;
        }
    }

    private Task<AssetLease<T>> Wait<T>(AssetEntry entry, CancellationToken cancellationToken)
        where T : class
    {
        var tcs = new TaskCompletionSource<AssetLease<T>>();
        var done = false;
        CancellationTokenRegistration registration = default;
        entry.Waiters.Add(value =>
        {
            if (done)
            {
                return;
            }
            done = true;
            registration.Dispose();
            if (cancellationToken.IsCancellationRequested)
            {
                // Cancelled before the result was delivered (its cancellation may still be on its way to the frame
                // loop): the caller gave the asset up, so it gets the cancellation whichever arrived first.
                if (entry.State != AssetEntryState.Unloaded)
                {
                    Release(entry);
                }
                tcs.TrySetCanceled(cancellationToken);
                return;
            }
            if (value is T typed)
            {
                tcs.TrySetResult(new AssetLease<T>(entry.Key, typed, this, entry));
            }
            else
            {
                tcs.TrySetResult(new AssetLease<T>(entry.Key, null, null, null));
            }
        });
        if (cancellationToken.CanBeCanceled)
        {
            registration = cancellationToken.Register(() => _engine.Tasks.Post(() =>
            {
                if (done)
                {
                    return;
                }
                done = true;
                if (entry.State != AssetEntryState.Unloaded)
                {
                    Release(entry);
                }
                tcs.TrySetCanceled(cancellationToken);
            }));
        }
        return tcs.Task;
    }

    private void StartLoad<T>(AssetEntry entry)
        where T : class
    {
        if (_registered.TryGetValue(entry.Key, out var registered))
        {
            entry.Registered = true;
            var value = registered as T;
            var reason = value is null ? $"it is registered as {registered.GetType().Name}, not {typeof(T).Name}" : null;
            _engine.Tasks.Post(() => Complete(entry, value, reason));
            return;
        }
        if (typeof(T) == typeof(ViewTemplate))
        {
            _engine.Views.LoadTemplateAsync(entry.Key, (template, failure) => Complete(entry, template, failure));
            return;
        }
        var files = _files;
        Task.Run(() => files.Load(typeof(T), entry.Key)).ContinueWith(
            t =>
            {
                var error = t.Exception?.InnerException;
                var value = t.IsCompletedSuccessfully ? t.Result : null;
                _engine.Tasks.Post(() => Complete(entry, value, error is null ? null : $"{error.GetType().Name}: {error.Message}"));
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Complete(AssetEntry entry, object? value, string? failure)
    {
        if (entry.State == AssetEntryState.Loaded)
        {
            // A synchronous load finished it first; this later copy is not needed.
            if (!ReferenceEquals(value, entry.Value) && !entry.Registered)
            {
                (value as IDisposable)?.Dispose();
            }
            return;
        }
        if (entry.State == AssetEntryState.Unloaded)
        {
            // The database was cleared while the load ran.
            (value as IDisposable)?.Dispose();
            FinishWaiters(entry, null);
            return;
        }
        if (value is null)
        {
            PlatformLog.Warning($"Asset '{entry.Key}' ({entry.Type.Name}) failed to load: {failure ?? "no data"}");
            Forget(entry);
            FinishWaiters(entry, null);
            return;
        }
        entry.Value = value;
        entry.State = AssetEntryState.Loaded;
        FinishWaiters(entry, value);
        if (entry.References == 0)
        {
            // Every load was cancelled meanwhile.
            Forget(entry);
            Unload(entry);
        }
    }

    private static void FinishWaiters(AssetEntry entry, object? value)
    {
        if (entry.Waiters.Count == 0)
        {
            return;
        }
        var waiters = entry.Waiters.ToArray();
        entry.Waiters.Clear();
        foreach (var w in waiters)
        {
            w(value);
        }
    }

    /// <summary>Drops one reference; the last one unloads the asset.</summary>
    internal void Release(AssetEntry entry)
    {
        if (entry.References <= 0 || entry.State == AssetEntryState.Unloaded)
        {
            return;
        }
        entry.References--;
        if (entry.References > 0 || entry.State != AssetEntryState.Loaded)
        {
            return;
        }
        Forget(entry);
        Unload(entry);
    }

    private void Forget(AssetEntry entry)
    {
        var id = (entry.Type, entry.Key);
        if (_entries.TryGetValue(id, out var current) && ReferenceEquals(current, entry))
        {
            _entries.Remove(id);
        }
        if (entry.State != AssetEntryState.Loaded)
        {
            entry.State = AssetEntryState.Unloaded;
        }
    }

    private void Unload(AssetEntry entry)
    {
        var value = entry.Value;
        entry.Value = null;
        entry.State = AssetEntryState.Unloaded;
        if (value is null)
        {
            return;
        }
        try
        {
            Unloaded?.Invoke(entry.Key, value);
        }
        catch (Exception ex)
        {
            _engine.ReportUnobserved(ex);
        }
        if (!entry.Registered)
        {
            (value as IDisposable)?.Dispose();
        }
    }
}
