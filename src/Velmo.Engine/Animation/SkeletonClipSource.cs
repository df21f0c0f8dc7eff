using Velmo.Engine.Assets;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Views;

namespace Velmo.Engine.Animation;

/// <summary>
/// Adds a clip of frames, shown evenly over its duration, to a <see cref="SkeletonAnimation"/> (the one on its node
/// unless set). The frames are picture keys, loaded when the clip is about to play (<see cref="LoadFramesAsync"/>) and
/// let go of when it is over (<see cref="ReleaseFrames"/>): a clip shown now and then holds no pictures meanwhile.
/// Until its frames are loaded the clip draws nothing.
/// </summary>
public sealed class SkeletonClipSource : Component
{
    [Setting]
    internal SkeletonAnimation? _target;
    [Setting]
    internal string _name = string.Empty;
    [Setting]
    internal float _duration = 1f;

    /// <summary>The frames' picture keys, in order.</summary>
    [Setting]
    internal List<string> _frames = [];

    /// <summary>The clip's frames as loaded; the clip holds this list, so it shows what is loaded.</summary>
    private readonly List<Sprite> _loaded = [];
    private readonly List<AssetLease<Sprite>> _handles = [];
    private Task? _loading;

    /// <summary>Counts releases, so a load that a release overtook lets its pictures go instead of keeping them.</summary>
    private int _generation;

    /// <summary>The clip's name on its animation.</summary>
    public string ClipName => _name;

    /// <summary>The frames' picture keys that name no picture, as (index, key).</summary>
    public IEnumerable<(int Index, string Key)> MissingFrames() =>
        _frames.Select((key, index) => (index, key)).Where(frame => !Engine.Assets.HasPicture(frame.key));

    /// <summary>Whether every frame is loaded.</summary>
    public bool IsLoaded => _frames.Count > 0 && _loaded.Count == _frames.Count;

    protected override void Awake()
    {
        var animation = _target ?? Node.GetComponent<SkeletonAnimation>() ?? throw new InvalidOperationException($"SkeletonClipSource on '{Node.Path}' needs a SkeletonAnimation on the same node");
        // The content check reports these by layout file; at run time the clip plays the frames that are there.
        foreach (var (_, key) in MissingFrames())
        {
            PlatformLog.Error($"SkeletonClipSource on '{Node.Path}': no picture '{key}'");
        }
        if (animation.FindClip(_name) is null)
        {
            animation.AddClip(new SkeletonClip(_name, _duration, _loaded));
        }
    }

    /// <summary>Loads the frames (once; a second call shares the first load). A frame that fails to load is left out, with a warning.</summary>
    public Task LoadFramesAsync(CancellationToken cancellationToken = default) => _loading ??= LoadAsync(cancellationToken);

    private async Task LoadAsync(CancellationToken cancellationToken)
    {
        var generation = _generation;
        var loads = _frames.Select(key => Engine.Assets.LoadAsync<Sprite>(key, cancellationToken)).ToList();
        try
        {
            await Task.WhenAll(loads);
        }
        catch (OperationCanceledException)
        {
            // Whatever did load is let go; a later call loads again.
            foreach (var load in loads.Where(l => l.IsCompletedSuccessfully))
            {
                load.Result.Dispose();
            }
            if (generation == _generation)
            {
                _loading = null;
            }
            throw;
        }
        var handles = loads.ConvertAll(l => l.Result);
        if (generation != _generation || IsDestroyed)
        {
            foreach (var handle in handles)
            {
                handle.Dispose();
            }
            return;
        }
        foreach (var handle in handles)
        {
            if (handle.Value is { } sprite)
            {
                _loaded.Add(sprite);
                _handles.Add(handle);
            }
            else
            {
                PlatformLog.Warning($"SkeletonClipSource on '{Node.Path}': the frame '{handle.Key}' did not load");
                handle.Dispose();
            }
        }
    }

    /// <summary>Lets the frames go (the clip then draws nothing until loaded again).</summary>
    public void ReleaseFrames()
    {
        _generation++;
        _loading = null;
        _loaded.Clear();
        foreach (var handle in _handles)
        {
            handle.Dispose();
        }
        _handles.Clear();
    }

    protected override void OnDestroy() => ReleaseFrames();
}
