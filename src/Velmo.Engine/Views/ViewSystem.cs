using System.Diagnostics;
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI.Layout;

namespace Velmo.Engine.Views;

/// <summary>
/// Views as content: reads the theme and the layout files under the content root (<c>layouts/KEY.layout.json</c>),
/// makes view templates of them with every picture and font they need loaded, and, with
/// <see cref="LiveReload"/> on, rebuilds the trees on screen in place when a layout or the theme changes on disk.
/// </summary>
public sealed class ViewSystem : EngineSystem
{
    /// <summary>Where layout files live under the content root.</summary>
    public const string LayoutFolder = "layouts";

    /// <summary>The ending of a layout file's name.</summary>
    public const string LayoutExtension = ".layout.json";

    private static readonly TimeSpan ReloadSettle = TimeSpan.FromMilliseconds(120);

    private readonly List<LayoutInstance> _instances = [];
    private readonly Dictionary<string, WeakReference<ViewTemplate>> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingNow = new(StringComparer.Ordinal);
    private Theme? _theme;
    private FileSystemWatcher? _watcher;
    private long _changedAt;
    private volatile bool _changed;

    public ViewSystem(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>The component types layouts may name; a game registers its assembly here.</summary>
    public ComponentTypes Components { get; } = new();

    /// <summary>The theme, read from <see cref="Theme.DefaultKey"/> on first use.</summary>
    public Theme Theme => _theme ??= ReadTheme();

    /// <summary>How many live reloads have been applied.</summary>
    public int ReloadCount { get; private set; }

    /// <summary>Layout trees alive in loaded scenes.</summary>
    public IReadOnlyList<LayoutInstance> Instances => _instances;

    /// <summary>The path of a layout's file relative to the content root.</summary>
    public static string LayoutFile(string key) => $"{LayoutFolder}/{key}{LayoutExtension}";

    /// <summary>The keys of every layout file under a content folder, in ordinal order; none when it has no layouts.</summary>
    public static IReadOnlyList<string> LayoutKeys(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, LayoutFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }
        return [.. Directory.EnumerateFiles(folder, "*" + LayoutExtension, SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(folder, path).Replace('\\', '/')[..^LayoutExtension.Length])
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>Watches the layout files and the theme, and rebuilds what is on screen when one changes (a designer's loop).</summary>
    public bool LiveReload
    {
        get => _watcher is not null;
        set
        {
            if (value == LiveReload)
            {
                return;
            }
            if (!value)
            {
                _watcher!.Dispose();
                _watcher = null;
                return;
            }
            var root = Engine.Assets.ContentRoot;
            _watcher = new FileSystemWatcher(root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            FileSystemEventHandler changed = (_, e) =>
            {
                if (e.FullPath.EndsWith(LayoutExtension, StringComparison.Ordinal) || e.FullPath.EndsWith("theme.json", StringComparison.Ordinal))
                {
                    Interlocked.Exchange(ref _changedAt, Stopwatch.GetTimestamp());
                    _changed = true;
                }
            };
            _watcher.Changed += changed;
            _watcher.Created += changed;
            _watcher.Renamed += (s, e) => changed(s, e);
            _watcher.EnableRaisingEvents = true;
        }
    }

    /// <summary>Reads a layout file now (on the calling thread); throws a <see cref="LayoutException"/> naming every problem.</summary>
    public LayoutDocument ReadLayout(string key)
    {
        var file = LayoutFile(key);
        var path = Path.Combine(Engine.Assets.ContentRoot, file);
        if (!File.Exists(path))
        {
            throw new LayoutException($"{file}: no such layout file (template '{key}')");
        }
        return new LayoutReader(Components, Theme).Read(key, File.ReadAllText(path), file);
    }

    /// <summary>Reads the theme file anew.</summary>
    public Theme ReadTheme()
    {
        var path = Path.Combine(Engine.Assets.ContentRoot, Theme.DefaultKey);
        if (!File.Exists(path))
        {
            throw new LayoutException($"{Theme.DefaultKey}: no theme file under the content root");
        }
        return Theme.Parse(File.ReadAllText(path), Theme.DefaultKey);
    }

    /// <summary>
    /// Instantiates the layout's template under <paramref name="parent"/>, loading it (and everything it needs) on
    /// the calling thread when it is not loaded yet: for scene builds, which cannot wait. Throws a
    /// <see cref="LayoutException"/> when the layout cannot be made.
    /// </summary>
    public Node Instantiate(string key, Node? parent)
    {
        using var handle = Engine.Assets.LoadNow<ViewTemplate>(key);
        if (handle.Value is not { } template)
        {
            // Make it again to report why: the failed load was logged, the caller needs the reason.
            LoadTemplateNow(key).Dispose();
            throw new LayoutException($"{LayoutFile(key)}: the layout could not be made (see the log)");
        }
        return template.Instantiate(parent);
    }

    /// <summary>Loads a layout template with its assets on the calling thread (the asset database's synchronous path).</summary>
    internal ViewTemplate LoadTemplateNow(string key)
    {
        if (!_loadingNow.Add(key))
        {
            throw new LayoutException($"{LayoutFile(key)}: the layout contains itself through its parts");
        }
        try
        {
            return LoadTemplateNowCore(key);
        }
        finally
        {
            _loadingNow.Remove(key);
        }
    }

    private ViewTemplate LoadTemplateNowCore(string key)
    {
        var document = ReadLayout(key);
        var handles = new List<IDisposable>();
        var assets = new Dictionary<(Type, string), object>();
        var problems = new List<string>();
        foreach (var d in document.Dependencies)
        {
            var (handle, value) = LoadNow(d.Type, d.Key);
            Collect(d, handle, value, handles, assets, problems);
        }
        return MakeTemplate(key, document, handles, assets, problems);
    }

    /// <summary>Loads a layout template: the file is read on a worker thread, its assets through the database, then it is checked by one trial build.</summary>
    internal void LoadTemplateAsync(string key, Action<ViewTemplate?, string?> done)
    {
        var theme = TryTheme(out var themeError);
        if (theme is null)
        {
            // Reported on a later frame, as every failed load is.
            Engine.Tasks.Post(() => done(null, themeError));
            return;
        }
        var root = Engine.Assets.ContentRoot;
        var components = Components;
        Task.Run(() =>
        {
            var file = LayoutFile(key);
            var path = Path.Combine(root, file);
            if (!File.Exists(path))
            {
                throw new LayoutException($"{file}: no such layout file (template '{key}')");
            }
            return new LayoutReader(components, theme).Read(key, File.ReadAllText(path), file);
        }).ContinueWith(
            t => Engine.Tasks.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    done(null, t.Exception?.InnerException?.Message ?? "the layout could not be read");
                    return;
                }
                LoadDependencies(key, t.Result, done);
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void LoadDependencies(string key, LayoutDocument document, Action<ViewTemplate?, string?> done)
    {
        var handles = new List<IDisposable>();
        var assets = new Dictionary<(Type, string), object>();
        var problems = new List<string>();
        var left = document.Dependencies.Count;
        void Finish()
        {
            try
            {
                done(MakeTemplate(key, document, handles, assets, problems), null);
            }
            catch (LayoutException e)
            {
                done(null, e.Message);
            }
        }
        if (left == 0)
        {
            Finish();
            return;
        }
        foreach (var d in document.Dependencies)
        {
            var dependency = d;
            LoadAsync(dependency.Type, dependency.Key).ContinueWith(
                t => Engine.Tasks.Post(() =>
                {
                    var (handle, value) = t.IsCompletedSuccessfully ? t.Result : (null, null);
                    Collect(dependency, handle, value, handles, assets, problems);
                    if (--left == 0)
                    {
                        Finish();
                    }
                }),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
    }

    private static void Collect(LayoutDependency d, IDisposable? handle, object? value, List<IDisposable> handles, Dictionary<(Type, string), object> assets, List<string> problems)
    {
        if (handle is not null)
        {
            handles.Add(handle);
        }
        if (value is null)
        {
            var what = d.Type == typeof(ViewTemplate) ? "part" : d.Type.Name.ToLowerInvariant();
            problems.Add($"{d.Where}: the {what} '{d.Key}' did not load");
        }
        else
        {
            assets[(d.Type, d.Key)] = value;
        }
    }

    private ViewTemplate MakeTemplate(string key, LayoutDocument document, List<IDisposable> handles, Dictionary<(Type, string), object> assets, List<string> problems)
    {
        var owned = new DisposeAll(handles);
        if (problems.Count > 0)
        {
            owned.Dispose();
            throw LayoutException.From(problems);
        }
        var context = new LayoutBuildContext(Theme, assets);
        try
        {
            // One trial build checks every reference and binding now, so a broken layout fails at load, not on screen.
            var trial = LayoutBuilder.Build(document, context);
            trial.Destroy();
        }
        catch
        {
            owned.Dispose();
            throw;
        }
        var template = new ViewTemplate(key, document, () => LayoutBuilder.Build(document, context), () => Engine.Assets.LoadNow<ViewTemplate>(key), owned);
        _templates[key] = new WeakReference<ViewTemplate>(template);
        return template;
    }

    private Theme? TryTheme(out string? error)
    {
        try
        {
            error = null;
            return Theme;
        }
        catch (LayoutException e)
        {
            error = e.Message;
            return null;
        }
    }

    private (IDisposable? Handle, object? Value) LoadNow(Type type, string key)
    {
        var assets = Engine.Assets;
        if (type == typeof(Sprite))
        {
            var h = assets.LoadNow<Sprite>(key);
            return (h, h.Value);
        }
        if (type == typeof(Font))
        {
            var h = assets.LoadNow<Font>(key);
            return (h, h.Value);
        }
        if (type == typeof(AudioClip))
        {
            var h = assets.LoadNow<AudioClip>(key);
            return (h, h.Value);
        }
        var t = assets.LoadNow<ViewTemplate>(key);
        return (t, t.Value);
    }

    private async Task<(IDisposable? Handle, object? Value)> LoadAsync(Type type, string key)
    {
        var assets = Engine.Assets;
        if (type == typeof(Sprite))
        {
            var h = await assets.LoadAsync<Sprite>(key).ConfigureAwait(false);
            return (h, h.Value);
        }
        if (type == typeof(Font))
        {
            var h = await assets.LoadAsync<Font>(key).ConfigureAwait(false);
            return (h, h.Value);
        }
        if (type == typeof(AudioClip))
        {
            var h = await assets.LoadAsync<AudioClip>(key).ConfigureAwait(false);
            return (h, h.Value);
        }
        var t = await assets.LoadAsync<ViewTemplate>(key).ConfigureAwait(false);
        return (t, t.Value);
    }

    internal void Track(LayoutInstance instance) => _instances.Add(instance);

    internal void Untrack(LayoutInstance instance) => _instances.Remove(instance);

    protected internal override void EarlyUpdate()
    {
        if (!_changed || Stopwatch.GetElapsedTime(Interlocked.Read(ref _changedAt)) < ReloadSettle)
        {
            return;
        }
        _changed = false;
        Reload();
    }

    /// <summary>
    /// Reads the theme and every loaded layout again and rebuilds the trees on screen in place: rectangles, pictures,
    /// texts and settings follow the files, nodes added to a file appear, nodes removed from it go; what the views
    /// did to their trees at run time (texts they wrote, nodes they made) stays. A file with errors is reported in
    /// the log and the screen keeps its last good look.
    /// </summary>
    public void Reload()
    {
        Theme theme;
        try
        {
            theme = ReadTheme();
        }
        catch (LayoutException e)
        {
            PlatformLog.Error($"Live reload: {e.Message}");
            return;
        }
        _theme = theme;
        var previous = new Dictionary<string, LayoutDocument>(StringComparer.Ordinal);
        foreach (var (key, weak) in _templates.ToArray())
        {
            if (!weak.TryGetTarget(out var template) || template.Layout is null)
            {
                _templates.Remove(key);
                continue;
            }
            try
            {
                var document = ReadLayout(key);
                var handles = new List<IDisposable>();
                var assets = new Dictionary<(Type, string), object>();
                var problems = new List<string>();
                foreach (var d in document.Dependencies)
                {
                    var (handle, value) = d.Type == typeof(ViewTemplate) && d.Key == key ? (null, template) : LoadNow(d.Type, d.Key);
                    Collect(d, handle, value, handles, assets, problems);
                }
                if (problems.Count > 0)
                {
                    handles.ForEach(h => h.Dispose());
                    throw LayoutException.From(problems);
                }
                var context = new LayoutBuildContext(theme, assets);
                LayoutBuilder.Build(document, context).Destroy();
                previous[key] = template.Layout;
                template.Replace(document, () => LayoutBuilder.Build(document, context), new DisposeAll(handles));
            }
            catch (LayoutException e)
            {
                PlatformLog.Error($"Live reload: {e.Message}");
            }
        }
        foreach (var instance in _instances.ToArray())
        {
            if (instance.IsDestroyed || !_templates.TryGetValue(instance.Key, out var weak) || !weak.TryGetTarget(out var template) || template.Layout is not { } document)
            {
                continue;
            }
            try
            {
                var context = TemplateContext(template);
                LiveRebuild.Apply(document.Root, previous.GetValueOrDefault(instance.Key)?.Root ?? instance.Layout?.Root, instance.Node, context, this, previous);
                instance.Layout = document;
                LayoutRebuilder.ForceRebuildLayoutImmediate(instance.Node.Transform);
            }
            catch (Exception e) when (e is LayoutException or InvalidOperationException)
            {
                PlatformLog.Error($"Live reload of '{instance.Key}': {e.Message}");
            }
        }
        ReloadCount++;
        PlatformLog.Info($"Live reload: {_instances.Count} layout trees rebuilt");
    }

    internal LayoutBuildContext TemplateContext(ViewTemplate template)
    {
        var assets = new Dictionary<(Type, string), object>();
        foreach (var d in template.Layout!.Dependencies)
        {
            var (handle, value) = LoadNow(d.Type, d.Key);
            handle?.Dispose();
            if (value is not null)
            {
                assets[(d.Type, d.Key)] = value;
            }
        }
        return new LayoutBuildContext(Theme, assets);
    }

    private sealed class DisposeAll(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items)
            {
                item.Dispose();
            }
            items.Clear();
        }
    }
}
